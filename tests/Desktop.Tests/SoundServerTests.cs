/*
 * Runs a drive as a set of child processes and judges it by the sound captured. The order matters:
 * the sound server must have its socket up before the recorder and game, its clients, are started,
 * and the recorder starts before the game so that the whole drive is captured. All of them work in
 * one temporary folder and meet only at the server's socket. After the game exits, the recorder is
 * killed to end its stream, the bytes are decoded to samples, and the samples are tested for
 * length, loudness and a rising pitch. The finally block ends what still runs and deletes the
 * folder.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Mainline.Desktop.Tests;

/// <summary>
/// Listens to the game: runs the desktop on a virtual display against a real PulseAudio server whose
/// only sink is a null sink, records that sink's monitor during a drive, and checks what was heard.
/// </summary>
public sealed class SoundServerTests
{
    /// <summary>
    /// Samples per second for both the recorder and the tone search, which must agree: a 400 Hz
    /// tone recorded at 44100 but analysed at 22050 would be read as 200 Hz.
    /// </summary>
    private const int Rate = 22050;
    private readonly ITestOutputHelper _out;

    public SoundServerTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Returns the first match in PATH order, or null. Empty PATH entries are skipped because
    /// combining one with the name would look in the current directory.
    /// </summary>
    private static string? Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name))) return Path.Combine(dir, name);
        return null;
    }

    [Fact]
    public async Task A_drive_is_heard_and_the_engine_note_rises_as_the_train_gathers_speed()
    {
        string? pulse = Tool("pulseaudio"), parec = Tool("parec"), xvfb = Tool("xvfb-run");
        if (!OperatingSystem.IsLinux() || pulse is null || parec is null || xvfb is null)
        {
            // With CI set to "true" a missing tool fails the test here. Anywhere else this
            // assertion holds, and the early return makes the test count as passed.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "CI needs pulseaudio, parec and xvfb-run to listen to the game");
            _out.WriteLine("Skipped: no pulseaudio, parec or xvfb-run on this machine");
            return;
        }

        var work = Directory.CreateTempSubdirectory("mainline-sound-");
        Process? server = null, recorder = null;
        try
        {
            string socket = Path.Combine(work.FullName, "native");
            string serverAddress = "unix:" + socket;
            var serverInfo = new ProcessStartInfo(pulse) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[]
                     {
                         "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--log-target=stderr",
                         "--load=module-null-sink sink_name=mainline_test rate=" + Rate + " channels=2",
                         "--load=module-native-protocol-unix socket=" + socket + " auth-anonymous=1",
                     })
                serverInfo.ArgumentList.Add(a);
            Isolate(serverInfo, work.FullName);
            server = Process.Start(serverInfo)!;
            // Reading starts at once so that a full error pipe cannot stall the server.
            var serverLog = server.StandardError.ReadToEndAsync();
            // The socket file is the sign that the server is ready. Polling stops after ten
            // seconds, or sooner if the server has exited.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(socket) && DateTime.UtcNow < until && !server.HasExited) await Task.Delay(50);
            // The log task completes only when the server closes its error stream, so it is
            // awaited only after an exit; awaiting it on a live server would hang.
            Assert.True(File.Exists(socket), "the sound server did not start:\n" + (server.HasExited ? await serverLog : ""));

            var recordInfo = new ProcessStartInfo(parec) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--server=" + serverAddress, "--device=mainline_test.monitor", "--format=s16le", "--rate=" + Rate, "--channels=1", "--raw", "--latency-msec=50" })
                recordInfo.ArgumentList.Add(a);
            Isolate(recordInfo, work.FullName);
            recorder = Process.Start(recordInfo)!;
            var recording = new MemoryStream();
            // The copy fills the buffer in the background for the whole drive, so the buffer must
            // not be read until this task has ended.
            var copying = recorder.StandardOutput.BaseStream.CopyToAsync(recording);
            var recorderErrors = recorder.StandardError.ReadToEndAsync();

            string dll = Path.Combine(AppContext.BaseDirectory, "Mainline.Desktop.dll");
            var game = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", dll, "--scene", "BLY", "--frames", "480", "--autodrive", "--weather", "0", "--offline", "--data-dir", Path.Combine(work.FullName, "data") })
                game.ArgumentList.Add(a);
            Isolate(game, work.FullName);
            // The recorder gets the address as an argument; the game gets it through the variable
            // the PulseAudio client library reads.
            game.Environment["PULSE_SERVER"] = serverAddress;
            using (var p = Process.Start(game)!)
            {
                // Both pipes are drained while the game runs. Waiting for the exit first could
                // deadlock once a pipe filled up.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
                await p.WaitForExitAsync(limit.Token);
                string output = await stdout + await stderr;
                _out.WriteLine(output);
                Assert.True(p.ExitCode == 0, $"the game exited with {p.ExitCode}:\n{output}");
                Assert.DoesNotContain("No audio device", output);
                Assert.Contains("autodrive: throttle open", output);
            }
            // Leaves time for the last sound to pass through server and recorder. The kill then
            // closes the pipe, which is what lets the copy finish.
            await Task.Delay(300);
            recorder.Kill();
            await recorder.WaitForExitAsync();
            await copying.WaitAsync(TimeSpan.FromSeconds(5));

            var samples = Decode(recording.ToArray());
            _out.WriteLine($"recorded {samples.Length / (double)Rate:F1} s; recorder: {await recorderErrors}");
            Assert.True(samples.Length > Rate * 4, $"only {samples.Length / (double)Rate:F1} s were recorded");

            // Not silent: the drive is clearly heard.
            double rms = Math.Sqrt(samples.Average(s => s * s));
            Assert.True(rms > 0.005, $"the recording is silent (RMS {rms:F5})");

            // The engine's note: the strongest tone between 180 Hz and 1 kHz in each half second where the game sounded.
            var notes = new List<(double Time, double Hz)>();
            // Half a second is 11025 samples. Windows start every 5512 samples, so neighbours
            // overlap by half, and a last partial window is left out.
            int win = Rate / 2;
            for (int start = 0; start + win <= samples.Length; start += win / 2)
            {
                double windowRms = Math.Sqrt(samples.Skip(start).Take(win).Average(s => s * s));
                // Windows below a fifth of the overall loudness are skipped, so quiet stretches
                // add no false notes: with an RMS of 0.05, anything under 0.01 is ignored.
                if (windowRms < rms * 0.2) continue;
                var (hz, prominence) = StrongestTone(samples, start, win, 180, 1000);
                if (prominence > 6) notes.Add((start / (double)Rate, hz));
            }
            _out.WriteLine(string.Join(" ", notes.Select(n => $"{n.Time:F1}s:{n.Hz:F0}")));
            Assert.True(notes.Count >= 8, $"only {notes.Count} stretches with a clear engine note");
            // Compares the first and last quarter of the notes, at least two each: 8 notes give 2
            // and 2, 20 give 5 and 5. Medians keep a stray note from deciding the result.
            int q = Math.Max(2, notes.Count / 4);
            double early = Median(notes.Take(q).Select(n => n.Hz));
            double late = Median(notes.Skip(notes.Count - q).Select(n => n.Hz));
            Assert.True(late > early * 1.15, $"the engine note did not rise with speed: {early:F0} Hz early, {late:F0} Hz late");
        }
        finally
        {
            foreach (var p in new[] { recorder, server })
            {
                try { if (p is { HasExited: false }) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } }
                catch (InvalidOperationException) { }
                p?.Dispose();
            }
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Keeps the server and its clients in the test's own folder (no user session, no autospawn).</summary>
    private static void Isolate(ProcessStartInfo info, string folder)
    {
        info.Environment["HOME"] = folder;
        info.Environment["XDG_RUNTIME_DIR"] = folder;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        info.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "pulse");
        info.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
    }

    private static double[] Decode(byte[] raw)
    {
        var s = new double[raw.Length / 2];
        // Joins low and high byte, and the cast to short restores the sign: bytes 00 80 become
        // -32768, so -1.0. An odd last byte is dropped by the integer division above.
        for (int i = 0; i < s.Length; i++) s[i] = (short)(raw[2 * i] | raw[2 * i + 1] << 8) / 32768.0;
        return s;
    }

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        // An even count gives the upper of the two middle values, so 1, 2, 3, 4 gives 3; an empty
        // input gives 0.
        return v.Length == 0 ? 0 : v[v.Length / 2];
    }

    /// <summary>The strongest frequency in a window (Goertzel every 2 Hz) and how far it stands above the band's median.</summary>
    private static (double Hz, double Prominence) StrongestTone(double[] s, int start, int count, double from, double to)
    {
        var powers = new List<(double Hz, double P)>();
        // The 2 Hz step matches the resolution of a half-second window, so 180 to 1000 Hz takes
        // 411 passes over the samples.
        for (double hz = from; hz <= to; hz += 2)
        {
            double w = 2 * Math.PI * hz / Rate, k = 2 * Math.Cos(w), q1 = 0, q2 = 0;
            for (int i = start; i < start + count; i++)
            {
                // A Hann window keeps strong neighbours from leaking in.
                double x = s[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - start) / (count - 1)));
                double q0 = k * q1 - q2 + x;
                q2 = q1;
                q1 = q0;
            }
            // The power at this frequency follows from the last two filter states alone; phase is
            // not needed.
            powers.Add((hz, q1 * q1 + q2 * q2 - k * q1 * q2));
        }
        var best = powers.MaxBy(p => p.P);
        double median = Median(powers.Select(p => p.P));
        return (best.Hz, median > 0 ? best.P / median : double.PositiveInfinity);
    }
}
