using Mainline.Engine;

/// <summary>
/// The volume settings: their stored keys and defaults, and the change events the settings screen
/// raises (the audio manager listens while it is enabled).
/// </summary>
public static class SettingsEvents
{
    public const string BackgroundSfxKey = "BackgroundSfx";
    public const string SFXKey = "SFX";
    public const float DefaultBackgroundSfx = 0.3f;
    public const float DefaultSFX = 1f;

    public static event Action<float>? OnBackgroundSfxChange;
    public static event Action<float>? OnSFXChange;

    public static float StoredBackgroundSfx => PlayerPrefs.GetFloat(BackgroundSfxKey, DefaultBackgroundSfx);
    public static float StoredSFX => PlayerPrefs.GetFloat(SFXKey, DefaultSFX);

    [ProcessReset]
    private static void Reset()
    {
        OnBackgroundSfxChange = null;
        OnSFXChange = null;
    }

    public static void RaiseBackgroundSfxChange(float value) => OnBackgroundSfxChange?.Invoke(value);

    public static void RaiseSFXChange(float value) => OnSFXChange?.Invoke(value);
}
