using System.Numerics;

namespace Mainline.Game.Authoring.Routes;

/// <summary>Smooth value noise from a seed: the same seed always gives the same hills.</summary>
public sealed class ValueNoise(int seed)
{
    private float Hash(int x, int z)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + z * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public float Sample(float x, float z)
    {
        int xi = (int)MathF.Floor(x), zi = (int)MathF.Floor(z);
        float fx = x - xi, fz = z - zi;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        float a = Hash(xi, zi), b = Hash(xi + 1, zi), c = Hash(xi, zi + 1), d = Hash(xi + 1, zi + 1);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>Fractal noise in 0..1 over a few octaves.</summary>
    public float Fractal(float x, float z, int octaves = 3)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int i = 0; i < octaves; i++)
        {
            sum += Sample(x * f, z * f) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2.03f;
        }
        return sum / norm;
    }
}

/// <summary>
/// Ground height beside a line: the formation near the track, cuttings and embankments that blend
/// into rolling hills farther out, and a river valley under each bridge.
/// </summary>
public sealed class RouteTerrain
{
    private readonly TrackPlan _plan;
    private readonly RouteData _route;
    private readonly ValueNoise _noise;

    public RouteTerrain(TrackPlan plan, RouteData route)
    {
        _plan = plan;
        _route = route;
        _noise = new ValueNoise(route.Seed);
    }

    /// <summary>Half-width of the flat formation that carries the tracks and platforms.</summary>
    public const float FormationHalfWidthM = 13f;

    /// <summary>Ground over a tunnel's bore at its portals, and how much higher the hill rises over its middle.</summary>
    public const float TunnelCoverM = 9f;
    public const float TunnelHillM = 14f;
    /// <summary>How far before and after a tunnel the hill falls away, in a cutting that leads to each portal.</summary>
    public const float TunnelApproachM = 70f;

    /// <summary>Ground height at a distance along the line and a sideways offset (metres, right positive).</summary>
    public float HeightAt(float s, float side, Vector3 world)
    {
        float rail = _plan.HeightAt(s);
        float formation = rail - 0.9f;
        float a = MathF.Abs(side);
        float natural = rail - 1.5f + (_noise.Fractal(world.X / 180f, world.Z / 180f) - 0.45f) * 26f
                        + (_noise.Sample(world.X / 45f, world.Z / 45f) - 0.5f) * 4f;
        // Open country rises gently away from the line so the track runs in a shallow valley.
        natural += MathF.Max(0, a - 60f) * 0.04f;
        float blend = MathUtil01((a - FormationHalfWidthM) / 30f);
        float h = formation + (natural - formation) * blend;
        foreach (var t in _route.Tunnels)
        {
            float outside = s < t.FromM ? t.FromM - s : s > t.ToM ? s - t.ToM : 0f;
            if (outside > TunnelApproachM) continue;
            float along = Math.Clamp((s - t.FromM) / MathF.Max(1f, t.ToM - t.FromM), 0f, 1f);
            // The hill spreads away from the line and falls back to the country 200 m out.
            float spread = 1f - MathUtil01((a - 30f) / 170f);
            float hill = rail + (TunnelCoverM + TunnelHillM * MathF.Sin(MathF.PI * along)) * spread;
            // Over the bore the hill is whole; before and after it a cutting with steep sides leads to the portal.
            float weight = outside <= 0f ? 1f : (1f - MathUtil01(outside / TunnelApproachM)) * MathUtil01((a - 6f) / 24f);
            h = MathF.Max(h, h + (hill - h) * weight);
        }
        // A yard's ground is as flat as the formation, out to its far side.
        float yard = YardWeight(_route, s, side);
        if (yard > 0) h += (formation - h) * yard;
        foreach (var b in _route.Bridges)
        {
            float mid = (b.FromM + b.ToM) / 2f, halfSpan = (b.ToM - b.FromM) / 2f;
            float t = MathF.Abs(s - mid) / halfSpan;
            if (t < 1.6f)
            {
                float dip = t < 1f ? 1f : 1f - Smooth((t - 1f) / 0.6f);
                h = MathF.Min(h, rail - b.DepthM * dip);
            }
        }
        return h;
    }

    /// <summary>Whether a distance lies inside a tunnel's bore.</summary>
    public bool InTunnel(float s)
    {
        foreach (var t in _route.Tunnels) if (s > t.FromM && s < t.ToM) return true;
        return false;
    }

    /// <summary>1 on a yard's ground, fading to 0 over 40 m beyond its ends and 20 m beyond its far side.</summary>
    public static float YardWeight(RouteData route, float s, float side)
    {
        float best = 0;
        foreach (var y in route.Yards)
        {
            if (side > 0) continue;
            float along = s < y.FromM ? (y.FromM - s) / 40f : s > y.ToM ? (s - y.ToM) / 40f : 0f;
            float across = MathF.Max(0, -side - (FormationHalfWidthM + y.WidthM)) / 20f;
            best = MathF.Max(best, (1 - MathUtil01(along)) * (1 - MathUtil01(across)));
        }
        return best;
    }

    private static float MathUtil01(float v) => v < 0 ? 0 : v > 1 ? 1 : v * v * (3 - 2 * v);

    private static float Smooth(float v) => MathUtil01(v);
}
