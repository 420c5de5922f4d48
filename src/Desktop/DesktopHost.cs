using Stopwatch = System.Diagnostics.Stopwatch;
using Mainline.Desktop.Gallery;
using Mainline.Desktop.Rendering;
using Mainline.Desktop.Ui;
using Mainline.Engine.UI;
using Mainline.Engine;
using Mainline.Game;
using Mainline.PublisherService;
using Raylib_cs;

namespace Mainline.Desktop;

/// <summary>The desktop process: window, frame loop, renderers, audio and the game's context.</summary>
public static class DesktopHost
{
    public const string GalleryScene = "Gallery";

    public static int Run(DesktopOptions options)
    {
        var log = new LogSink { WriteToConsole = true };
        string? dataDir = options.DataDirectory;
        if (dataDir is not null) Directory.CreateDirectory(dataDir);
        var ctx = new EngineContext(new EngineOptions
        {
            DataDirectory = dataDir,
            Log = log,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        ctx.MakeCurrent();
        Directory.CreateDirectory(ctx.DataDirectory);

        EmbeddedPublisher? publisher = null;
        Uri? serviceUrl = options.ServiceUrl;
        if (!options.Offline && serviceUrl is null)
        {
            try
            {
                publisher = EmbeddedPublisher.StartAsync(ctx.DataDirectory).WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
                serviceUrl = publisher.BaseUrl;
            }
            catch (Exception e)
            {
                Debug.LogWarning($"The publisher service could not start ({e.GetBaseException().Message}); running offline");
            }
        }

        GameEntry.Register(ctx, new GameLaunch { ServiceBaseUrl = serviceUrl });
        ctx.Scenes.Register(GalleryScene, GalleryScenes.Build);

        string scene = options.Scene ?? (string.IsNullOrEmpty(GameEntry.StartScene) ? GalleryScene : GameEntry.StartScene);
        if (!ctx.Scenes.Contains(scene))
        {
            Console.Error.WriteLine($"Mainline: there is no scene called \"{scene}\"");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (Environment.GetEnvironmentVariable("ML_MSAA") == "1") flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, "Mainline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Mainline: could not open a window (is there a display?)");
            return 1;
        }
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / pause)
        if (options.Fullscreen) ToggleFullscreen(ctx);

        int exit = 0;
        using (var window = new WindowLoop(ctx, options))
        {
            ctx.Scenes.LoadNow(scene);
            exit = window.Run();
        }
        if (publisher is not null)
        {
            try { publisher.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
            catch (Exception e) { Debug.LogWarning($"The publisher service did not stop cleanly: {e.GetBaseException().Message}"); }
        }
        return exit;
    }

    internal static void ToggleFullscreen(EngineContext ctx)
    {
        if (!Raylib.IsWindowFullscreen())
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
        }
        Raylib.ToggleFullscreen();
        ctx.Screen.FullScreen = Raylib.IsWindowFullscreen();
    }
}

