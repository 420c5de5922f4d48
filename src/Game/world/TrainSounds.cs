using Mainline.Engine;

/// <summary>
/// The train's sounds, made by the synthesiser: an electric's transformer hum and traction whine and a
/// diesel's engine note, each as four looping clips (idle, slow, medium, high); the wheels' rhythm
/// over the rail joints for each 10 km/h band, quickening with the train; and a brake and flange
/// squeal. Every loop joins without a seam. Made once per process and wrapped in fresh clips for
/// each engine context.
/// </summary>
public static class TrainSounds
{
    public const int Rate = 22050;
    /// <summary>Mid speed of each running band (km/h): the rhythm each clip is made at.</summary>
    public static readonly float[] BandSpeedsKmh = { 5f, 15f, 25f, 35f, 45f, 55f, 65f, 75f, 90f };
    /// <summary>Length of a rail between two joints, metres.</summary>
    public const float RailLengthM = 13f;
    /// <summary>The electric's traction whine, Hz at pitch 1: the engine note the player hears rise.</summary>
    public const float ElectricWhineHz = 420f;
    private const float EngineLoopSeconds = 2f;

    private static readonly Lazy<float[][]> s_electric = new(() => Engine(electric: true));
    private static readonly Lazy<float[][]> s_diesel = new(() => Engine(electric: false));
    private static readonly Lazy<float[][]> s_running = new(Running);
    private static readonly Lazy<float[]> s_squeal = new(Squeal);
    private static readonly Lazy<AudioClip> s_horn = new(() => SynthSounds.Horn(1.1f));

    private sealed class Clips
    {
        public AudioClip?[] Electric = new AudioClip?[4], Diesel = new AudioClip?[4], Running = new AudioClip?[9];
        public AudioClip? Squeal, Horn;
    }

    private static Clips C => EngineContext.Current.GetState<Clips>();

    /// <summary>Makes the engine, running and squeal samples now (any thread), so that building a train only wraps them in clips.</summary>
    public static void PrepareSamples()
    {
        _ = s_electric.Value;
        _ = s_diesel.Value;
        _ = s_running.Value;
        _ = s_squeal.Value;
    }

    private static AudioClip Wrap(ref AudioClip? slot, string name, float[] samples, int rate = Rate)
    {
        if (slot is { } c && c) return c;
        return slot = new AudioClip(name, samples, 1, rate);
    }

    private static readonly string[] EngineBands = { "Idle", "Slow", "Medium", "High" };

    /// <summary>Idle, slow, medium and high engine clips for an electric or a diesel.</summary>
    public static AudioClip[] EngineClips(bool electric)
    {
        var slots = electric ? C.Electric : C.Diesel;
        var data = (electric ? s_electric : s_diesel).Value;
        var clips = new AudioClip[4];
        for (int i = 0; i < 4; i++) clips[i] = Wrap(ref slots[i], (electric ? "Electric" : "Diesel") + EngineBands[i], data[i]);
        return clips;
    }

    /// <summary>The nine running clips, 0–10 km/h first.</summary>
    public static AudioClip[] RunningClips()
    {
        var slots = C.Running;
        var data = s_running.Value;
        var clips = new AudioClip[data.Length];
        for (int i = 0; i < clips.Length; i++) clips[i] = Wrap(ref slots[i], "Running" + (i * 10) + "to" + (i == 8 ? 100 : i * 10 + 10), data[i]);
        return clips;
    }

    public static AudioClip BrakeSqueal => Wrap(ref C.Squeal, "BrakeSqueal", s_squeal.Value);

    public static AudioClip Horn
    {
        get
        {
            var c = C;
            if (c.Horn is { } h && h) return h;
            var made = s_horn.Value;
            return c.Horn = new AudioClip("Horn", made.Samples, made.Channels, made.Frequency);
        }
    }

    // Making ------------------------------------------------------------------------------------

    private static uint Next(ref uint s)
    {
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return s;
    }

