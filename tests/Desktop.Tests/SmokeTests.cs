/*
 * Starts the desktop program as a child process and judges it by its exit code, its console text
 * and the PNG it wrote. A test asks FindLauncher for a command prefix, appends dotnet, the dll and
 * the options, and hands the list to Run, which returns the exit code with the combined output.
 * Where no display can be had, the tests return early and so count as passed; the gallery test
 * fails instead when CI is "true". Runs that write files get a temporary folder, which is deleted
 * afterwards.
 */
using System.Diagnostics;
using Mainline.Engine;
using Xunit.Abstractions;

namespace Mainline.Desktop.Tests;

/// <summary>Runs the real executable in a window (a virtual display when there is none) and looks at what it drew.</summary>
public class SmokeTests
{
    private readonly ITestOutputHelper _out;

    public SmokeTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Gallery_runs_120_frames_and_its_screenshot_is_a_real_picture()
    {
        var launcher = FindLauncher();
        if (launcher is null)
        {
            // Nowhere to open a window: fine on a developer machine, never in CI.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs a display or xvfb-run to run the desktop smoke test");
            _out.WriteLine("Skipped: no DISPLAY and no xvfb-run on this machine");
            return;
        }

        var work = Directory.CreateTempSubdirectory("mainline-smoke-");
        try
        {
            string shot = Path.Combine(work.FullName, "gallery.png");
            string dll = Path.Combine(AppContext.BaseDirectory, "Mainline.Desktop.dll");
            var args = new List<string>(launcher) { "dotnet", dll, "--scene", "Gallery", "--frames", "120", "--screenshot", shot, "--offline", "--data-dir", Path.Combine(work.FullName, "data") };
            var (exit, output) = Run(args, TimeSpan.FromMinutes(2));
            _out.WriteLine(output);
            Assert.True(exit == 0, $"the desktop exited with {exit}:\n{output}");
            Assert.True(File.Exists(shot), "no screenshot was written");

            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(shot), out int w, out int h, out var pixels, out var error), error);
            // No --size is passed, so the picture must have the default window size.
            Assert.Equal((1280, 720), (w, h));
            var distinct = new HashSet<Color32>(pixels).Count;
            Assert.True(distinct > 500, $"the picture has only {distinct} colours: the scene did not draw");
            // The scene fills the frame: neither the top (sky) nor the bottom (ground, interface) is one flat colour.
            Assert.True(new HashSet<Color32>(pixels.AsSpan(0, w * 40).ToArray()).Count > 20, "the bottom rows are flat");
            // The array starts with the bottom row, so its last 40 rows are the top of the
            // picture: at 1280x720 this span begins at 1280 * 680 = 870,400.
            Assert.True(new HashSet<Color32>(pixels.AsSpan(w * (h - 40)).ToArray()).Count > 20, "the top rows are flat");
        }
        finally
        {
            // An exception thrown here would replace a failed assertion from the try block, so a
            // file still in use is tolerated and the folder left behind.
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_downloaded_livery_is_fetched_from_the_embedded_service_and_drawn_in_the_run()
    {
        var launcher = FindLauncher();
        if (launcher is null) { _out.WriteLine("Skipped: no display"); return; }
        var work = Directory.CreateTempSubdirectory("mainline-livery-");
        try
        {
            string shot = Path.Combine(work.FullName, "run.png");
            string dll = Path.Combine(AppContext.BaseDirectory, "Mainline.Desktop.dll");
            // Unlike the gallery run, this one must not pass --offline, since the livery has to be
            // fetched. The 300 frames have to cover the download as well as the drawing.
            var (exit, output) = Run(new List<string>(launcher) { "dotnet", dll, "--scene", "DownloadShowroom", "--frames", "300", "--screenshot", shot,
                "--data-dir", Path.Combine(work.FullName, "data") }, TimeSpan.FromMinutes(3));
            _out.WriteLine(output);
            Assert.True(exit == 0, $"the desktop exited with {exit}:\n{output}");
            Assert.Contains("You can play the game", output);
            Assert.True(PngCodec.TryDecode(File.ReadAllBytes(shot), out _, out _, out var pixels, out var error), error);
            // The Comet E5's downloaded Heritage Blue (deep ultramarine, unlike the sky and the installed green) fills part of the view.
            int blue = pixels.Count(p => p.B > p.R + 60 && p.B > p.G + 40 && p.R < 90);
            // The threshold is 2% of the picture: 18,432 pixels if it is 1280x720.
            Assert.True(blue > pixels.Length / 50, $"only {blue} ultramarine pixels: the downloaded livery is not on screen");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Unknown_scene_is_refused_with_a_message_and_an_error_code()
    {
        var launcher = FindLauncher();
        if (launcher is null) { _out.WriteLine("Skipped: no display"); return; }
        string dll = Path.Combine(AppContext.BaseDirectory, "Mainline.Desktop.dll");
        var (exit, output) = Run(new List<string>(launcher) { "dotnet", dll, "--scene", "NoSuchScene", "--offline", "--frames", "1" }, TimeSpan.FromMinutes(1));
        // A window that does not fit also exits with 2, so the message is needed to tell the two
        // refusals apart.
        Assert.Equal(2, exit);
        Assert.Contains("NoSuchScene", output);
    }

    [Theory]
    [InlineData("unwritable-screenshot", 1, "Could not write the screenshot")]
    [InlineData("--size", 2, "does not fit")]
    public void A_run_that_cannot_do_what_it_was_asked_exits_with_an_error(string what, int expectedExit, string message)
    {
        var launcher = FindLauncher();
        if (launcher is null) { _out.WriteLine("Skipped: no display"); return; }
        var work = Directory.CreateTempSubdirectory("mainline-smoke-");
        try
        {
            // A screenshot path whose folder is a file, or a window far larger than any display.
            File.WriteAllText(Path.Combine(work.FullName, "taken"), "");
            // "--size" is compared here to pick the case; "unwritable-screenshot" is just a label
            // and never reaches the program.
            string[] ask = what == "--size" ? new[] { "--size", "16384x16384" } : new[] { "--screenshot", Path.Combine(work.FullName, "taken", "shot.png") };
            string dll = Path.Combine(AppContext.BaseDirectory, "Mainline.Desktop.dll");
            var args = new List<string>(launcher) { "dotnet", dll, "--scene", "Gallery", "--frames", "5", "--offline", "--data-dir", Path.Combine(work.FullName, "data") };
            args.AddRange(ask);
            var (exit, output) = Run(args, TimeSpan.FromMinutes(1));
            _out.WriteLine(output);
            Assert.Equal(expectedExit, exit);
            Assert.Contains(message, output);
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The command prefix that gives the child a display: none when DISPLAY is set, xvfb-run when it exists, else null.</summary>
    private static List<string>? FindLauncher()
    {
        // An empty DISPLAY counts as unset. Windows and macOS are taken to have a display without
        // a check.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return new List<string>();
        // The first xvfb-run on PATH wins. Its prefix ends in an extra "sh" because sh -c takes
        // the next word as $0; without it, "dotnet" would be lost from "$@".
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")))
                // xvfb-run's own clean-up can fail under load and replace the game's exit code with its own,
                // so the game's code is echoed through a shell and read back from the output.
                return new List<string> { Path.Combine(dir, "xvfb-run"), "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "\"$@\"; echo \"" + ExitMarker + "$?\"", "sh" };
        return null;
    }

    /// <summary>
    /// Shared by the shell command in FindLauncher, which prints it, and Run, which searches for
    /// it.
    /// </summary>
    private const string ExitMarker = "mainline-exit=";

    /// <summary>
    /// The first element is the program to start: "dotnet" when the prefix is empty, otherwise
    /// xvfb-run. A timeout is reported as exit code -1.
    /// </summary>
    private static (int Exit, string Output) Run(List<string> command, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start and side by side. A child that fills a pipe nobody
        // reads would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Under xvfb-run the game is a descendant, not the process started here. Killing the
            // whole tree also closes the pipes, which the Result calls below wait for.
            p.Kill(entireProcessTree: true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        p.WaitForExit();
        string output = stdout.Result + stderr.Result;
        // The shell prints the marker after the game has ended, so the search runs from the end to
        // pass over the same text printed earlier.
        int marker = output.LastIndexOf(ExitMarker, StringComparison.Ordinal);
        if (marker >= 0)
        {
            // Reading stops at the first character that is not a digit, so "mainline-exit=2" and a
            // line break give 2.
            var digits = new string(output.Skip(marker + ExitMarker.Length).TakeWhile(char.IsDigit).ToArray());
            if (int.TryParse(digits, out int childExit)) return (childExit, output);
        }
        // Reached when the game ran without the shell, or when no readable marker was printed; the
        // started process's own code then counts.
        return (p.ExitCode, output);
    }
}
