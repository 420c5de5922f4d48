namespace Mainline.Engine;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>Attack, decay, sustain level and release of a note, in seconds (sustain 0–1).</summary>
public readonly record struct Adsr(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Straight on, straight off (a few milliseconds each way so nothing clicks).</summary>
    public static readonly Adsr Gate = new(0.003f, 0f, 1f, 0.005f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        if (t < held) return Holding(t);
        float atRelease = Holding(held);
        float r = t - held;
        return Release <= 0 || r >= Release ? 0 : atRelease * (1 - r / Release);
    }

    private float Holding(float x)
    {
        float sustain = Math.Clamp(Sustain, 0f, 1f);
        if (x < Attack) return Attack <= 0 ? 1 : x / Attack;
        x -= Attack;
        if (x < Decay) return Decay <= 0 ? sustain : 1 + (sustain - 1) * (x / Decay);
        return sustain;
    }

    public float Length(float held) => held + Math.Max(Release, 0);
}

/// <summary>
/// A deterministic synthesiser: oscillators, noise, envelopes, one-pole filters and mixing into sample
/// buffers, turned into <see cref="AudioClip"/>s. The same seed always gives the same samples, so the
/// game's sounds are made by code instead of shipped as files.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A silent buffer of the given length.</summary>
    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) =>
        new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))];

    /// <summary>
    /// Adds a note to <paramref name="buffer"/>: a waveform gliding from <paramref name="frequency"/> to
    /// <paramref name="endFrequency"/> (exponentially), shaped by an envelope, starting at <paramref name="start"/> seconds.
    /// Samples past the buffer's end are dropped.
    /// </summary>
    public static void Note(Span<float> buffer, int sampleRate, Waveform wave, float frequency, float start, float held, Adsr envelope,
        float amplitude = 1f, float? endFrequency = null, float duty = 0.5f, uint seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        int first = Math.Max(0, (int)MathF.Round(start * sampleRate));
        int count = (int)MathF.Ceiling(envelope.Length(held) * sampleRate);
        int last = Math.Min(buffer.Length, first + count);
        float f1 = MathF.Max(frequency, 0.01f), f2 = MathF.Max(endFrequency ?? frequency, 0.01f);
        float total = MathF.Max(envelope.Length(held), 1e-6f);
        double phase = 0;
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        float hold = 0; double noisePhase = 0;
        for (int i = first; i < last; i++)
        {
            float t = (i - first) / (float)sampleRate;
            float f = f1 == f2 ? f1 : f1 * MathF.Pow(f2 / f1, t / total);
            float s;
            if (wave == Waveform.Noise)
            {
                // Sample-and-hold noise: the frequency sets how often a new random value is drawn.
                noisePhase += f / sampleRate;
                if (noisePhase >= 1 || i == first) { noisePhase -= Math.Floor(noisePhase); hold = NextNoise(ref state); }
                s = hold;
            }
            else s = Oscillate(wave, (float)phase, duty);
            buffer[i] += s * envelope.Level(t, held) * amplitude;
            phase += f / sampleRate;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
    }

    /// <summary>One cycle of a waveform at phase 0–1, in −1..1.</summary>
    public static float Oscillate(Waveform wave, float phase, float duty = 0.5f) => wave switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Square => phase < duty ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        _ => 0f,
    };

    /// <summary>Adds white noise (−amplitude..amplitude) over the whole buffer.</summary>
    public static void Noise(Span<float> buffer, float amplitude, uint seed)
    {
        uint state = seed == 0 ? 0x9E3779B9u : seed;
        for (int i = 0; i < buffer.Length; i++) buffer[i] += NextNoise(ref state) * amplitude;
    }

    private static float NextNoise(ref uint state)
    {
        // xorshift32: tiny, fast and the same on every machine.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Multiplies the buffer by an envelope held for <paramref name="held"/> seconds.</summary>
    public static void Envelope(Span<float> buffer, int sampleRate, Adsr envelope, float held)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= envelope.Level(i / (float)sampleRate, held);
    }

    /// <summary>One-pole low-pass: keeps what is below <paramref name="cutoffHz"/>, softens what is above.</summary>
    public static void LowPass(Span<float> buffer, int sampleRate, float cutoffHz)
    {
        float a = Coefficient(sampleRate, cutoffHz);
        float y = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass: removes what is below <paramref name="cutoffHz"/> (rumble, offset).</summary>
    public static void HighPass(Span<float> buffer, int sampleRate, float cutoffHz)
    {
        float a = Coefficient(sampleRate, cutoffHz);
        float low = 0;
        for (int i = 0; i < buffer.Length; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Low-passes a loop as if it had been playing forever: a warm-up pass over the loop sets the filter state, so it joins without a click.</summary>
    public static void LowPassLoop(float[] loop, int sampleRate, float cutoffHz) => FilterLoop(loop, sampleRate, cutoffHz, highPass: false);

    /// <summary>High-passes a loop the same way.</summary>
    public static void HighPassLoop(float[] loop, int sampleRate, float cutoffHz) => FilterLoop(loop, sampleRate, cutoffHz, highPass: true);

    private static void FilterLoop(float[] loop, int sampleRate, float cutoffHz, bool highPass)
    {
        var twice = new float[loop.Length * 2];
        loop.CopyTo(twice, 0);
        loop.CopyTo(twice, loop.Length);
        if (highPass) HighPass(twice, sampleRate, cutoffHz);
        else LowPass(twice, sampleRate, cutoffHz);
        Array.Copy(twice, loop.Length, loop, 0, loop.Length);
    }

    private static float Coefficient(int sampleRate, float cutoffHz)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        float fc = Math.Clamp(cutoffHz, 1f, sampleRate * 0.49f);
        return 1f - MathF.Exp(-MathF.Tau * fc / sampleRate);
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="target"/> from sample <paramref name="offset"/>.</summary>
    public static void Mix(Span<float> target, ReadOnlySpan<float> source, float gain = 1f, int offset = 0)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int j = offset + i;
            if ((uint)j < (uint)target.Length) target[j] += source[i] * gain;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(Span<float> buffer, float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Soft limiting: keeps a mix within −1..1 without hard clipping.</summary>
    public static void SoftClip(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i]);
    }

    /// <summary>Fades the first and last <paramref name="seconds"/> so a one-shot starts and ends without a click.</summary>
    public static void Fade(Span<float> buffer, int sampleRate, float seconds)
    {
        int n = Math.Min(buffer.Length / 2, (int)(seconds * sampleRate));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            buffer[i] *= k;
            buffer[buffer.Length - 1 - i] *= k;
        }
    }

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultSampleRate) => new(name, samples, 1, sampleRate);
}
