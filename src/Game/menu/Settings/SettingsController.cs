using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

/// <summary>
/// The settings screen: graphics quality, the shadow switch, 30 or 60 frames a second and the two volumes,
/// spread over tabs. Every choice is stored; quality and frame rate apply at once; a quality is suggested
/// from the machine's memory (and its renderer); volume changes are announced to the audio manager.
/// </summary>
public sealed class SettingsController : Behaviour
{
    public const float HighlightSeconds = 0.33f;
    public const float TabOutSeconds = 0.2f, TabInSeconds = 0.3f, FocusSeconds = 0.2f;

    public Text?[] tabHeadingsText = Array.Empty<Text?>();
    public float[] tabHeadingFocusLocalPos = Array.Empty<float>();
    public Color focusColor = Color.Hex("#FFC400");
    public Color defaultColor = Color.Hex("#A9B4C8");
    public RectTransform?[] content = Array.Empty<RectTransform?>();
    public RectTransform? focus;
    public int previousContent;
    public int previousIndex;
    public Image?[] settingsButtons = Array.Empty<Image?>();
    public Image?[] shadowButtons = Array.Empty<Image?>();
    public Image?[] fpsButton = Array.Empty<Image?>();
    public Text?[] settingsButtonTxt = Array.Empty<Text?>();
    public Text?[] shadowButtonTxt = Array.Empty<Text?>();
    public Color enableButtonColor = Color.Hex("#FFC400");
    public Color disableButtonColor = Color.Hex("#1E2C4A");
    public Text? graphicText;
    public Slider? backgroundSfx;
    public Slider? sfxSlider;
    public int previousQualitySettingsIndex;
    public int previousShadowIndex;
    public int previousFpsIndex = 1;
    public int savedFrameRate;

    /// <summary>The text beside the suggestion that says why it is lower than the memory would allow.</summary>
    public Text? graphicReason;

    /// <summary>The music volume changed (the slider's value).</summary>
    public static event Action<float>? OnBackgroundSfxChange
    {
        add => SettingsEvents.OnBackgroundSfxChange += value;
        remove => SettingsEvents.OnBackgroundSfxChange -= value;
    }

    public static event Action<float>? OnSFXChange
    {
        add => SettingsEvents.OnSFXChange += value;
        remove => SettingsEvents.OnSFXChange -= value;
    }

    /// <summary>Raised when a stored choice changed (other tabs and the showroom follow).</summary>
    public event Action? Changed;

    protected override void Start()
    {
        if (GameSettings.StoredQuality() is { } q) QualitySettings.SetQualityLevel(q);
        if (PlayerPrefs.HasKey(GameSettings.ShadowKey))
            ChangeButtonColor(shadowButtons, PlayerPrefs.GetInt(GameSettings.ShadowKey), ref previousShadowIndex, null, shadowButtonTxt);

        savedFrameRate = PlayerPrefs.GetInt(GameSettings.FrameRateKey, -1);
        if (savedFrameRate == -1)
        {
            Application.TargetFrameRate = 60;
            ChangeButtonColor(fpsButton, 1, ref previousFpsIndex, null, FpsTexts);
        }
        else
        {
            Application.TargetFrameRate = savedFrameRate;
            ChangeButtonColor(fpsButton, savedFrameRate == 30 ? 0 : 1, ref previousFpsIndex, null, FpsTexts);
        }

        RecommendGraphicSettings(SystemInfo.SystemMemorySize * 0.0009765625f);
        // The lit button is the level in force, stored or suggested.
        ShowLevel(QualitySettings.GetQualityLevel());

        if (backgroundSfx) backgroundSfx!.SetValueWithoutNotify(SettingsEvents.StoredBackgroundSfx);
        if (sfxSlider) sfxSlider!.SetValueWithoutNotify(SettingsEvents.StoredSFX);
    }

    // The volumes are stored as the sliders move, and written out once the screen is left, so a
    // game that ends without quitting keeps them.
    protected override void OnDisable() => PlayerPrefs.Save();

    /// <summary>The texts of the frame-rate buttons (tinted with them).</summary>
    public Text?[] FpsTexts { get; set; } = Array.Empty<Text?>();

    /// <summary>Shows the suggestion for this much memory (gigabytes) and applies it when no level is stored; the highlighted button stays.</summary>
    public void RecommendGraphicSettings(float ramSize)
    {
        var r = GameSettings.Recommend(ramSize, SystemInfo.GraphicsDeviceIsSoftware);
        if (graphicText) graphicText!.Value = r.Text;
        if (graphicReason) graphicReason!.Value = r.Reason;
        if (!PlayerPrefs.HasKey(GameSettings.GraphicQualityKey) && r.Level is { } level) QualitySettings.SetQualityLevel(level);
    }

    /// <summary>Lights the button of a level; the lowest level has none, so then none is lit.</summary>
    private void ShowLevel(int level)
    {
        if (level >= 1 && level - 1 < settingsButtons.Length)
        {
            ChangeButtonColor(settingsButtons, level - 1, ref previousQualitySettingsIndex, null, settingsButtonTxt);
            return;
        }
        previousQualitySettingsIndex = -1;
        for (int i = 0; i < settingsButtons.Length; i++)
        {
            if (settingsButtons[i] is { } face && face) face.Color = disableButtonColor;
            if (i < settingsButtonTxt.Length && settingsButtonTxt[i] is { } text && text) text.Color = MenuStyle.TextColor;
        }
    }

