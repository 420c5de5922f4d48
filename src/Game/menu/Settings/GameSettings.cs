using System.Globalization;
using Mainline.Engine;

/// <summary>A quality suggestion: the text the settings screen shows and the level it applies (null: none).</summary>
public readonly record struct QualityRecommendation(string Text, int? Level, string Reason = "");

/// <summary>
/// The stored settings and what a launch applies before any screen opens: the quality level (stored, or
/// the one recommended for this machine), the frame rate, and the window, vertical sync and interface
/// scale. Volumes are read by the audio manager itself.
/// </summary>
public static class GameSettings
{
    public const string GraphicQualityKey = "GraphicQuality";
    public const string ShadowKey = "Shadow";
    public const string FrameRateKey = "SelectedFrameRate";
    public const string WindowModeKey = "WindowMode";
    public const string ResolutionWidthKey = "ResolutionWidth";
    public const string ResolutionHeightKey = "ResolutionHeight";
    public const string VSyncKey = "VSync";
    /// <summary>The 3-D scene's share of the window in percent; 0 or missing is Auto.</summary>
    public const string SceneResolutionKey = "SceneResolution";
    public const string InterfaceScaleKey = "InterfaceScale";

    public const string CannotSuggest = "Cant able to suggest quality settings.";

    /// <summary>The highest level suggested when the frames are drawn by the processor rather than a graphics card.</summary>
    public const int SoftwareRendererLevel = 2;

    /// <summary>Level names as the quality buttons and the suggestion show them, lowest first.</summary>
    public static readonly string[] LevelTexts = { "VERY LOW", "LOW", "MEDIUM", "HIGH", "VERY HIGH", "ULTRA" };

    /// <summary>The suggestion from the machine's memory alone, in gigabytes (closed ranges; the gaps suggest nothing).</summary>
    public static QualityRecommendation FromMemory(float ramGb) => ramGb switch
    {
        >= 1f and <= 2f => new("LOW", 0),
        >= 3f and <= 3.5f => new("MEDIUM", 2),
        >= 4f and <= 4.5f => new("HIGH", 3),
        >= 5f => new("ULTRA", 5),
        _ => new(CannotSuggest, null),
    };

    /// <summary>
    /// The suggestion for this machine: from its memory, then no higher than <see cref="SoftwareRendererLevel"/>
    /// when the frames are drawn by the processor, where the heavier levels cannot keep the frame rate.
    /// </summary>
    public static QualityRecommendation Recommend(float ramGb, bool softwareRenderer)
    {
        var r = FromMemory(ramGb);
        if (softwareRenderer && r.Level is { } level && level > SoftwareRendererLevel)
            return new(LevelTexts[SoftwareRendererLevel], SoftwareRendererLevel, "Drawn without a graphics card: a lighter level keeps it smooth");
        return r;
    }

    public static QualityRecommendation ForThisMachine() =>
        Recommend(SystemInfo.SystemMemorySize * 0.0009765625f, SystemInfo.GraphicsDeviceIsSoftware);

    /// <summary>Applies what is stored (or suggested) to the quality, the frame rate and the window.</summary>
    public static void ApplyAtLaunch()
    {
        if (StoredQuality() is { } q) QualitySettings.SetQualityLevel(q);
        else if (ForThisMachine().Level is { } level) QualitySettings.SetQualityLevel(level);
        int fps = PlayerPrefs.GetInt(FrameRateKey, -1);
        Application.TargetFrameRate = fps == 30 ? 30 : 60;

        var display = DisplaySettings.Current;
        display.Mode = PlayerPrefs.GetInt(WindowModeKey, 0) == 1 ? WindowMode.Fullscreen : WindowMode.Windowed;
        int w = PlayerPrefs.GetInt(ResolutionWidthKey, 0), h = PlayerPrefs.GetInt(ResolutionHeightKey, 0);
        if (w > 0 && h > 0 && w <= 16384 && h <= 16384) display.Resolution = new Resolution(w, h);
        display.VSync = PlayerPrefs.GetInt(VSyncKey, 1) != 0;
        display.InterfaceScale = PlayerPrefs.GetFloat(InterfaceScaleKey, 1f);
        display.SceneResolution = PlayerPrefs.GetInt(SceneResolutionKey, 0) / 100f;
    }

    /// <summary>The stored quality level when it is one the game has; anything else counts as none.</summary>
    public static int? StoredQuality()
    {
        if (!PlayerPrefs.HasKey(GraphicQualityKey)) return null;
        int q = PlayerPrefs.GetInt(GraphicQualityKey, -1);
        return q >= 0 && q < QualitySettings.Names.Count ? q : null;
    }

    public static string Percent(float scale) => ((int)MathF.Round(scale * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
