using Mainline.Engine;

/// <summary>
/// Plays the menu music and the interface sounds through two sources, at the volumes of the
/// settings. One per process: the first becomes <see cref="instance"/> and survives scene loads.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public static AudioManager? instance { get; private set; }

    public AudioSource? background;
    public AudioSource? sfx;
    public AudioClip? backgroundMusic;
    public AudioClip? primaryButtonClickSfx;
    public AudioClip? popupOpen;
    public AudioClip? popupClose;
    public AudioClip? backButtonSfx;
    public AudioClip? coinDebit;
    public AudioClip? coinCredit;

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    /// <summary>Makes the manager object with its two sources and the generated music and clips.</summary>
    public static AudioManager Create(string name = "AudioManager")
    {
        var go = new GameObject(name);
        var music = go.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Loop = true; });
        var effects = go.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Loop = false; });
        return go.AddComponent<AudioManager>(m =>
        {
            m.background = music;
            m.sfx = effects;
            m.backgroundMusic = InterfaceSounds.Music;
            m.primaryButtonClickSfx = InterfaceSounds.Click;
            m.popupOpen = InterfaceSounds.PopupOpen;
            m.popupClose = InterfaceSounds.PopupClose;
            m.backButtonSfx = InterfaceSounds.Back;
            m.coinCredit = InterfaceSounds.CoinCredit;
            m.coinDebit = InterfaceSounds.CoinDebit;
        });
    }

    protected override void Awake()
    {
        Init();
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
        // Full-screen ads silence the music through this hook.
        oakhavenstudio.AD.Ads.StopBackgroundMusic = static () => instance?.StopBackgroundMusic();
    }

    protected override void Start()
    {
        if (ReferenceEquals(instance, this)) PlayBackgroundMusic();
    }

    protected override void OnEnable()
    {
        SettingsEvents.OnBackgroundSfxChange += AdjustBackgroundMusic;
        SettingsEvents.OnSFXChange += AdjustSFX;
    }

    protected override void OnDisable()
    {
        SettingsEvents.OnBackgroundSfxChange -= AdjustBackgroundMusic;
        SettingsEvents.OnSFXChange -= AdjustSFX;
    }

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        oakhavenstudio.AD.Ads.StopBackgroundMusic = null;
    }

    /// <summary>Sets both volumes from the stored settings (music 0.3 and effects 1 when absent).</summary>
    public void Init()
    {
        AdjustBackgroundMusic(SettingsEvents.StoredBackgroundSfx);
        AdjustSFX(SettingsEvents.StoredSFX);
    }

    public void PlayBackgroundMusic()
    {
        if (!background || backgroundMusic is null || !backgroundMusic) return;
        background!.Clip = backgroundMusic;
        background.Play();
    }

    /// <summary>Resumes the music already set, if it is not playing.</summary>
    public void StartPlayBackgroundMusic()
    {
        if (background && !background!.IsPlaying) background.Play();
    }

    public void StopBackgroundMusic()
    {
        if (background && background!.IsPlaying) background.Stop();
    }

    /// <summary>Plays an interface sound, cutting off the one still playing.</summary>
    public void PlaySfx(AudioClip? sourceClip)
    {
        if (sourceClip is null || !sourceClip || !sfx) return;
        sfx!.Clip = sourceClip;
        sfx.Play();
    }

    public void AdjustBackgroundMusic(float value)
    {
        if (background) background!.Volume = value;
    }

    public void AdjustSFX(float value)
    {
        if (sfx) sfx!.Volume = value;
    }
}