/// <summary>One window's frame loop and the renderers drawing into it.</summary>
internal sealed class WindowLoop : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly DesktopOptions _options;
    private readonly RaylibInput _input = new();
    private readonly GpuResources _gpu = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly FrameStats _stats = new();
    private bool _everFocused;
    private bool _focused;
    private int _windowedWidth, _windowedHeight;

    public WindowLoop(EngineContext ctx, DesktopOptions options)
    {
        _ctx = ctx;
        _options = options;
        _scene = new SceneRenderer(_gpu);
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(fonts, "DejaVuSans.ttf"), bold = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        UiFonts.UseFiles(regular, bold);
        _ui = new UiRenderer(_gpu, new FontAtlas(regular, bold, UiFonts.Metrics));
        _windowedWidth = options.Width;
        _windowedHeight = options.Height;
    }

    /// <summary>Frames per second the loop paces itself to; 0 runs flat out.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public int Run()
    {
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        bool screenshotTaken = false;
        Action render = Render;
        while (true)
        {
            if (Raylib.WindowShouldClose()) { _ctx.RequestQuit(); }
            if (_ctx.QuitRequested) break;
            if (_options.Frames > 0 && frames >= _options.Frames) { _ctx.RequestQuit(); break; }

            double frameStart = clock.Elapsed.TotalSeconds;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();

            HandleWindow();
            _ctx.Screen.Width = Raylib.GetScreenWidth();
            _ctx.Screen.Height = Raylib.GetScreenHeight();
            _input.Poll(_ctx.Input);
            _ctx.Input.BeginFrame();

            float dt = (float)(frameStart - last);
            last = frameStart;
            _captureThisFrame = _options.ScreenshotPath is not null && _options.Frames > 0 && frames == _options.Frames - 1;
            _ctx.RunFrame(frames == 0 ? 1f / 60f : dt, render);
            if (_captureThisFrame) screenshotTaken = true;
            frames++;

            double work = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            if (_options.Stats) _stats.Add(work, alloc);
            Pace(clock, frameStart);
        }

        if (_options.ScreenshotPath is not null && !screenshotTaken)
        {
            // Closed early: draw one more frame just for the picture.
            _captureThisFrame = true;
            _ctx.RunFrame(0f, render);
        }
        if (_options.Stats) Console.WriteLine(_stats.Summary());
        if (Environment.GetEnvironmentVariable("ML_PROF") == "1") Console.WriteLine($"prof: render {ProfRender / frames:F2} ms (scene {ProfScene / frames:F2}, ui build {ProfUiBuild / frames:F2}), swap {ProfSwap / frames:F2} ms, draws {_scene.DrawCalls}, vertices {_scene.VerticesDrawn} + shadow {_scene.ShadowVerticesDrawn}");
        return 0;
    }

    private bool _captureThisFrame;
    private double ProfRender, ProfSwap, ProfScene, ProfUiBuild;

    private void Render()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        _gpu.BeginFrame(_ctx.Time.FrameCount);
        long tr = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _scene.Render(_ctx, w, h);
        Rlgl.DrawRenderBatchActive();
        var ui = UiSystem.Of(_ctx);
        long tu = Stopwatch.GetTimestamp();
        ProfScene += Stopwatch.GetElapsedTime(tr).TotalMilliseconds;
        var list = ui.BuildDrawList();
        ProfUiBuild += Stopwatch.GetElapsedTime(tu).TotalMilliseconds;
        _ui.Draw(list, _ctx.Screen.Width, _ctx.Screen.Height, w, h);
        ProfRender += Stopwatch.GetElapsedTime(tr).TotalMilliseconds;
        if (_captureThisFrame && _options.ScreenshotPath is not null) SaveScreenshot(_options.ScreenshotPath);
        long t0 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        ProfSwap += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private static void SaveScreenshot(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Debug.Log($"Screenshot written to {path}");
        else Debug.LogError($"Could not write the screenshot to {path}");
    }

    private void HandleWindow()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            if (!Raylib.IsWindowFullscreen()) { _windowedWidth = Raylib.GetScreenWidth(); _windowedHeight = Raylib.GetScreenHeight(); }
            DesktopHost.ToggleFullscreen(_ctx);
            if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        // A window that never had focus (no window manager, e.g. a virtual display) is not "paused".
        if (_everFocused && focused != _focused)
        {
            if (!focused) _ctx.Input.ReleaseAll();
            _ctx.SetApplicationPaused(!focused);
        }
        _focused = focused;
    }

    private void Pace(Stopwatch clock, double frameStart)
    {
        int fps = TargetFrameRate;
        if (fps <= 0) return;
        double target = frameStart + 1.0 / fps;
        double remaining = target - clock.Elapsed.TotalSeconds;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (clock.Elapsed.TotalSeconds < target) Thread.SpinWait(64);
    }

    public void Dispose()
    {
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogError($"Could not save preferences: {e.Message}"); }
        _ui.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        Raylib.CloseWindow();
    }
}
