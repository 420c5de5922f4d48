namespace Mainline.Engine;

/// <summary>
/// The game's sounds, made by the synthesiser: interface clicks, popups, coins, the horn, and seamless
/// loops for the engine hum, rail clatter and a calm music bed. Same seed, same sound.
/// </summary>
public static class SynthSounds
{
    private const int Rate = Synth.DefaultSampleRate;

    /// <summary>A short, soft tick for buttons.</summary>
    public static AudioClip Click(uint seed = 1)
    {
        var b = Synth.Silence(0.06f);
        Synth.Note(b, Rate, Waveform.Sine, 1900, 0, 0.002f, new Adsr(0.0015f, 0.02f, 0f, 0.02f), 0.5f, endFrequency: 1200);
        var n = Synth.Silence(0.06f);
        Synth.Note(n, Rate, Waveform.Noise, 12000, 0, 0.001f, new Adsr(0.0005f, 0.006f, 0f, 0.004f), 0.35f, seed: seed);
        Synth.HighPass(n, Rate, 2500);
        Synth.Mix(b, n);
        Synth.Normalize(b, 0.6f);
        return Synth.ToClip("Click", b);
    }

    /// <summary>A rising two-note blip for a panel or dialog appearing.</summary>
    public static AudioClip Popup()
    {
        var b = Synth.Silence(0.3f);
        Synth.Note(b, Rate, Waveform.Sine, 520, 0, 0.06f, new Adsr(0.005f, 0.05f, 0.6f, 0.12f), 0.6f, endFrequency: 780);
        Synth.Note(b, Rate, Waveform.Triangle, 1040, 0.07f, 0.05f, new Adsr(0.004f, 0.05f, 0.4f, 0.12f), 0.25f);
        Synth.LowPass(b, Rate, 5000);
        Synth.Normalize(b, 0.6f);
        return Synth.ToClip("Popup", b);
    }

    /// <summary>The bright two-step chime of coins credited.</summary>
    public static AudioClip Coin()
    {
        var b = Synth.Silence(0.45f);
        Synth.Note(b, Rate, Waveform.Square, Synth.NoteFrequency(83), 0, 0.07f, new Adsr(0.002f, 0.03f, 0.7f, 0.03f), 0.35f, duty: 0.25f);
        Synth.Note(b, Rate, Waveform.Square, Synth.NoteFrequency(88), 0.08f, 0.12f, new Adsr(0.002f, 0.08f, 0.5f, 0.2f), 0.35f, duty: 0.25f);
        Synth.Note(b, Rate, Waveform.Sine, Synth.NoteFrequency(100), 0.08f, 0.05f, new Adsr(0.001f, 0.1f, 0f, 0.1f), 0.2f);
        Synth.LowPass(b, Rate, 7000);
        Synth.Normalize(b, 0.6f);
        return Synth.ToClip("Coin", b);
    }

    /// <summary>A two-tone train horn held for <paramref name="seconds"/>.</summary>
    public static AudioClip Horn(float seconds = 1.2f)
    {
        seconds = Math.Clamp(seconds, 0.1f, 10f);
        var env = new Adsr(0.06f, 0.1f, 0.85f, 0.3f);
        var b = Synth.Silence(env.Length(seconds) + 0.02f);
        foreach (float f in new[] { 311.1f, 370f })
        {
            Synth.Note(b, Rate, Waveform.Saw, f, 0, seconds, env, 0.35f);
            Synth.Note(b, Rate, Waveform.Square, f * 1.003f, 0, seconds, env, 0.15f);
        }
        Synth.LowPass(b, Rate, 2200);
        Synth.LowPass(b, Rate, 3500);
        Synth.HighPass(b, Rate, 120);
        Synth.SoftClip(b);
        Synth.Normalize(b, 0.8f);
        return Synth.ToClip("Horn", b);
    }

