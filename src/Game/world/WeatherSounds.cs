using Mainline.Engine;

/// <summary>
/// Thunder and rain, made by the synthesiser: four peals (a close crack, a long roll, a distant
/// grumble, a double clap) and a seamless loop of steady rain. Made once per process (same seed, same
/// sound) and wrapped in fresh clips for each engine context.
/// </summary>
public static class WeatherSounds
{
    private const int ThunderRate = 22050;
    private const int RainRate = 32000;

    private static readonly Lazy<float[]>[] s_thunder =
    {
        new(() => Thunder(seed: 11, seconds: 5.0f, delay: 0.25f, crack: 0.9f, lowHz: 420f, rolls: 4)),
        new(() => Thunder(seed: 23, seconds: 7.0f, delay: 0.9f, crack: 0.25f, lowHz: 300f, rolls: 7)),
        new(() => Thunder(seed: 37, seconds: 6.0f, delay: 1.6f, crack: 0f, lowHz: 190f, rolls: 5)),
        new(() => Thunder(seed: 51, seconds: 5.5f, delay: 0.45f, crack: 0.7f, lowHz: 360f, rolls: 3, secondClap: true)),
    };
    private static readonly Lazy<float[]> s_rain = new(RainLoopSamples);

    private sealed class Clips
    {
        public AudioClip?[] Thunder = new AudioClip?[4];
        public AudioClip? Rain;
    }

    private static Clips C => EngineContext.Current.GetState<Clips>();

    /// <summary>Makes the sounds' samples now (any thread), so that a run's first frame only wraps them in clips.</summary>
    public static void PrepareSamples()
    {
        foreach (var t in s_thunder) _ = t.Value;
        _ = s_rain.Value;
    }

    /// <summary>The peals in a fixed order.</summary>
    public static AudioClip[] Thunder()
    {
        var c = C;
        var clips = new AudioClip[s_thunder.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            if (c.Thunder[i] is not { } clip || !clip) c.Thunder[i] = clip = new AudioClip("Thunder" + (i + 1), s_thunder[i].Value, 1, ThunderRate);
            clips[i] = clip;
        }
        return clips;
    }

    /// <summary>Steady rain on the ground and the train, looping without a seam.</summary>
    public static AudioClip RainLoop
    {
        get
        {
            var c = C;
            if (c.Rain is { } clip && clip) return clip;
            return c.Rain = new AudioClip("RainLoop", s_rain.Value, 1, RainRate);
        }
    }

    private static uint Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s;
    }

    private static float Noise(ref uint s) => (Next(ref s) >> 8) * (2f / 16777216f) - 1f;

    /// <summary>
    /// A peal: silence while the sound travels (<paramref name="delay"/>), an optional sharp crack, then
    /// a low rumble that swells <paramref name="rolls"/> times as echoes come back, and dies away.
    /// </summary>
    private static float[] Thunder(uint seed, float seconds, float delay, float crack, float lowHz, int rolls, bool secondClap = false)
    {
        int n = (int)(seconds * ThunderRate);
        var rumble = new float[n];
        uint s = seed * 2654435761u + 1;
        float brown = 0;
        for (int i = 0; i < n; i++)
        {
            brown = brown * 0.996f + Noise(ref s) * 0.06f;
            rumble[i] = brown;
        }
        Synth.LowPass(rumble, ThunderRate, lowHz);
        Synth.LowPass(rumble, ThunderRate, lowHz * 1.4f);
        Synth.HighPass(rumble, ThunderRate, 28f);

        // Swells: each roll rises quickly and decays; later ones are softer and longer.
        var times = new float[rolls];
        var gains = new float[rolls];
        float at = delay + 0.05f;
        for (int k = 0; k < rolls; k++)
        {
            times[k] = at;
            gains[k] = (1f - 0.55f * k / Math.Max(1, rolls)) * (0.7f + 0.3f * ((Next(ref s) & 255) / 255f));
            at += 0.25f + 0.75f * ((Next(ref s) & 1023) / 1023f);
        }
        float fadeOut = seconds - 0.4f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)ThunderRate;
            float env = 0;
            for (int k = 0; k < rolls; k++)
            {
                float u = t - times[k];
                if (u < 0) continue;
                float tau = 0.5f + 0.25f * k;
                env += gains[k] * MathF.Min(1f, u / 0.12f) * MathF.Exp(-u / tau);
            }
            if (t > fadeOut) env *= MathF.Max(0f, 1f - (t - fadeOut) / 0.4f);
            rumble[i] *= env;
        }

        if (crack > 0f)
        {
            var c = new float[n];
            AddCrack(c, delay, crack, ref s);
            if (secondClap) AddCrack(c, delay + 0.55f, crack * 0.8f, ref s);
            Synth.HighPass(c, ThunderRate, 700f);
            Synth.LowPass(c, ThunderRate, 5200f);
            Synth.Mix(rumble, c, 0.6f);
        }
        Synth.SoftClip(rumble);
        Synth.Normalize(rumble, 0.9f);
        return rumble;
    }

    private static void AddCrack(float[] b, float at, float gain, ref uint s)
    {
        int start = (int)(at * ThunderRate);
        int len = (int)(0.35f * ThunderRate);
        for (int i = 0; i < len && start + i < b.Length; i++)
        {
            float t = i / (float)ThunderRate;
            // A tearing crack: bursts of noise that flicker as they fade.
            float flicker = ((Next(ref s) & 7) == 0) ? 1.6f : 1f;
            b[start + i] += Noise(ref s) * gain * MathF.Exp(-t / 0.07f) * flicker;
        }
    }

    /// <summary>Four seconds of rain: a hiss of many drops with a few close ones ticking, filtered as a loop.</summary>
    private static float[] RainLoopSamples()
    {
        int n = 4 * RainRate;
        var b = new float[n * 2];
        uint s = 0xC0FFEEu;
        for (int i = 0; i < n; i++)
        {
            float w = Noise(ref s);
            b[i] = w;
            b[i + n] = w;
        }
        // Close drops: short, bright ticks at random places (the same in both halves, so the loop joins).
        for (int d = 0; d < 260; d++)
        {
            int at = (int)(Next(ref s) % (uint)n);
            float amp = 0.6f + 0.8f * ((Next(ref s) & 255) / 255f);
            int len = 90 + (int)(Next(ref s) % 200);
            for (int i = 0; i < len; i++)
            {
                float v = Noise(ref s) * amp * MathF.Exp(-i / (len * 0.25f));
                b[(at + i) % n] += v;
                b[(at + i) % n + n] += v;
            }
        }
        // Filtered over two copies: the second is what a loop that had been playing sounds like.
        Synth.HighPass(b, RainRate, 380f);
        Synth.LowPass(b, RainRate, 5200f);
        Synth.LowPass(b, RainRate, 9000f);
        var loop = b.AsSpan(n, n).ToArray();
        Synth.Normalize(loop, 0.7f);
        return loop;
    }
}
