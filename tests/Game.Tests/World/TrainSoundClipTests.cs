using Mainline.Engine;

namespace Mainline.Game.Tests.World;

public sealed class TrainSoundClipTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Power of one frequency in a stretch of samples (Goertzel), per sample.</summary>
    private static double Power(float[] s, int rate, double hz, int from = 0, int count = -1)
    {
        if (count < 0) count = s.Length - from;
        double w = 2 * Math.PI * hz / rate, k = 2 * Math.Cos(w), q1 = 0, q2 = 0;
        for (int i = from; i < from + count; i++)
        {
            double q0 = k * q1 - q2 + s[i];
            q2 = q1;
            q1 = q0;
        }
        return (q1 * q1 + q2 * q2 - k * q1 * q2) / count / count;
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Average(v => (double)v * v));

    [Fact]
    public void AnElectricWhinesWhereADieselRumbles()
    {
        var electric = TrainSounds.EngineClips(electric: true);
        var diesel = TrainSounds.EngineClips(electric: false);
        Assert.All(electric.Concat(diesel), c => Assert.True(Rms(c.Samples) > 0.03, c.Name + " is nearly silent"));
        foreach (int band in new[] { 1, 2, 3 })
        {
            double eWhine = Power(electric[band].Samples, TrainSounds.Rate, TrainSounds.ElectricWhineHz);
            double dWhine = Power(diesel[band].Samples, TrainSounds.Rate, TrainSounds.ElectricWhineHz);
            Assert.True(eWhine > dWhine * 50, $"band {band}: the electric's note ({eWhine:E2}) does not stand out from the diesel's ({dWhine:E2})");
        }
        // The diesel's firing pulses sit low: its sound is far heavier below 200 Hz.
        static double Low(float[] s)
        {
            double sum = 0;
            for (double hz = 40; hz <= 200; hz += 2) sum += Power(s, TrainSounds.Rate, hz);
            return sum;
        }
        Assert.True(Low(diesel[1].Samples) / Rms(diesel[1].Samples) > 2 * Low(electric[1].Samples) / Rms(electric[1].Samples));
        // The idle electric has no whine, only the transformer's hum.
        Assert.True(Power(electric[0].Samples, TrainSounds.Rate, 100) > 20 * Power(electric[0].Samples, TrainSounds.Rate, TrainSounds.ElectricWhineHz));
    }

    /// <summary>
    /// Times (s) of the knocks in a running clip: each knock starts with a sharp click, so the clip's
    /// second difference (which keeps the click and drops the low rolling noise) peaks there.
    /// </summary>
    private static List<double> Knocks(AudioClip clip)
    {
        var s = clip.Samples;
        int rate = clip.Frequency, win = rate / 100;
        var sharp = new double[s.Length];
        for (int i = 2; i < s.Length; i++) sharp[i] = s[i] - 2 * s[i - 1] + s[i - 2];
        var env = new List<double>();
        for (int i = 0; i + win <= s.Length; i += win) env.Add(Math.Sqrt(sharp.Skip(i).Take(win).Average(v => v * v)));
        double top = env.Max();
        var times = new List<double>();
        for (int i = 1; i + 1 < env.Count; i++)
            if (env[i] > top * 0.45 && env[i] >= env[i - 1] && env[i] > env[i + 1] && (times.Count == 0 || i * 0.01 - times[^1] > 0.05))
                times.Add(i * 0.01);
        return times;
    }

    [Fact]
    public void TheWheelRhythmOverTheRailJointsQuickensWithTheTrain()
    {
        var clips = TrainSounds.RunningClips();
        Assert.Equal(9, clips.Length);
        // Knocks a second: four axles over each joint, joints every rail length.
        var bands = new[] { 1, 4, 7 };
        var rates = bands.Select(b => Knocks(clips[b]).Count / (double)clips[b].Length).ToList();
        var expected = bands.Select(b => 4 * (TrainSounds.BandSpeedsKmh[b] / 3.6) / TrainSounds.RailLengthM).ToList();
        for (int i = 0; i < bands.Length; i++)
            Assert.True(rates[i] > expected[i] * 0.6 && rates[i] < expected[i] * 1.3, $"knocks a second {string.Join(", ", rates)}; expected {string.Join(", ", expected)}");
        Assert.True(rates[0] < rates[1] && rates[1] < rates[2], string.Join(", ", rates));
        // Faster is louder too.
        Assert.True(Rms(clips[8].Samples) > 1.5 * Rms(clips[0].Samples));
    }

    [Fact]
    public void LoopsJoinWithoutAClick()
    {
        foreach (var clip in TrainSounds.EngineClips(true).Concat(TrainSounds.EngineClips(false)).Concat(TrainSounds.RunningClips()))
        {
            var s = clip.Samples;
            // The step from the last sample to the first is no larger than the clip's usual steps.
            double jump = Math.Abs(s[^1] - s[0]);
            double typical = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).OrderBy(d => d).ElementAt((int)(s.Length * 0.99));
            Assert.True(jump <= typical * 1.5 + 1e-4, $"{clip.Name}: jump {jump:F4} at the loop, 99th percentile step {typical:F4}");
        }
    }

    [Fact]
    public void TheSquealIsHighAndWavering()
    {
        var squeal = TrainSounds.BrakeSqueal;
        Assert.InRange(squeal.Length, 1.5f, 4f);
        double high = Power(squeal.Samples, squeal.Frequency, 2750);
        double low = Power(squeal.Samples, squeal.Frequency, 200);
        Assert.True(high > 100 * low);
    }
}