    /// <summary>
    /// A 2-second seamless loop of a diesel-electric hum; raise the source's pitch with speed.
    /// Every partial completes whole cycles in the loop, so it joins without a click.
    /// </summary>
    public static AudioClip EngineHum(uint seed = 3)
    {
        const float loop = 2f;
        var b = Synth.Silence(loop);
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // 55 Hz fundamental, a few harmonics and a 4 Hz throb: all whole cycles per 2 s.
            float s = 0.5f * Synth.Oscillate(Waveform.Saw, Frac(55f * t))
                    + 0.3f * Synth.Oscillate(Waveform.Square, Frac(110f * t), 0.3f)
                    + 0.2f * MathF.Sin(MathF.Tau * 165f * t);
            float throb = 0.8f + 0.2f * MathF.Sin(MathF.Tau * 4f * t);
            b[i] = s * throb;
        }
        var noise = PeriodicNoise(n, 0.15f, seed);
        Synth.Mix(b, noise);
        LoopFilter(b, lowPassHz: 700);
        Synth.Normalize(b, 0.7f);
        return Synth.ToClip("Engine Hum", b);
    }

    /// <summary>
    /// A 2-second seamless loop of wheels over rail joints: two bogie knocks twice a loop over a rolling
    /// rumble; raise the source's pitch with speed.
    /// </summary>
    public static AudioClip RailClatter(uint seed = 5)
    {
        const float loop = 2f;
        var b = PeriodicNoise((int)(loop * Rate), 0.25f, seed);
        LoopFilter(b, lowPassHz: 400);
        var hits = Synth.Silence(loop + 0.3f);
        foreach (float at in new[] { 0f, 0.14f, 1.0f, 1.14f })
        {
            Synth.Note(hits, Rate, Waveform.Sine, 90, at, 0.005f, new Adsr(0.001f, 0.06f, 0f, 0.05f), 0.9f, endFrequency: 55);
            Synth.Note(hits, Rate, Waveform.Noise, 6000, at, 0.004f, new Adsr(0.0005f, 0.03f, 0f, 0.02f), 0.5f, seed: seed + (uint)(at * 1000));
        }
        Synth.LowPass(hits, Rate, 2500);
        Fold(hits, b.Length);
        Synth.Mix(b, hits.AsSpan(0, b.Length));
        Synth.Normalize(b, 0.7f);
        return Synth.ToClip("Rail Clatter", b);
    }

    /// <summary>
    /// A calm music loop (84 beats a minute, eight bars over Cmaj7 – Am7 – Fmaj7 – G6): soft pads, a
    /// round bass and a gentle arpeggio whose pattern comes from <paramref name="seed"/>. Tails wrap to the
    /// start so the loop joins seamlessly.
    /// </summary>
    public static AudioClip MusicLoop(uint seed = 11, int sampleRate = 22050)
    {
        const float bpm = 84f;
        float beat = 60f / bpm, bar = beat * 4;
        float loop = bar * 8;
        int length = (int)MathF.Round(loop * sampleRate);
        var b = new float[length + (int)(3f * sampleRate)];
        int[][] chords = { new[] { 48, 52, 55, 59 }, new[] { 45, 48, 52, 55 }, new[] { 41, 45, 48, 52 }, new[] { 43, 47, 50, 52 } };
        var pad = new Adsr(0.8f, 0.6f, 0.7f, 1.6f);
        uint rng = seed == 0 ? 1u : seed;
        for (int c = 0; c < 4; c++)
        {
            float start = c * 2 * bar;
            var chord = chords[c];
            foreach (int note in chord)
                Synth.Note(b, sampleRate, Waveform.Triangle, Synth.NoteFrequency(note + 12), start, 2 * bar - 0.4f, pad, 0.09f);
            for (int k = 0; k < 2; k++)
                for (int beatIndex = 0; beatIndex < 4; beatIndex += 2)
                    Synth.Note(b, sampleRate, Waveform.Sine, Synth.NoteFrequency(chord[0] - 12), start + k * bar + beatIndex * beat, beat * 1.4f, new Adsr(0.01f, 0.3f, 0.5f, 0.4f), 0.3f);
            for (int step = 0; step < 16; step++)
            {
                rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                if (step % 4 != 0 && (rng & 3) == 0) continue; // leave some steps out
                int note = chord[(int)((rng >> 4) % (uint)chord.Length)] + 24;
                Synth.Note(b, sampleRate, Waveform.Sine, Synth.NoteFrequency(note), start + step * beat / 2, 0.05f, new Adsr(0.005f, 0.25f, 0.15f, 0.5f), 0.12f);
            }
        }
        Synth.LowPass(b, sampleRate, 3000);
        Fold(b, length);
        var result = b.AsSpan(0, length).ToArray();
        Synth.Normalize(result, 0.5f);
        return Synth.ToClip("Music Loop", result, sampleRate);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    /// <summary>Noise that repeats every <paramref name="length"/> samples.</summary>
    private static float[] PeriodicNoise(int length, float amplitude, uint seed)
    {
        var b = new float[length];
        Synth.Noise(b, amplitude, seed);
        return b;
    }

    /// <summary>Low-passes a loop as if it had been playing forever: a warm-up pass over the loop sets the filter state.</summary>
    private static void LoopFilter(float[] loop, float lowPassHz) => Synth.LowPassLoop(loop, Rate, lowPassHz);

    /// <summary>Adds everything past <paramref name="length"/> back onto the start (tails of a loop).</summary>
    private static void Fold(float[] buffer, int length)
    {
        for (int i = length; i < buffer.Length; i++) buffer[i % length] += buffer[i];
    }
}
