using System.Collections.Concurrent;

namespace Mainline.Engine;

/// <summary>Where in the frame a ticker runs.</summary>
public enum FramePhase
{
    /// <summary>After start calls, before per-frame calls (interface event routing).</summary>
    EarlyUpdate,
    /// <summary>After per-frame calls and routines (tweens).</summary>
    AfterUpdate,
    /// <summary>After late per-frame calls, before rendering (layout).</summary>
    PreRender,
    /// <summary>After rendering and end-of-frame routines.</summary>
    EndOfFrame,
}

/// <summary>A subsystem stepped once per frame at a fixed point of the frame.</summary>
public interface IFrameTicker
{
    void Tick(EngineContext context);
}

/// <summary>How a host sets up a context: every outside dependency is injected here.</summary>
public sealed class EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();
    public Random Random { get; init; } = new();
    /// <summary>The persistent data directory. Null: the per-user data folder.</summary>
    public string? DataDirectory { get; init; }
    public HttpMessageHandler? HttpHandler { get; init; }
    public LogSink? Log { get; init; }
    public int ScreenWidth { get; init; } = 1920;
    public int ScreenHeight { get; init; } = 1080;
    public bool Headless { get; init; }
}

/// <summary>
/// One running "process" of the game: clock, random source, data folder, HTTP, log, input,
/// screen, objects, scenes, routines and physics. Game code reaches it through static fronts.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? s_current;

    private readonly List<IFrameTicker>[] _tickers = { new(), new(), new(), new() };
    private readonly Dictionary<Type, object> _states = new();
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private int _mainThreadId;

    public EngineContext(EngineOptions options)
    {
        Options = options;
        Clock = options.Clock;
        Random = options.Random;
        DataDirectory = options.DataDirectory ?? DefaultDataDirectory();
        HttpHandler = options.HttpHandler;
        Log = options.Log ?? new LogSink();
        Screen = new ScreenState { Width = options.ScreenWidth, Height = options.ScreenHeight };
        Headless = options.Headless;
        Input = new InputState();
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        Objects = new ObjectRegistry(this);
        Scenes = new SceneSystem(this);
        Physics = new PhysicsWorld(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    public static EngineContext Current => s_current ?? throw new InvalidOperationException("No engine context: create a host first");

    public static bool HasCurrent => s_current is not null;

    /// <summary>Makes this context the one the static fronts read.</summary>
    public void MakeCurrent()
    {
        s_current = this;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    internal static void ClearCurrent() => s_current = null;

    public EngineOptions Options { get; }
    public IClock Clock { get; }
    public Random Random { get; }
    public string DataDirectory { get; }
    public HttpMessageHandler? HttpHandler { get; }
    public LogSink Log { get; }
    public ScreenState Screen { get; }
    public bool Headless { get; }
    public InputState Input { get; }
    public TimeState Time { get; }
    public ObjectRegistry Objects { get; }
    public SceneSystem Scenes { get; }
    public RoutineScheduler Routines { get; }
    public PhysicsWorld Physics { get; }

    /// <summary>Set when the game asked to quit; the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Per-context state of a subsystem, created on first use (so each new host starts afresh).</summary>
    public T GetState<T>() where T : class, new()
    {
        if (_states.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _states[typeof(T)] = created;
        return created;
    }

    public T GetState<T>(Func<EngineContext, T> create) where T : class
    {
        if (_states.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = create(this);
        _states[typeof(T)] = created;
        return created;
    }

    public void AddTicker(FramePhase phase, IFrameTicker ticker)
    {
        var list = _tickers[(int)phase];
        if (!list.Contains(ticker)) list.Add(ticker);
    }

    public void RemoveTicker(FramePhase phase, IFrameTicker ticker) => _tickers[(int)phase].Remove(ticker);

    /// <summary>Queues work for the main thread; safe from any thread. Drained once per frame.</summary>
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Objects.DispatchQuit();
    }

    /// <summary>The player left the game (window minimised / focus lost) or came back.</summary>
    public void SetApplicationPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Objects.DispatchPause(paused);
    }

    /// <summary>
    /// Runs one frame: clock, fixed steps, start calls, per-frame calls, routines and tickers,
    /// late calls, rendering, end-of-frame work, destruction and scene activation.
    /// Input must have been polled by the host before.
    /// </summary>
    public void RunFrame(float unscaledDelta, Action? render = null)
    {
        MakeCurrent();
        var t = Time;
        float dt = Math.Clamp(unscaledDelta, 0f, TimeState.MaximumDeltaTime);
        t.UnscaledDeltaTime = dt;
        t.DeltaTime = dt * t.TimeScale;
        t.Time += t.DeltaTime;
        t.UnscaledTime += dt;
        t.FrameCount++;

        // Physics steps on scaled time; at most a handful per frame so a stall cannot snowball.
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        float fixedDt = t.FixedDeltaTime;
        while (t.FixedAccumulator >= fixedDt - 1e-6f && steps < 8)
        {
            t.FixedAccumulator -= fixedDt;
            t.FixedTime += fixedDt;
            t.InFixedStep = true;
            Objects.RunFixedUpdates();
            Physics.Step();
            t.InFixedStep = false;
            Routines.AfterFixedStep();
            steps++;
        }
        if (steps == 8 && t.FixedAccumulator > fixedDt) t.FixedAccumulator = 0f;

        Objects.RunStarts();
        RunTickers(FramePhase.EarlyUpdate);
        Objects.RunUpdates();
        // Only what was queued before draining: work that posts more work runs again next frame.
        for (int pending = _mainThreadQueue.Count; pending > 0 && _mainThreadQueue.TryDequeue(out var work); pending--)
        {
            try { work(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        Routines.Update();
        RunTickers(FramePhase.AfterUpdate);
        Objects.RunLateUpdates();
        RunTickers(FramePhase.PreRender);
        render?.Invoke();
        Routines.EndOfFrame();
        RunTickers(FramePhase.EndOfFrame);
        Objects.ProcessDestroys();
        Scenes.ProcessPending();
        Objects.Compact();
    }

    private void RunTickers(FramePhase phase)
    {
        // Backwards, so a ticker may remove itself while ticking.
        var list = _tickers[(int)phase];
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            try { list[i].Tick(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>The per-user data folder: XDG data home on Linux, Application Support on macOS, AppData on Windows.</summary>
    public static string DefaultDataDirectory()
    {
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Path.GetTempPath(), "mainline-user");
        return Path.Combine(baseDir, "Mainline");
    }
}

/// <summary>Window size in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; }
    public int Height { get; set; }
    public float Dpi { get; set; } = 96f;
    public bool FullScreen { get; set; }
}

/// <summary>Static front over the window size.</summary>
public static class Screen
{
    public static int Width => EngineContext.Current.Screen.Width;
    public static int Height => EngineContext.Current.Screen.Height;
    public static float Dpi => EngineContext.Current.Screen.Dpi;
    public static bool FullScreen { get => EngineContext.Current.Screen.FullScreen; set => EngineContext.Current.Screen.FullScreen = value; }
}
