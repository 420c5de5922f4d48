using Stopwatch = System.Diagnostics.Stopwatch;
using Mainline.Desktop.Gallery;
using Mainline.Desktop.Audio;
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
        try
        {
            if (dataDir is not null) Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Mainline: cannot use the data folder {dataDir}: {e.Message}");
            return 2;
        }
        var ctx = new EngineContext(new EngineOptions
        {
            DataDirectory = dataDir,
            Log = log,
            HttpHandler = options.NetKbps > 0 ? new ThrottledHttpHandler(options.NetKbps * 1024) : null,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
        });
        ctx.MakeCurrent();
        Directory.CreateDirectory(ctx.DataDirectory);
        LogFile? logFile = null;
        try { logFile = LogFile.Attach(ctx); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"No log file this run ({e.Message})");
        }
        var platform = PlatformState.Of(ctx);
        platform.UrlOpener = BrowserLauncher.Open;
        platform.PicturesDirectory = PicturesFolder.Find();
        if (options.Offline || options.NoNetwork) platform.ReachabilityOverride = NetworkReachability.NotReachable;
        if (options.AutoDrive) AutoDrive.Attach(ctx);
        var autoPlay = options.Play is { } play ? AutoPlay.Attach(ctx, play) : null;
        if (options.Open is not null || options.Keys.Count > 0) MenuScript.Attach(ctx, options.Open, options.Keys);
        if (options.View is not null) StartView.Attach(ctx, options.View);

        EmbeddedPublisher? publisher = null;
        Uri? serviceUrl = options.ServiceUrl;
        // The build's review key unless its maker sets another; the embedded service checks the same one.
        string reviewKey = ReviewKey();
        if (!options.Offline && serviceUrl is null)
        {
            try
            {
                publisher = EmbeddedPublisher.StartAsync(ctx.DataDirectory, reviewKey).WaitAsync(TimeSpan.FromSeconds(15)).GetAwaiter().GetResult();
                serviceUrl = publisher.BaseUrl;
            }
            catch (Exception e)
            {
                Debug.LogWarning($"The publisher service could not start ({e.GetBaseException().Message}); running offline");
            }
        }

        GameEntry.Register(ctx, new GameLaunch
        {
            ServiceBaseUrl = serviceUrl,
            ReviewKey = reviewKey,
            ConsentRegion = options.ConsentRegion ?? MachineRegion(),
            PlayOffline = options.Offline,
            WeatherIndex = options.Weather,
            Hour = options.Hour,
        });
        RunShowcase.Attach(ctx, options);
        if (options.Train is { } train && !ChooseTrain(train)) return 2;
        JitWarmup.Start(typeof(GameEntry).Assembly, typeof(Mainline.Rail.Route).Assembly, typeof(EngineContext).Assembly,
            typeof(Mainline.Tween.Tweens).Assembly, typeof(Mainline.Sdks.AdNetwork).Assembly, typeof(DesktopHost).Assembly);
        ctx.Scenes.Register(GalleryScene, GalleryScenes.Build);

        string scene = options.Scene ?? (string.IsNullOrEmpty(GameEntry.StartScene) ? GalleryScene : GameEntry.StartScene);
        if (!ctx.Scenes.Contains(scene))
        {
            Console.Error.WriteLine($"Mainline: there is no scene called \"{scene}\"");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened small and hidden: the display's and the GPU's limits are only known once a window
        // exists, and a window far too large can take many seconds a frame before anyone sees it.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Min(options.Width, 640), Math.Min(options.Height, 360), "Mainline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Mainline: could not open a window (is there a display?)");
            return 1;
        }
        int monitor = Raylib.GetCurrentMonitor();
        var (width, height, sizeError) = WindowSize.Fit(options.Width, options.Height, options.SizeGiven,
            Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), GlFlush.MaxDrawableSize());
        if (sizeError is not null)
        {
            Console.Error.WriteLine("Mainline: " + sizeError);
            Raylib.CloseWindow();
            return 2;
        }
        if ((width, height) != (options.Width, options.Height))
            Debug.Log($"The window is {width}x{height} to fit this display");
        options = options with { Width = width, Height = height };
        Raylib.SetWindowSize(width, height);
        CenterWindow(width, height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowMinSize(640, 360);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back / pause)
        if (WindowEvents.TryInstall(WindowHandle()) is { } noHook)
            Debug.LogWarning($"Clicks whose press and release arrive together may be missed ({noHook})");
        // Now the renderer is known: the quality suggested for this machine takes it into account.
        platform.GraphicsDeviceName = GlFlush.RendererName();
        GameSettings.ApplyAtLaunch();
        var display = DisplayState.Of(ctx);
        display.Available = DisplayState.CommonResolutions
            .Where(r => r.Width <= Raylib.GetMonitorWidth(monitor) && r.Height <= Raylib.GetMonitorHeight(monitor)
                        && (GlFlush.MaxDrawableSize() <= 0 || Math.Max(r.Width, r.Height) <= GlFlush.MaxDrawableSize()))
            .DefaultIfEmpty(new Resolution(width, height)).ToArray();
        // A size or full screen given on the command line holds the window for this run.
        display.HeldByCommandLine = options.SizeGiven || options.Fullscreen;
        if (options.Fullscreen) ToggleFullscreen(ctx);

        int exit = 0;
        using (var window = new WindowLoop(ctx, options)
        {
            CaptureNow = autoPlay is not null && options.ShotDuringLoad ? () => autoPlay.MidLoad : null,
            FrameTimed = autoPlay is null ? null : autoPlay.Frame,
        })
        {
            ctx.Scenes.LoadNow(scene);
            exit = window.Run();
        }
        if (options.Stats && autoPlay is not null) Console.WriteLine(autoPlay.Report ?? $"play: {options.Play}: never drivable in this run");
        // Events of this session not yet sent wait on disk for the next one.
        Mainline.Sdks.AnalyticsClient.Of(ctx).FlushToDisk(TimeSpan.FromSeconds(3));
        if (publisher is not null)
        {
            try { publisher.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
            catch (Exception e) { Debug.LogWarning($"The publisher service did not stop cleanly: {e.GetBaseException().Message}"); }
        }
        logFile?.Dispose();
        return exit;
    }

    /// <summary>The review key: the one in MAINLINE_REVIEW_KEY when set (the standalone service reads it too), else the build's.</summary>
    private static string ReviewKey()
    {
        var set = Environment.GetEnvironmentVariable(PublisherHost.ReviewKeyVariable);
        return string.IsNullOrWhiteSpace(set) ? PublisherWebService.DefaultReviewKey : set.Trim();
    }

    /// <summary>Writes the run selection for --train, once the indices are known to exist.</summary>
    private static bool ChooseTrain(TrainChoice t)
    {
        string? fault = t.Locomotive >= Mainline.Game.Authoring.Stock.LocomotiveDesigns.All.Length ? $"there is no locomotive {t.Locomotive}"
            : t.Coach >= Mainline.Game.Authoring.Stock.CoachDesigns.Coaches.Length ? $"there is no coach {t.Coach}"
            : t.GeneratorCar >= Mainline.Game.Authoring.Stock.CoachDesigns.GeneratorCars.Length ? $"there is no generator car {t.GeneratorCar}"
            : null;
        if (fault is not null)
        {
            Console.Error.WriteLine("Mainline: --train: " + fault);
            return false;
        }
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentLocomotive = t.Locomotive;
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.onlyLoco = t.Coach is null;
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.MixedCoachMode = false;
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentCoach = t.Coach ?? 0;
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.coachLimit = t.Count;
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.GeneratorCarAvailable = t.GeneratorCar is not null;
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentGeneratorCar = t.GeneratorCar ?? 0;
        return true;
    }

    private static unsafe nint WindowHandle() => (nint)Raylib.GetWindowHandle();

    /// <summary>The region of this computer's settings (two letters), or null when it has none (the invariant culture).</summary>
    private static string? MachineRegion()
    {
        try
        {
            if (string.IsNullOrEmpty(System.Globalization.CultureInfo.CurrentCulture.Name)) return null;
            string code = System.Globalization.RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return code.Length == 2 && code.All(char.IsAsciiLetter) ? code.ToUpperInvariant() : null;
        }
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// Puts a window of this size in the middle of its display. The window was placed for the size it had
    /// before; grown in place it would hang off the bottom right (and, with no window manager to move
    /// it back, the pointer would miss what the picture shows).
    /// </summary>
    internal static void CenterWindow(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + Math.Max(0, (mw - width) / 2), (int)origin.Y + Math.Max(0, (mh - height) / 2));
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

/// <summary>One window's frame loop and the renderers and audio output behind it.</summary>
internal sealed class WindowLoop : IDisposable
{
    private readonly EngineContext _ctx;
    private readonly DesktopOptions _options;
    private readonly RaylibInput _input = new();
    private readonly GpuResources _gpu = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly FrameStats _stats = new();
    private readonly Action _render;
    private bool _everFocused;
    private bool _focused;
    private int _windowedWidth, _windowedHeight;
    private bool _drawing;
    private bool _captureThisFrame;

    /// <summary>When set, the screenshot is taken (once) on the first frame this says so, not at the end.</summary>
    public Func<bool>? CaptureNow { get; init; }

    /// <summary>Told each frame's whole time in milliseconds.</summary>
    public Action<double>? FrameTimed { get; init; }
    private string? _capturePath;
    private double _sceneMs, _swapMs;
    private readonly string _rendererName;

    public WindowLoop(EngineContext ctx, DesktopOptions options)
    {
        _ctx = ctx;
        _options = options;
        _scene = new SceneRenderer(_gpu);
        _rendererName = GlFlush.RendererName();
        var fonts = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        string regular = Path.Combine(fonts, "DejaVuSans.ttf"), bold = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        UiFonts.UseFiles(regular, bold);
        _ui = new UiRenderer(_gpu, new FontAtlas(regular, bold, UiFonts.Metrics));
        _audio = new RaylibAudio();
        _windowedWidth = options.Width;
        _windowedHeight = options.Height;
        _render = Render;
        PlatformState.Of(ctx).ScreenCapturer = CaptureScreen;
    }

    /// <summary>Frames per second when the game sets none (Application.TargetFrameRate = -1).</summary>
    public const int DefaultFrameRate = 60;

    public int Run()
    {
        int exitCode = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        int frames = 0;
        bool screenshotTaken = false;
        while (true)
        {
            if (Raylib.WindowShouldClose()) _ctx.RequestQuit();
            if (_ctx.QuitRequested) break;
            if (_options.Frames > 0 && frames >= _options.Frames) { _ctx.RequestQuit(); break; }

            double frameStart = clock.Elapsed.TotalSeconds;
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();

            HandleWindow();
            _ctx.Screen.Width = Raylib.GetScreenWidth();
            _ctx.Screen.Height = Raylib.GetScreenHeight();
            _input.Poll(_ctx.Input);
            _ctx.Input.BeginFrame();
            HandleFullscreenKey();
            ApplyDisplayWishes();

            float dt = (float)(frameStart - last);
            last = frameStart;
            _captureThisFrame = _options.ScreenshotPath is not null && _options.Frames > 0 && frames == _options.Frames - 1;
            _capturePath = _options.ScreenshotPath;
            if (_options.ScreenshotEvery > 0 && _options.ScreenshotPath is not null && frames > 0 && frames % _options.ScreenshotEvery == 0)
            {
                // A series: PATH-0001.png, PATH-0002.png, ... (the last frame still goes to PATH).
                if (!_captureThisFrame) _capturePath = CommandLine.NumberedScreenshotPath(_options.ScreenshotPath, frames / _options.ScreenshotEvery);
                _captureThisFrame = true;
            }
            if (CaptureNow is { } now && _options.ScreenshotPath is not null && !screenshotTaken)
            {
                // The picture wanted at a moment (mid-load), not at the last frame.
                _captureThisFrame = now();
                _capturePath = _options.ScreenshotPath;
            }
            _ctx.RunFrame(frames == 0 ? 1f / DefaultFrameRate : dt, _render);
            // End-of-frame routines ran inside RunFrame with the picture still in the back buffer
            // (a screen capture there sees this frame); now it goes to the screen.
            Present();
            if (_captureThisFrame) screenshotTaken = true;
            _audio.Update(_ctx);
            frames++;

            double work = (clock.Elapsed.TotalSeconds - frameStart) * 1000.0;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            TimeScene(work);
            if (_options.Stats) _stats.Add(work, alloc);
            FrameTimed?.Invoke(work);
            Pace(clock, frameStart);
        }

        if (_options.ScreenshotPath is not null && !screenshotTaken)
        {
            // Closed before the last frame: draw one more just for the picture.
            _captureThisFrame = true;
            _capturePath = _options.ScreenshotPath;
            _ctx.RunFrame(0f, _render);
            Present();
        }
        if (_screenshotFailed) exitCode = 1;
        if (_options.Stats)
        {
            Console.WriteLine(_stats.Summary());
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"stats: per frame on average: scene and interface submit {_sceneMs / Math.Max(frames, 1):F2} ms, present {_swapMs / Math.Max(frames, 1):F2} ms; last frame: {_scene.DrawCalls} draw calls, {_scene.VerticesDrawn} vertices (+{_scene.ShadowVerticesDrawn} in the shadow pass); 3-D scene at {_scaleSum / Math.Max(frames, 1) * 100:F0}% of the window on average, {(_resolution?.Scale ?? 1f) * 100:F0}% at the end ({(DisplayState.Of(_ctx).SceneResolution > 0 ? "chosen" : "auto")}); renderer {_rendererName}, flushed every {_scene.FlushEveryVertices} vertices"));
        }
        return exitCode;
    }

    private readonly HashSet<string> _reportedFaults = new();


    private void Render()
    {
        long t0 = Stopwatch.GetTimestamp();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        _gpu.BeginFrame(_ctx.Time.FrameCount);
        Raylib.BeginDrawing();
        _drawing = true;
        try
        {
            DrawFrame(w, h);
        }
        catch (Exception e)
        {
            // A fault in drawing must not end the game; say it once, not every frame.
            Rlgl.DrawRenderBatchActive();
            if (_reportedFaults.Add(e.GetType().Name + e.Message)) Debug.LogException(e);
        }
        if (_captureThisFrame && _capturePath is not null) SaveScreenshot(_capturePath);
        _sceneMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void DrawFrame(int w, int h)
    {
        float scale = _resolution?.Scale ?? 1f;
        int sw = Math.Max(1, (int)MathF.Round(w * scale)), sh = Math.Max(1, (int)MathF.Round(h * scale));
        uint sceneFbo = 0;
        if ((sw < w || sh < h) && _sceneTarget.Ensure(w, h))
        {
            // The scene at its own size offscreen, stretched over the window under a full-size interface.
            uint previous = Rlgl.GetActiveFramebuffer();
            _sceneTarget.Bind(sw, sh);
            _scene.Render(_ctx, sw, sh);
            _sceneTarget.Present(previous, sw, sh, w, h, _ctx.Screen.Width, _ctx.Screen.Height);
            sceneFbo = _sceneTarget.Framebuffer;
        }
        else _scene.Render(_ctx, w, h);
        // The scene's pixels get filled while the interface is laid out and drawn.
        _scene.FlushNow();
        Rlgl.DrawRenderBatchActive();
        _ui.Draw(UiSystem.Of(_ctx).BuildDrawList(), _ctx.Screen.Width, _ctx.Screen.Height, w, h);
        Rlgl.DrawRenderBatchActive();
        _scene.EndFrame(sceneFbo);
    }

    private readonly SceneTarget _sceneTarget = new();
    private SceneResolution? _resolution;

    /// <summary>Tells the scene's resolution how long the frame took, for Auto to follow.</summary>
    private void TimeScene(double workMs)
    {
        _resolution ??= new SceneResolution(GlFlush.IsSoftwareRenderer(_rendererName), Raylib.GetRenderWidth() * Raylib.GetRenderHeight());
        int fps = PlatformState.Of(_ctx).TargetFrameRate;
        if (fps <= 0) fps = DefaultFrameRate;
        var display = DisplayState.Of(_ctx);
        _resolution.Frame(workMs, 1000.0 / Math.Clamp(fps, 5, 1000), display.SceneResolution);
        display.SceneResolutionInUse = _resolution.Scale;
        _scaleSum += _resolution.Scale;
    }

    private double _scaleSum;

    private void Present()
    {
        if (!_drawing)
        {
            // Nothing drawn this frame (no render callback): still swap so the window stays responsive.
            Raylib.BeginDrawing();
        }
        long t0 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        _swapMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        _drawing = false;
    }

    /// <summary>
    /// The screen as a texture: this frame's picture once it is drawn (end-of-frame routines), or, asked
    /// earlier in the frame, the scene and interface drawn now into an offscreen texture.
    /// </summary>
    private Engine.Texture2D CaptureScreen()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Raylib_cs.Image image;
        bool bottomFirst;
        if (_drawing)
        {
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
            bottomFirst = false; // Raylib turns the screen's rows top-first
        }
        else
        {
            var target = Raylib.LoadRenderTexture(w, h);
            Raylib.BeginTextureMode(target);
            DrawFrame(w, h);
            Raylib.EndTextureMode();
            image = Raylib.LoadImageFromTexture(target.Texture);
            Raylib.UnloadRenderTexture(target);
            bottomFirst = true; // GL keeps a texture's rows bottom-first
        }
        var tex = ToTexture(image, bottomFirst);
        Raylib.UnloadImage(image);
        return tex;
    }

    private static unsafe Engine.Texture2D ToTexture(Raylib_cs.Image image, bool bottomFirst)
    {
        if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        var tex = new Engine.Texture2D(Math.Max(w, 1), Math.Max(h, 1), "Screenshot") { MipMaps = false };
        var px = tex.Pixels;
        byte* src = (byte*)image.Data;
        for (int y = 0; y < h; y++)
        {
            int srcRow = bottomFirst ? y : h - 1 - y;
            for (int x = 0; x < w; x++)
            {
                byte* p = src + (srcRow * w + x) * 4;
                px[y * w + x] = new Color32(p[0], p[1], p[2], 255);
            }
        }
        tex.Apply();
        return tex;
    }

    // A script waiting for the picture must learn from the exit code that there is none.
    private bool _screenshotFailed;

    private void SaveScreenshot(string path)
    {
        string? problem = null;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (Directory.Exists(path)) problem = "it is a folder";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; }
        if (problem is null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok || !File.Exists(path)) problem = "the file could not be written";
        }
        _screenshotFailed = problem is not null;
        if (problem is null) Debug.Log($"Screenshot written to {path}");
        else Debug.LogError($"Could not write the screenshot to {path}: {problem}");
    }

    // Read from the frame's input, so a tap of the key shorter than a frame still counts.
    private void HandleFullscreenKey()
    {
        if (!InputActions.GetKeyDown(DisplaySettings.ToggleFullscreen)) return;
        ToggleFullscreen();
        var display = DisplayState.Of(_ctx);
        display.Mode = Raylib.IsWindowFullscreen() ? WindowMode.Fullscreen : WindowMode.Windowed;
        _appliedDisplay = display.Version;
        if (!display.HeldByCommandLine) PlayerPrefs.SetInt(GameSettings.WindowModeKey, display.Mode == WindowMode.Fullscreen ? 1 : 0);
    }

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen()) { _windowedWidth = Raylib.GetScreenWidth(); _windowedHeight = Raylib.GetScreenHeight(); }
        DesktopHost.ToggleFullscreen(_ctx);
        if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
    }

    private int _appliedDisplay = -1;
    private bool? _vsyncOn;

    /// <summary>What the settings ask of the window: vertical sync, windowed or full screen, and the window's size.</summary>
    private void ApplyDisplayWishes()
    {
        var d = DisplayState.Of(_ctx);
        if (d.Version == _appliedDisplay) return;
        _appliedDisplay = d.Version;
        if (_vsyncOn != d.VSync)
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsyncOn = d.VSync;
        }
        if (d.HeldByCommandLine) return;
        bool full = Raylib.IsWindowFullscreen();
        if (d.Resolution is { } r && !full && (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) != (r.Width, r.Height))
        {
            int monitor = Raylib.GetCurrentMonitor();
            var (w, h, _) = WindowSize.Fit(r.Width, r.Height, given: false, Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), GlFlush.MaxDrawableSize());
            Raylib.SetWindowSize(w, h);
            DesktopHost.CenterWindow(w, h);
            _windowedWidth = w;
            _windowedHeight = h;
        }
        if ((d.Mode == WindowMode.Fullscreen) != full) ToggleFullscreen();
    }

    private void HandleWindow()
    {
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (focused) _everFocused = true;
        // A window that never had focus (no window manager, e.g. a virtual display) is not "paused".
        if (_everFocused && focused != _focused)
        {
            if (!focused)
            {
                _ctx.Input.ReleaseAll();
                _input.Forget();
            }
            _ctx.SetApplicationPaused(!focused);
        }
        _focused = focused;
    }

    private void Pace(Stopwatch clock, double frameStart)
    {
        int fps = PlatformState.Of(_ctx).TargetFrameRate;
        if (fps < 0) fps = DefaultFrameRate;
        if (fps == 0) return;
        double target = frameStart + 1.0 / Math.Clamp(fps, 5, 1000);
        double remaining = target - clock.Elapsed.TotalSeconds;
        if (remaining > 0.002) Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (clock.Elapsed.TotalSeconds < target) Thread.SpinWait(64);
    }

    public void Dispose()
    {
        try { PlayerPrefs.Save(); }
        catch (Exception e) { Debug.LogError($"Could not save preferences: {e.Message}"); }
        PlatformState.Of(_ctx).ScreenCapturer = null;
        _audio.Dispose();
        _ui.Dispose();
        _sceneTarget.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
        Raylib.CloseWindow();
    }
}
