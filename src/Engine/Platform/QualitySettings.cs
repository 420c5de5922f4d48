namespace Mainline.Engine;

public enum ShadowQuality
{
    Disable,
    HardOnly,
    All,
}

/// <summary>The context's quality level (0 lowest to 5 highest) and what it sets.</summary>
public sealed class QualityState
{
    internal static readonly string[] LevelNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private static readonly ShadowQuality[] LevelShadows = { ShadowQuality.Disable, ShadowQuality.Disable, ShadowQuality.HardOnly, ShadowQuality.All, ShadowQuality.All, ShadowQuality.All };
    private static readonly float[] LevelShadowDistance = { 15f, 20f, 20f, 40f, 70f, 150f };

    public int Level { get; private set; } = 5;
    public ShadowQuality Shadows { get; private set; } = ShadowQuality.All;
    public float ShadowDistance { get; private set; } = 150f;

    /// <summary>Raised after the level or the shadows changed (the renderer re-reads the settings).</summary>
    public event Action? Changed;

    public void SetLevel(int level)
    {
        level = Math.Clamp(level, 0, LevelNames.Length - 1);
        if (level == Level) return;
        Level = level;
        Shadows = LevelShadows[level];
        ShadowDistance = LevelShadowDistance[level];
        Raise();
    }

    public void SetShadows(ShadowQuality shadows)
    {
        if (shadows == Shadows) return;
        Shadows = shadows;
        Raise();
    }

    private void Raise()
    {
        try { Changed?.Invoke(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static QualityState Of(EngineContext ctx) => ctx.GetState<QualityState>();
}

/// <summary>Static front over the current context's quality level.</summary>
public static class QualitySettings
{
    private static QualityState S => QualityState.Of(EngineContext.Current);

    /// <summary>Names of the levels, lowest first.</summary>
    public static IReadOnlyList<string> Names => QualityState.LevelNames;

    public static int GetQualityLevel() => S.Level;

    /// <summary>Sets the level (clamped to 0-5), which also sets its shadows.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => S.SetLevel(level);

    public static ShadowQuality Shadows
    {
        get => S.Shadows;
        set => S.SetShadows(value);
    }

    public static float ShadowDistance => S.ShadowDistance;

    public static event Action Changed
    {
        add => S.Changed += value;
        remove => S.Changed -= value;
    }
}
