using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mainline.Desktop;

/// <summary>Opens web addresses in the player's browser: the system's opener is started directly, never through a shell.</summary>
public static class BrowserLauncher
{
    /// <summary>
    /// The program and its arguments that open <paramref name="uri"/> here, or null for anything but an
    /// absolute http or https address. The address is always one argument of its own.
    /// </summary>
    public static ProcessStartInfo? StartInfo(Uri uri, OSPlatform os)
    {
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return null;
        string url = uri.AbsoluteUri;
        if (os == OSPlatform.Windows)
        {
            // "start" lives inside cmd.exe; the shell's URL handler is reached without any command line instead.
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var info = new ProcessStartInfo(os == OSPlatform.OSX ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }

    public static void Open(Uri uri)
    {
        var os = RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
            : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX : OSPlatform.Linux;
        var info = StartInfo(uri, os) ?? throw new ArgumentException("only http and https addresses are opened", nameof(uri));
        using var process = Process.Start(info);
    }
}
