using System.Numerics;

namespace Mainline.Engine;

/// <summary>Settings of a headless host.</summary>
public sealed class HeadlessOptions
{
    public int FramesPerSecond { get; init; } = 60;
    public int Seed { get; init; } = 12345;
    /// <summary>Null: a fresh temporary directory, deleted when the host is disposed.</summary>
    public string? DataDirectory { get; init; }
    public HttpMessageHandler? HttpHandler { get; init; }
    public DateTime StartUtc { get; init; } = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    /// <summary>Also print log lines to the console.</summary>
    public bool EchoLog { get; init; }
    /// <summary>Called once the context is current, before anything else (register scenes, resources).</summary>
    public Action<EngineContext>? Setup { get; init; }
}

/// <summary>
/// Runs the engine without a window, frame by frame on a manual clock: each new host starts a new
/// "process" (all process-wide state reset), with a seeded random source, a temporary data folder
/// and a log that tests can read.
/// </summary>
public partial class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDirectory;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        ProcessReset.ResetAll();
        string dataDir = Options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "mainline-test-" + Guid.NewGuid().ToString("N"));
        _ownsDataDirectory = Options.DataDirectory is null;
        Directory.CreateDirectory(dataDir);
        Clock = new ManualClock(Options.StartUtc);
        Context = new EngineContext(new EngineOptions
        {
            Clock = Clock,
            Random = new Random(Options.Seed),
            DataDirectory = dataDir,
            HttpHandler = Options.HttpHandler,
            Log = new LogSink { WriteToConsole = Options.EchoLog },
            ScreenWidth = Options.ScreenWidth,
            ScreenHeight = Options.ScreenHeight,
            Headless = true,
        });
        Context.MakeCurrent();
        Options.Setup?.Invoke(Context);
    }

    public HeadlessOptions Options { get; }

    public EngineContext Context { get; }

    public ManualClock Clock { get; }

    public LogSink Log => Context.Log;

    public InputState Input => Context.Input;

    public float FrameSeconds => 1f / Options.FramesPerSecond;

    /// <summary>Hooks run around each frame (interface input routing adds itself here).</summary>
    public event Action? BeforeFrame;

    /// <summary>Runs one frame of 1 / fps seconds.</summary>
    public void Step()
    {
        Context.MakeCurrent();
        float dt = FrameSeconds;
        Clock.Advance(TimeSpan.FromSeconds(dt));
        Context.Input.BeginFrame();
        BeforeFrame?.Invoke();
        Context.RunFrame(dt);
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames for the given seconds of real time.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * Options.FramesPerSecond - 1e-4f);
        Step(frames);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame) or the time-out passes. True if it held.</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds = 10f)
    {
        if (condition()) return true;
        int frames = (int)MathF.Ceiling(timeoutSeconds * Options.FramesPerSecond);
        for (int i = 0; i < frames; i++)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>Registers a scene (by next build index) and returns this host for chaining.</summary>
    public HeadlessHost AddScene(string name, SceneBuilder builder, int? buildIndex = null)
    {
        Context.Scenes.Register(name, builder, buildIndex);
        return this;
    }

    /// <summary>Builds a scene at once, then runs one frame so that start calls have run.</summary>
    public Scene LoadScene(string name)
    {
        Context.MakeCurrent();
        var s = Context.Scenes.LoadNow(name);
        Step();
        return s;
    }

    // Keyboard and pointer ------------------------------------------------------------------

    /// <summary>Holds a key down from the next frame.</summary>
    public void KeyDown(KeyCode key) => Input.SetKey(key, true);

    public void KeyUp(KeyCode key) => Input.SetKey(key, false);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    /// <summary>Moves the pointer (screen pixels, origin bottom-left) and sets the left button.</summary>
    public void Pointer(Vector2 screenPosition, bool pressed)
    {
        Input.SetPointerPosition(screenPosition);
        Input.SetMouseButton(MouseButton.Left, pressed);
    }

    /// <summary>A tap at a screen position: press for one frame, release the next.</summary>
    public void Tap(Vector2 screenPosition)
    {
        Pointer(screenPosition, true);
        Step();
        Pointer(screenPosition, false);
        Step();
    }

    /// <summary>Drags finger 0 from one point to another over the given frames, then lifts it.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        Pointer(from, true);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Pointer(Vector2.Lerp(from, to, i / (float)frames), true);
            Step();
        }
        Pointer(to, false);
        Step();
    }

    public virtual void Dispose()
    {
        GC.SuppressFinalize(this);
        if (_ownsDataDirectory)
        {
            try { Directory.Delete(Context.DataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
