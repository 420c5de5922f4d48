/*
 * Tests the sound recipes and the synthesis blocks by measuring the samples they produce. Recipe
 * tests get their clips from Make by name and check peak, range, repeatability and loop seam. The
 * others run Synth on plain float buffers, which it fills or changes in place, and judge them by
 * average, RMS level or zero crossings. No host is created, so this code has to work without one.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = 44100;

    public static TheoryData<string> Recipes => new() { "click", "popup", "coin", "horn", "hum", "clatter", "music" };

    /// <summary>
    /// A name with no arm gets the music loop, so a new recipe needs an arm here as well as an
    /// entry above.
    /// </summary>
    private static AudioClip Make(string name) => name switch
    {
        "click" => SynthSounds.Click(),
        "popup" => SynthSounds.Popup(),
        "coin" => SynthSounds.Coin(),
        "horn" => SynthSounds.Horn(),
        "hum" => SynthSounds.EngineHum(),
        "clatter" => SynthSounds.RailClatter(),
        _ => SynthSounds.MusicLoop(),
    };

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Recipes_are_audible_within_full_scale_and_deterministic(string name)
    {
        var a = Make(name);
        var b = Make(name);
        // Two separate calls must agree sample for sample, so a recipe cannot use unseeded
        // randomness.
        Assert.Equal(a.Samples, b.Samples);
        Assert.All(a.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(a.Samples.Max(MathF.Abs) > 0.3f, "the sound is too quiet to hear");
        Assert.True(a.Length > 0.03f);
    }

    [Theory]
    [InlineData("hum")]
    [InlineData("clatter")]
    [InlineData("music")]
    public void Loops_join_without_a_jump(string name)
    {
        var s = Make(name).Samples;
        float maxStep = 0;
        for (int i = 1; i < s.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(s[i] - s[i - 1]));
        // On repeat the last sample is followed by the first, so that step may not exceed the
        // largest one inside.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= maxStep, $"seam {MathF.Abs(s[0] - s[^1])} is bigger than any step inside ({maxStep})");
    }

    [Fact]
    public void Noise_depends_on_its_seed_only()
    {
        var a = new float[1000]; var b = new float[1000]; var c = new float[1000];
        Synth.Noise(a, 1f, 42); Synth.Noise(b, 1f, 42); Synth.Noise(c, 1f, 43);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.InRange(a.Average(), -0.1f, 0.1f);
    }

    [Theory]
    [InlineData(true, 100f, 0.9f, 1.01f)]     // low-pass keeps a low tone
    [InlineData(true, 8000f, 0f, 0.2f)]       // and softens a high one
    [InlineData(false, 100f, 0f, 0.2f)]       // high-pass removes a low tone
    [InlineData(false, 8000f, 0.9f, 1.01f)]   // and keeps a high one
    public void One_pole_filters_pass_and_stop_the_right_side_of_the_cutoff(bool lowPass, float toneHz, float minGain, float maxGain)
    {
        var b = new float[Rate / 2];
        for (int i = 0; i < b.Length; i++) b[i] = MathF.Sin(MathF.Tau * toneHz * i / Rate);
        // Taken first, because the filters overwrite the buffer.
        float before = Rms(b);
        if (lowPass) Synth.LowPass(b, Rate, 1000);
        else Synth.HighPass(b, Rate, 1000);
        // Only the second half is measured, to leave out the filter's start-up. An ideal one-pole
        // low-pass at 1000 Hz passes about 0.12 of an 8000 Hz tone.
        float gain = Rms(b.AsSpan(b.Length / 2)) / before;
        Assert.InRange(gain, minGain, maxGain);
    }

    [Fact]
    public void Envelope_rises_holds_and_releases()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. Level takes the time and
        // the moment of release: at 1.1 with release at 1, half the release has passed, so 0.5 has
        // fallen to 0.25.
        var env = new Adsr(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0f, env.Level(0, 1), 3);
        Assert.Equal(1f, env.Level(0.1f, 1), 3);
        Assert.Equal(0.5f, env.Level(0.5f, 1), 3);
        Assert.Equal(0.25f, env.Level(1.1f, 1), 3);
        Assert.Equal(0f, env.Level(1.3f, 1), 3);
        // Released during the attack it falls from where it got to, not from the sustain level.
        Assert.Equal(0.25f, env.Level(0.15f, 0.05f), 3);
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Saw, 330f)]
    [InlineData(Waveform.Triangle, 880f)]
    public void Notes_sound_at_their_pitch_where_they_are_placed(Waveform wave, float hz)
    {
        var b = Synth.Silence(1f);
        Synth.Note(b, Rate, wave, hz, 0.25f, 0.5f, Adsr.Gate);
        Assert.All(b.AsSpan(0, Rate / 4 - 1).ToArray(), s => Assert.Equal(0f, s));
        // Each period crosses zero upwards once, so half a second at 440 Hz gives about 220; the
        // margin allows for the note's ends.
        int rising = 0;
        for (int i = Rate / 4 + 1; i < Rate * 3 / 4; i++) if (b[i - 1] < 0 && b[i] >= 0) rising++;
        Assert.InRange(rising, hz * 0.5f - 2, hz * 0.5f + 2);
    }

    private static float Rms(ReadOnlySpan<float> b)
    {
        // An empty span would give NaN, so callers must pass samples.
        double sum = 0;
        foreach (var s in b) sum += s * s;
        return (float)Math.Sqrt(sum / b.Length);
    }
}
