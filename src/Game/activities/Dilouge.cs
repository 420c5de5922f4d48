using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The voiced guide of a route scene: shows the speaker's picture and name, types the line while its
/// voice plays, and offers the button only once the voice has fallen silent. Pressing it runs the
/// line's scene-bound actions (that is how missions and activities move on). One per scene.
/// </summary>
public sealed class Dilouge : Behaviour
{
    public const string NextText = "Next";
    /// <summary>Volume of the station announcements while the guide speaks.</summary>
    public const float StationVolumeWhileSpeaking = 0.03f;
    public const float NameTypingSeconds = 0.5f;
    public const float LineTypingSeconds = 0.9f;

    public static Dilouge? instance;

    public dialogueDatas[] dialogueDatas = Array.Empty<dialogueDatas>();
    public GameObject? dialogueScreen;
    public AudioSource?[] stationAnnouncementSources = Array.Empty<AudioSource?>();
    public Image? characterIcon;
    public AudioSource? characterAudio;
    public Text? characterName;
    public Text? characterDialogue;
    public Button? next;
    public Text? nextButtonText;
    /// <summary>The line played when the engine has been started.</summary>
    public int onPantoConnectDilougeIndex;

    private Coroutine? _waitForVoice;

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnEnable() => customModeModules.onPantoGraphConnected += OnPantographConnected;

    protected override void OnDisable() => customModeModules.onPantoGraphConnected -= OnPantographConnected;

    /// <summary>Plays line <paramref name="index"/>; an index the scene has no line for is logged and ignored.</summary>
    public void PlayDialogue(int index)
    {
        if (index < 0 || index >= dialogueDatas.Length || dialogueDatas[index] is null)
        {
            Debug.LogWarning($"Dialogue line {index} does not exist (the scene has {dialogueDatas.Length})", this);
            return;
        }
        StartDialogue(dialogueDatas[index]);
    }

    public void StartDialogue(dialogueDatas line)
    {
        DecreaseStationVolume(StationVolumeWhileSpeaking);
        if (dialogueScreen != null && !dialogueScreen.ActiveSelf) dialogueScreen.SetActive(true);
        if (nextButtonText != null)
            nextButtonText.Value = line.isFinal || !string.IsNullOrEmpty(line.onCloseButtonText) ? line.onCloseButtonText : NextText;
        if (next != null)
        {
            next.GameObject.SetActive(false);
            next.OnClick.RemoveAllListeners();
            next.OnClick.AddListener(() => Pressed(line));
        }
        if (characterIcon != null) characterIcon.Sprite = line.chracterIcon;
        Type(characterName, line.chraterName, NameTypingSeconds);
        Type(characterDialogue, line.chracterDilougeText, LineTypingSeconds);
        if (characterAudio != null)
        {
            characterAudio.Clip = line.chracterDilouge;
            characterAudio.Play();
        }
        if (_waitForVoice is not null) StopCoroutine(_waitForVoice);
        _waitForVoice = StartCoroutine(ShowButtonWhenSilent());
    }

    public void ToggleDialogueBox() => ToggleDialogueScreen();

    public void ToggleDialogueScreen()
    {
        if (dialogueScreen != null) dialogueScreen.SetActive(!dialogueScreen.ActiveSelf);
    }

    /// <summary>Sets every station announcement to <paramref name="volume"/>.</summary>
    public void DecreaseStationVolume(float volume)
    {
        foreach (var source in stationAnnouncementSources)
            if (source != null) source.Volume = volume;
    }

    /// <summary>Switches the train's engine on or off.</summary>
    public void toggleEngine()
    {
        var loco = customModeModules.currentLoco;
        if (loco != null) loco.ToggleEngine();
    }

    private static void Type(Text? target, string value, float seconds)
    {
        if (target == null) return;
        Tweens.Kill(target);
        // Letters appear one after another; the typing belongs to the text, so the next line replaces it.
        target.TweenTyping(value ?? "", seconds).SetTarget(target);
    }

    private IEnumerator ShowButtonWhenSilent()
    {
        // The first look is on the next frame: a line without a voice shows its button then.
        do yield return null;
        while (characterAudio != null && characterAudio.IsPlaying);
        _waitForVoice = null;
        if (next != null) next.GameObject.SetActive(true);
    }

    private void Pressed(dialogueDatas line)
    {
        line.onNextButtonClick?.Invoke();
        if (line.isFinal) ToggleDialogueScreen();
    }

    private void OnPantographConnected()
    {
        if (onPantoConnectDilougeIndex < 0 || onPantoConnectDilougeIndex >= dialogueDatas.Length)
        {
            // No pantograph line in this run (a free run on a mission route): the engine stays as started.
            return;
        }
        PlayDialogue(onPantoConnectDilougeIndex);
        // The engine start has just switched the engine on; the guide's own toggle follows it.
        toggleEngine();
    }
}
