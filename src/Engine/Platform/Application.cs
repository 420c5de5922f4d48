using System.Reflection;

namespace Mainline.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Per-context platform settings and the hooks a host installs (browser, vibration, screen capture).</summary>
public sealed class PlatformState
{
    private readonly List<string> _openedUrls = new();

    public string? Version { get; set; }
    public string? ProductName { get; set; }
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Opens an address in the browser; installed by the desktop host. Only validated http(s) addresses reach it.</summary>
    public Action<Uri>? UrlOpener { get; set; }

    /// <summary>Every address the game opened, in order (tests read it).</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    /// <summary>Set by tests and hosts; null asks the machine (headless: always reachable).</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }

    /// <summary>Device memory in MB; null reads the machine's.</summary>
    public int? SystemMemorySizeOverride { get; set; }

    /// <summary>The renderer's name as the graphics driver gives it; set by the host (headless: none).</summary>
    public string? GraphicsDeviceName { get; set; }

    public Action? Vibrator { get; set; }
    public int VibrationCount { get; internal set; }

    /// <summary>Reads the rendered screen; installed by the desktop host. Null: a blank texture of the screen's size.</summary>
    public Func<Texture2D>? ScreenCapturer { get; set; }

    /// <summary>The player's pictures folder, set by the host; null when the machine has none.</summary>
    public string? PicturesDirectory { get; set; }

    internal void RecordOpened(string url) => _openedUrls.Add(url);

    public static PlatformState Of(EngineContext ctx) => ctx.GetState<PlatformState>();
}

/// <summary>Static front over the running game: version, data folder, frame rate, quitting, opening addresses.</summary>
public static class Application
{
    private static PlatformState S => PlatformState.Of(EngineContext.Current);

    public static string Version
    {
        get => S.Version ??= DefaultVersion();
        set => S.Version = value;
    }

    public static string ProductName
    {
        get => S.ProductName ?? "Mainline";
        set => S.ProductName = value;
    }

    public static string PersistentDataPath => EngineContext.Current.DataDirectory;

    /// <summary>The player's pictures folder, or null when there is none (then pictures go to the data folder).</summary>
    public static string? PicturesPath => S.PicturesDirectory;

    /// <summary>Frames per second the host aims for; -1 lets the host choose.</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static bool IsPlaying => EngineContext.HasCurrent;

    public static NetworkReachability InternetReachability
    {
        get
        {
            var ctx = EngineContext.Current;
            var s = PlatformState.Of(ctx);
            if (s.ReachabilityOverride is { } r) return r;
            if (ctx.Headless) return NetworkReachability.ReachableViaLocalAreaNetwork;
            try
            {
                return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable()
                    ? NetworkReachability.ReachableViaLocalAreaNetwork
                    : NetworkReachability.NotReachable;
            }
            catch (System.Net.NetworkInformation.NetworkInformationException) { return NetworkReachability.NotReachable; }
        }
    }

    /// <summary>
    /// Opens an http or https address with the host's opener (never through a shell). Anything else is
    /// refused with a warning.
    /// </summary>
    public static void OpenURL(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Refused to open the address (only http and https are opened): " + url);
            return;
        }
        var s = S;
        s.RecordOpened(uri.AbsoluteUri);
        try { s.UrlOpener?.Invoke(uri); }
        catch (Exception e) { Debug.LogError("Could not open the address " + uri.AbsoluteUri + ": " + e.Message); }
    }

    /// <summary>Saves the preferences and asks the host to end the game.</summary>
    public static void Quit()
    {
        var ctx = EngineContext.Current;
        ctx.GetState(c => new PreferenceStore(c)).SaveIfDirty();
        ctx.RequestQuit();
    }

    private static string DefaultVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        if (asm is null || !(asm.GetName().Name ?? "").StartsWith("Mainline", StringComparison.Ordinal)) return "1.0.0";
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        var v = asm.GetName().Version;
        return v is null ? "1.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }
}

/// <summary>Facts about the machine.</summary>
public static class SystemInfo
{
    // The machine's memory, read once: it is a fact of the machine, not of a game session.
    private static int s_machineMemoryMb;

    /// <summary>Installed memory in megabytes.</summary>
    public static int SystemMemorySize =>
        PlatformState.Of(EngineContext.Current).SystemMemorySizeOverride ?? MachineMemoryMb();

    /// <summary>The renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", "NVIDIA GeForce ..."); empty when the host has none.</summary>
    public static string GraphicsDeviceName => PlatformState.Of(EngineContext.Current).GraphicsDeviceName ?? "";

    /// <summary>The frames are drawn by the processor (a software rasteriser), not by a graphics card.</summary>
    public static bool GraphicsDeviceIsSoftware
    {
        get
        {
            var n = GraphicsDeviceName;
            return n.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || n.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || n.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || n.Contains("software", StringComparison.OrdinalIgnoreCase);
        }
    }

    private static int MachineMemoryMb()
    {
        if (s_machineMemoryMb > 0) return s_machineMemoryMb;
        int mb = 0;
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out long kb)) mb = (int)(kb / 1024);
                    break;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (mb <= 0) mb = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        return s_machineMemoryMb = Math.Max(mb, 1);
    }
}

/// <summary>Vibration of a handheld device; a hook on the desktop (a gamepad may rumble).</summary>
public static class Handheld
{
    public static void Vibrate()
    {
        var s = PlatformState.Of(EngineContext.Current);
        s.VibrationCount++;
        try { s.Vibrator?.Invoke(); }
        catch (Exception e) { Debug.LogError("Vibration failed: " + e.Message); }
    }
}

/// <summary>Captures the rendered screen.</summary>
public static class ScreenCapture
{
    /// <summary>The screen as a texture (row 0 at the bottom), no mipmaps. Headless: a black texture of the screen's size.</summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var ctx = EngineContext.Current;
        if (PlatformState.Of(ctx).ScreenCapturer is { } capture) return capture();
        var t = new Texture2D(Math.Max(1, ctx.Screen.Width), Math.Max(1, ctx.Screen.Height), "Screenshot") { MipMaps = false };
        t.Fill(new Color32(0, 0, 0, 255));
        t.Apply();
        return t;
    }
}
