namespace Mainline.Engine;

public enum WindowMode
{
    Windowed,
    Fullscreen,
}

/// <summary>A window or display size in pixels.</summary>
public readonly record struct Resolution(int Width, int Height)
{
    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// What the game asks of the window: windowed or full screen, its size, vertical sync, the scale of
/// every interface and how finely the 3-D scene is drawn. The game writes the wishes; the host applies them when <see cref="Version"/> moves
/// (headless hosts apply nothing: the wishes are the state). The host tells which sizes this display
/// can show and whether the command line holds the window for this run.
/// </summary>
public sealed class DisplayState
{
    /// <summary>Sizes offered when the host has not said which fit its display.</summary>
    public static readonly Resolution[] CommonResolutions =
    {
        new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    };

    public const float MinInterfaceScale = 0.8f;
    public const float MaxInterfaceScale = 1.2f;

    private WindowMode _mode = WindowMode.Windowed;
    private Resolution? _resolution;
    private bool _vsync = true;

    /// <summary>Moves on every change the host must apply.</summary>
    public int Version { get; private set; }

    public WindowMode Mode
    {
        get => _mode;
        set { if (_mode != value) { _mode = value; Version++; } }
    }

    /// <summary>The wished size; null keeps what the window has.</summary>
    public Resolution? Resolution
    {
        get => _resolution;
        set
        {
            if (value is { } r && (r.Width <= 0 || r.Height <= 0)) return;
            if (_resolution != value) { _resolution = value; Version++; }
        }
    }

    public bool VSync
    {
        get => _vsync;
        set { if (_vsync != value) { _vsync = value; Version++; } }
    }

    /// <summary>Multiplies every canvas's scale (held to 0.8–1.2).</summary>
    public float InterfaceScale
    {
        get => UiScale;
        set => UiScale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }

    internal float UiScale { get; private set; } = 1f;

    /// <summary>The lowest share of the window the 3-D scene may be drawn at.</summary>
    public const float MinSceneResolution = 0.4f;

    private float _sceneResolution;

    /// <summary>
    /// How finely the 3-D scene is drawn, as a share of the window's width and height (the interface
    /// always has the window's own): 0 lets the host choose (Auto), else 0.4–1.
    /// </summary>
    public float SceneResolution
    {
        get => _sceneResolution;
        set => _sceneResolution = !float.IsFinite(value) || value <= 0f ? 0f : Math.Clamp(value, MinSceneResolution, 1f);
    }

    /// <summary>The share the host draws the scene at now; set by the host (1 where it draws at full size).</summary>
    public float SceneResolutionInUse { get; set; } = 1f;

    /// <summary>Sizes the display can show, smallest first; set by the host.</summary>
    public IReadOnlyList<Resolution> Available { get; set; } = CommonResolutions;

    /// <summary>Set by the host when the command line fixed the window's size or mode for this run.</summary>
    public bool HeldByCommandLine { get; set; }

    public static DisplayState Of(EngineContext ctx) => ctx.GetState<DisplayState>();
}

/// <summary>Static front over the current context's display wishes.</summary>
public static class DisplaySettings
{
    public const string ControlsGroup = "Window";

    /// <summary>Switches between the window and the full screen.</summary>
    public static readonly InputAction ToggleFullscreen = new("Fullscreen", "Full screen on / off", ControlsGroup, new KeyBinding(KeyCode.F11));

    public static DisplayState Current => DisplayState.Of(EngineContext.Current);
}