    private static float Noise(ref uint s) => (Next(ref s) >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Noise of a loop's length, filtered as if it had been playing for ever (so it joins).</summary>
    private static float[] LoopNoise(int n, uint seed, float lowHz, float highHz = 0f)
    {
        var twice = new float[n * 2];
        uint s = seed;
        for (int i = 0; i < n; i++) twice[i] = twice[i + n] = Noise(ref s);
        if (highHz > 0f) Synth.HighPass(twice, Rate, highHz);
        Synth.LowPass(twice, Rate, lowHz);
        Synth.LowPass(twice, Rate, lowHz);
        return twice.AsSpan(n, n).ToArray();
    }

    private static void Tone(float[] b, float hz, float amp, float amHz = 0f, float amDepth = 0f, float phase = 0f)
    {
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float am = amDepth > 0f ? 1f - amDepth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * amHz * t)) : 1f;
            b[i] += MathF.Sin(MathF.Tau * hz * t + phase) * amp * am;
        }
    }

    private static float[][] Engine(bool electric)
    {
        int n = (int)(EngineLoopSeconds * Rate);
        var clips = new float[4][];
        for (int band = 0; band < 4; band++)
        {
            var b = new float[n];
            if (electric) Electric(b, band);
            else Diesel(b, band);
            clips[band] = b;
        }
        // One level for all four, so that changing band never jumps in loudness.
        Normalize(clips, 0.85f);
        return clips;
    }

    /// <summary>Transformer hum, cooling fans, and from the slow band on the traction whine and motor rumble.</summary>
    private static void Electric(float[] b, int band)
    {
        float humLevel = band == 0 ? 1f : 0.7f;
        Tone(b, 100f, 0.2f * humLevel);
        Tone(b, 200f, 0.1f * humLevel, 1f, 0.3f);
        Tone(b, 300f, 0.05f * humLevel);
        var fans = LoopNoise(b.Length, 101u + (uint)band, 2600f, 700f);
        Synth.Mix(b, fans, band == 0 ? 0.55f : 0.4f);
        if (band == 0) return;
        float whine = band == 1 ? 0.26f : band == 2 ? 0.34f : 0.32f;
        // The inverter's note with its harmonics, breathing a little.
        Tone(b, ElectricWhineHz, whine, 4f, 0.12f);
        Tone(b, ElectricWhineHz * 2f, whine * 0.28f, 4f, 0.2f, 0.7f);
        Tone(b, ElectricWhineHz * 3f, whine * 0.1f, 0, 0, 1.9f);
        Tone(b, ElectricWhineHz * 1.5f, whine * 0.22f, 2f, 0.4f, 0.3f);
        var motor = LoopNoise(b.Length, 211u + (uint)band, 260f);
        Synth.Mix(b, motor, band == 1 ? 0.8f : band == 2 ? 1.2f : 1.6f);
    }

    /// <summary>A four-cylinder firing rhythm through the exhaust, block rumble, and a turbo whistle at speed.</summary>
    private static void Diesel(float[] b, int band)
    {
        float fire = band switch { 0 => 28f, 1 => 60f, 2 => 66f, _ => 72f };
        float[] cylinder = { 1f, 0.78f, 0.92f, 0.84f };
        int firings = (int)MathF.Round(fire * EngineLoopSeconds);
        var exhaust = LoopNoise(b.Length, 307u + (uint)band, 1800f, 250f);
        for (int k = 0; k < firings; k++)
        {
            int start = (int)(k / fire * Rate);
            float amp = cylinder[k % 4] * (band == 0 ? 0.55f : 0.85f);
            int len = (int)(0.09f * Rate);
            for (int i = 0; i < len; i++)
            {
                float tau = i / (float)Rate;
                float env = MathF.Exp(-tau * (band == 0 ? 38f : 55f));
                // Wraps past the end: the loop's last firing rings into its start.
                int j = (start + i) % b.Length;
                b[j] += env * amp * (0.6f * MathF.Sin(MathF.Tau * 170f * tau) + 0.4f * MathF.Sin(MathF.Tau * fire * 2f * tau))
                      + env * amp * 0.5f * exhaust[j];
            }
        }
        Synth.LowPass(b, Rate, band == 0 ? 900f : 1400f);
        var block = LoopNoise(b.Length, 401u + (uint)band, 140f);
        Synth.Mix(b, block, 0.9f + 0.3f * band);
        if (band >= 2) Tone(b, 2200f, band == 2 ? 0.025f : 0.05f, 1f, 0.3f);
        if (band >= 2) Tone(b, 4400f, band == 2 ? 0.008f : 0.016f);
    }

    /// <summary>Wheels over the rail joints at each band's speed: a pair of knocks per bogie, over rolling noise that grows with speed.</summary>
    private static float[][] Running()
    {
        var clips = new float[BandSpeedsKmh.Length][];
        for (int band = 0; band < clips.Length; band++)
        {
            float kmh = BandSpeedsKmh[band];
            float u = kmh / 3.6f;
            float joint = RailLengthM / u;
            int joints = Math.Max(1, (int)MathF.Ceiling(2f / joint));
            int n = (int)MathF.Round(joint * joints * Rate);
            var b = new float[n];
            float k = Math.Clamp(kmh / 90f, 0f, 1f);
            var roll = LoopNoise(n, 503u + (uint)band, 280f + 22f * kmh);
            Synth.Mix(b, roll, 0.2f + 0.75f * k);
            var rumble = LoopNoise(n, 601u + (uint)band, 90f);
            Synth.Mix(b, rumble, 0.5f + 1.0f * k);
            if (kmh >= 60f) Synth.Mix(b, LoopNoise(n, 701u + (uint)band, 1600f, 500f), 0.15f * k);
            uint s = 907u + (uint)band;
            // Axles of the two bogies: 2.6 m apart in a bogie, bogies 14.5 m apart.
            float[] axles = { 0f, 2.6f, 14.5f, 17.1f };
            for (int j = 0; j < joints; j++)
                foreach (float a in axles)
                {
                    // A quarter of a rail in: the loop's seam falls between knocks.
                    float at = (j + 0.25f) * joint + a / u;
                    float gain = (0.7f + 0.3f * k) * (0.85f + 0.3f * ((Next(ref s) & 255) / 255f));
                    Knock(b, at, gain, ref s);
                }
            clips[band] = b;
        }
        Normalize(clips, 0.8f);
        return clips;
    }

    private static void Knock(float[] b, float at, float gain, ref uint s)
    {
        int start = (int)(at * Rate);
        int len = (int)(0.12f * Rate);
        float thump = 88f + 14f * ((Next(ref s) & 255) / 255f);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            int j = (start + i) % b.Length;
            b[j] += gain * (0.55f * MathF.Sin(MathF.Tau * thump * t) * MathF.Exp(-t / 0.045f)
                           + 0.5f * Noise(ref s) * MathF.Exp(-t / 0.008f));
        }
    }

    /// <summary>A steel-on-steel screech that wavers as the blocks bite, with the hiss of the brakes under it.</summary>
    private static float[] Squeal()
    {
        int n = (int)(2.4f * Rate);
        var b = new float[n];
        double phase = 0;
        uint s = 1201u;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 2750f + 28f * MathF.Sin(MathF.Tau * 6.2f * t) + 12f * MathF.Sin(MathF.Tau * 17f * t);
            phase += f / Rate;
            float wobble = 0.65f + 0.35f * MathF.Sin(MathF.Tau * 3.1f * t + 1.1f * MathF.Sin(MathF.Tau * 0.7f * t));
            float env = MathF.Min(1f, t / 0.18f) * MathF.Min(1f, (2.4f - t) / 0.35f);
            float p = (float)(phase - Math.Floor(phase));
            b[i] = env * wobble * (0.5f * MathF.Sin(MathF.Tau * p) + 0.15f * MathF.Sin(MathF.Tau * p * 1.52f) + 0.12f * MathF.Sin(MathF.Tau * p * 0.5f))
                   + env * 0.06f * Noise(ref s);
        }
        Synth.LowPass(b, Rate, 7000f);
        Synth.Normalize(b, 0.6f);
        return b;
    }

    private static void Normalize(float[][] clips, float peak)
    {
        float max = 0f;
        foreach (var c in clips) foreach (var v in c) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = peak / max;
        foreach (var c in clips) for (int i = 0; i < c.Length; i++) c[i] *= k;
    }
}