    public void ChangeQualitySettings(int qualityIndex)
    {
        Click();
        ChangeButtonColor(settingsButtons, qualityIndex - 1, ref previousQualitySettingsIndex, () =>
        {
            QualitySettings.SetQualityLevel(qualityIndex);
            PlayerPrefs.SetInt(GameSettings.GraphicQualityKey, qualityIndex);
            PlayerPrefs.Save();
            RaiseChanged();
        }, settingsButtonTxt);
    }

    public void ToggleShadow(int index)
    {
        Click();
        ChangeButtonColor(shadowButtons, index, ref previousShadowIndex, () =>
        {
            PlayerPrefs.SetInt(GameSettings.ShadowKey, index);
            PlayerPrefs.Save();
            RaiseChanged();
        }, shadowButtonTxt);
    }

    public void On30FpsButtonClick() => SetFrameRate(30, 0);

    public void On60FpsButtonClick() => SetFrameRate(60, 1);

    private void SetFrameRate(int fps, int button)
    {
        PlayerPrefs.SetInt(GameSettings.FrameRateKey, fps);
        PlayerPrefs.Save();
        Application.TargetFrameRate = fps;
        ChangeButtonColor(fpsButton, button, ref previousFpsIndex, null, FpsTexts);
        RaiseChanged();
    }

    public void AdjustBackgroundMusic()
    {
        if (!backgroundSfx) return;
        float v = backgroundSfx!.Value;
        PlayerPrefs.SetFloat(SettingsEvents.BackgroundSfxKey, v);
        SettingsEvents.RaiseBackgroundSfxChange(v);
    }

    public void AdjustSFX()
    {
        if (!sfxSlider) return;
        float v = sfxSlider!.Value;
        PlayerPrefs.SetFloat(SettingsEvents.SFXKey, v);
        SettingsEvents.RaiseSFXChange(v);
    }

    public void ChangeTab(int index)
    {
        if (index < 0 || index >= content.Length) return;
        if (previousIndex >= 0 && previousIndex < tabHeadingsText.Length && tabHeadingsText[previousIndex] is { } before && before) before.Color = defaultColor;
        SwitchContent(index);
        Click();
        if (index < tabHeadingsText.Length && tabHeadingsText[index] is { } now && now) now.Color = focusColor;
        if (focus is not null && focus && index < tabHeadingFocusLocalPos.Length)
        {
            Tweens.Kill(focus);
            focus.TweenAnchorPosX(tabHeadingFocusLocalPos[index], FocusSeconds).SetEase(Ease.OutExpo).SetTarget(focus);
        }
        previousIndex = index;
    }

    private void SwitchContent(int index)
    {
        if (index == previousIndex) return;
        var shown = previousContent >= 0 && previousContent < content.Length ? content[previousContent] : null;
        var next = content[index];
        float width = CanvasWidth();
        void Bring()
        {
            previousContent = index;
            if (next is null || !next) return;
            Tweens.Kill(next);
            next.AnchoredPosition = next.AnchoredPosition with { X = width };
            next.GameObject.SetActive(true);
            next.TweenAnchorPosX(0f, TabInSeconds).SetEase(Ease.OutExpo).SetTarget(next);
        }
        if (shown is null || !shown) { Bring(); return; }
        Tweens.Kill(shown);
        shown.TweenAnchorPosX(-width, TabOutSeconds).SetEase(Ease.OutExpo).SetTarget(shown).OnComplete(() =>
        {
            shown.GameObject.SetActive(false);
            Bring();
        });
    }

    private float CanvasWidth() =>
        Transform is RectTransform rt && Canvas.FindRootCanvas(rt) is { } canvas ? canvas.CanvasSize.X : 1920f;

    /// <summary>
    /// Moves a group's highlight to <paramref name="index"/>: nothing when it is there already (and no
    /// completion); otherwise the old button fades to the off colour, then the new one to the on colour,
    /// then <paramref name="OnComplete"/> runs.
    /// </summary>
    public void ChangeButtonColor(Image?[] buttons, int index, ref int remembered, Action? OnComplete, Text?[]? labels = null)
    {
        if (index == remembered || index < 0 || index >= buttons.Length) return;
        int from = remembered;
        remembered = index;
        var old = from >= 0 && from < buttons.Length ? buttons[from] : null;
        var now = buttons[index];
        var oldLabel = labels is not null && from >= 0 && from < labels.Length ? labels[from] : null;
        var newLabel = labels is not null && index < labels.Length ? labels[index] : null;
        void Second()
        {
            if (newLabel) newLabel!.Color = MenuStyle.DarkText;
            if (now is null || !now) { OnComplete?.Invoke(); return; }
            Tweens.Kill(now);
            now.TweenColor(enableButtonColor, HighlightSeconds).SetEase(Ease.InOutCirc).SetTarget(now).OnComplete(OnComplete);
        }
        if (oldLabel) oldLabel!.Color = MenuStyle.TextColor;
        if (old is null || !old) { Second(); return; }
        Tweens.Kill(old);
        old.TweenColor(disableButtonColor, HighlightSeconds).SetEase(Ease.InOutCirc).SetTarget(old).OnComplete(Second);
    }

    private static void Click()
    {
        if (AudioManager.instance is { } audio) audio.PlaySfx(audio.primaryButtonClickSfx);
    }

    private void RaiseChanged()
    {
        try { Changed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
