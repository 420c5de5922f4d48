using System.Numerics;
using Mainline.Engine;

namespace Mainline.Desktop.Rendering;

/// <summary>What is too far (in full fog) or too small (under a pixel) to be worth drawing.</summary>
public static class DrawLimits
{
    /// <summary>Distance from which fog hides everything (at most 1/255 of the surface's own colour left); infinite without fog.</summary>
    public static float FullFogDistance(RenderState settings)
    {
        if (!settings.Fog) return float.PositiveInfinity;
        const float ln255 = 5.5413f;
        switch (settings.FogMode)
        {
            case FogMode.Linear:
                return settings.FogEndDistance > settings.FogStartDistance && settings.FogEndDistance > 0f ? settings.FogEndDistance : float.PositiveInfinity;
            case FogMode.Exponential:
                return settings.FogDensity > 0f ? ln255 / settings.FogDensity : float.PositiveInfinity;
            default:
                return settings.FogDensity > 0f ? MathF.Sqrt(ln255) / settings.FogDensity : float.PositiveInfinity;
        }
    }

    /// <summary>False for a box whose nearest point is beyond the draw limit, or that covers less than about a pixel.</summary>
    public static bool WorthDrawing(Bounds b, Vector3 camPos, float drawLimitSq, float pixelsPerRadian)
    {
        var nearest = Vector3.Clamp(camPos, b.Min, b.Max);
        float dSq = Vector3.DistanceSquared(camPos, nearest);
        if (dSq > drawLimitSq) return false;
        // Diameter over distance is the angle it spans; under one pixel it is not worth its vertices.
        float diameter = 2f * b.Extents.Length();
        return diameter * diameter * pixelsPerRadian * pixelsPerRadian >= dSq;
    }
}
