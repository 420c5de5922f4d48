using System.Collections.Concurrent;
using System.Diagnostics;
using Xunit.Abstractions;

namespace Mainline.Desktop.Tests;

/// <summary>
/// The real window on a virtual display of its own, clicked and typed into by xdotool the way
/// synthetic input, remote desktops and quick touchpad taps arrive: press and release together.
/// </summary>
public class WindowInputTests
{
    private readonly ITestOutputHelper _out;

    public WindowInputTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public async Task Clicks_and_key_taps_shorter_than_a_frame_each_count_once()
    {
        string? xvfb = FindTool("Xvfb"), xdotool = FindTool("xdotool");
        if (xvfb is null || xdotool is null || !OperatingSystem.IsLinux())
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs Xvfb and xdotool for the window input test");
            _out.WriteLine("Skipped: needs Xvfb and xdotool");
            return;
        }

        var work = Directory.CreateTempSubdirectory("mainline-input-");
        using var display = Start(xvfb, null, "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp");
        Process? game = null;
        try
        {
            string? number = await display.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(int.TryParse(number, out _), "the virtual display did not start");
            string displayName = ":" + number;

            var lines = new ConcurrentQueue<string>();
            game = Start("dotnet", displayName, Path.Combine(AppContext.BaseDirectory, "Mainline.Desktop.dll"),
                "--scene", "Gallery", "--offline", "--frames", "36000", "--data-dir", Path.Combine(work.FullName, "data"));
            game.OutputDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lines.Enqueue(e.Data); };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            Assert.True(await WaitFor(() => lines.Any(l => l.Contains("Gallery: ready for input")), TimeSpan.FromSeconds(60)), "the gallery never came up:\n" + string.Join('\n', lines));

            // Grown from its small first size, the window still fills the display it fits: with no window
            // manager to move it, a window hanging off the edge would take clicks meant for its middle elsewhere.
            using (var where = Start(xdotool, displayName, "search", "--name", "Mainline", "getwindowgeometry", "%@"))
            {
                string geometry = await where.StandardOutput.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.Contains("Position: 0,0", geometry);
                Assert.Contains("Geometry: 1280x720", geometry);
            }

            // One click; a double click whose four events come at once; a key tap; taps of two keys at
            // once. (Two taps of one key within 20 ms are taken for the keyboard's own repeat by the
            // window library, as a held key would send them: not a case for players.)
            using (var tool = Start(xdotool, displayName, "mousemove", "640", "360", "click", "1", "sleep", "0.3",
                       "click", "--repeat", "2", "--delay", "1", "1", "sleep", "0.3",
                       "key", "--delay", "0", "h", "sleep", "0.3", "key", "--delay", "0", "a", "b"))
            {
                await tool.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
                Assert.True(tool.ExitCode == 0, "xdotool failed: " + await tool.StandardError.ReadToEndAsync());
            }

            int Count(string what) => lines.Count(l => l.EndsWith(what, StringComparison.Ordinal));
            await WaitFor(() => Count("Gallery: click") >= 3 && Count("Gallery: key H") >= 1 && Count("Gallery: key B") >= 1, TimeSpan.FromSeconds(10));
            await Task.Delay(500); // anything counted twice would show by now
            _out.WriteLine(string.Join('\n', lines));

            Assert.Equal(3, Count("Gallery: click"));
            Assert.Equal(1, Count("Gallery: key H"));
            Assert.Equal(1, Count("Gallery: key A"));
            Assert.Equal(1, Count("Gallery: key B"));
        }
        finally
        {
            Stop(game);
            Stop(display);
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static Process Start(string file, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        return Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
    }

    private static void Stop(Process? p)
    {
        if (p is null) return;
        try
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit(10_000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    private static async Task<bool> WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            await Task.Delay(50);
        }
        return condition();
    }

    private static string? FindTool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }
}
