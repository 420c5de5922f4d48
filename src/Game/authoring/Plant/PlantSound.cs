using Mainline.Engine;

namespace Mainline.Game.Authoring.Plant;

/// <summary>The washing plant's running sound, made by the synthesiser.</summary>
public static class PlantSound
{
    private const int Rate = 22050;
    private const float LoopSeconds = 4f;

    /// <summary>
    /// A 4-second seamless loop: the pump motor's hum, the hiss of the sprays, the swish of the brushes
    /// going round and a faint pump whine. Every tone and beat completes whole cycles in the loop.
    /// </summary>
    public static AudioClip Running(uint seed = 23)
    {
        int n = (int)(LoopSeconds * Rate);
        var hum = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float throb = 0.85f + 0.15f * MathF.Sin(MathF.Tau * 0.5f * t);
            hum[i] = throb * (0.22f * MathF.Sin(MathF.Tau * 50f * t) + 0.12f * MathF.Sin(MathF.Tau * 100f * t) + 0.05f * MathF.Sin(MathF.Tau * 150f * t))
                     + 0.03f * Synth.Oscillate(Waveform.Triangle, (330f * t) % 1f);
        }
        var spray = new float[n];
        Synth.Noise(spray, 0.5f, seed);
        Synth.HighPassLoop(spray, Rate, 900f);
        Synth.LowPassLoop(spray, Rate, 6500f);
        var brushes = new float[n];
        Synth.Noise(brushes, 0.6f, seed + 1);
        Synth.LowPassLoop(brushes, Rate, 1400f);
        Synth.HighPassLoop(brushes, Rate, 180f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Bristles slap past two and a half times a second.
            brushes[i] *= 0.55f + 0.45f * MathF.Sin(MathF.Tau * 2.5f * t);
        }
        var mix = new float[n];
        Synth.Mix(mix, hum);
        Synth.Mix(mix, spray, 0.8f);
        Synth.Mix(mix, brushes, 0.9f);
        Synth.SoftClip(mix);
        Synth.Normalize(mix, 0.75f);
        return Synth.ToClip("Washing Plant", mix, Rate);
    }
}
