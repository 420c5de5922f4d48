using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

/// <summary>
/// What every voiced dialogue panel does: shows the speaker's picture and name, types the line while its
/// voice plays, and offers the button only once the voice has fallen silent. Pressing it runs the line's
/// scene-bound actions (that is how missions and activities move on); a final line then closes the panel.
/// </summary>
public abstract class DialoguePlayer : Behaviour
{
    public const string NextText = "Next";
    public const float NameTypingSeconds = 0.5f;
    public const float LineTypingSeconds = 0.9f;

    public dialogueDatas[] dialogueDatas = Array.Empty<dialogueDatas>();
    public GameObject? dialogueScreen;
    public AudioSource?[] stationAnnouncementSources = Array.Empty<AudioSource?>();
    public Image? characterIcon;
    public AudioSource? characterAudio;
    public Text? characterName;
    public Text? characterDialogue;
    public Button? next;
    public Text? nextButtonText;

    private Coroutine? _waitForVoice;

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
        OnLineStarting();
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

    /// <summary>What a line does before it shows (the route guide turns the station announcements down).</summary>
    protected virtual void OnLineStarting() { }

    public void ToggleDialogueBox() => ToggleDialogueScreen();

    public void ToggleDialogueScreen()
    {
        if (dialogueScreen != null) dialogueScreen.SetActive(!dialogueScreen.ActiveSelf);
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
}
