using System.Numerics;

namespace Mainline.Engine;

/// <summary>
/// Where a world-placed sound sits for the listener: quieter with distance beyond a few metres, panned
/// towards the side it is on. The desktop mixer plays sources by it; the game can ask it what a view hears.
/// </summary>
public static class AudioSpatial
{
    /// <summary>Within this distance a sound plays at its full volume.</summary>
    public const float MinDistance = 5f;

    /// <summary>The volume factor at <paramref name="distance"/> metres, blended from 1 by <paramref name="spatialBlend"/>.</summary>
    public static float Gain(float distance, float spatialBlend)
    {
        float g3 = distance <= MinDistance ? 1f : MinDistance / distance;
        return 1f + (g3 - 1f) * Math.Clamp(spatialBlend, 0f, 1f);
    }

    /// <summary>Stereo position 0 (left) to 1 (right), 0.5 centred, of a sound <paramref name="offset"/> from a listener facing with <paramref name="right"/> to its right.</summary>
    public static float Pan(Vector3 offset, Vector3 right, float spatialBlend)
    {
        float d = offset.Length();
        if (d <= 0.01f) return 0.5f;
        return 0.5f + 0.4f * Vector3.Dot(offset / d, right) * Math.Clamp(spatialBlend, 0f, 1f);
    }

    /// <summary>What a listener at <paramref name="listener"/> hears of a playing source: its volume factor from distance.</summary>
    public static float GainAt(AudioSource source, Vector3 listener) =>
        source.SpatialBlend > 0f ? Gain(Vector3.Distance(source.Transform.Position, listener), source.SpatialBlend) : 1f;
}
