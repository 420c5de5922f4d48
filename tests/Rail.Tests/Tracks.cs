using System.Numerics;

namespace Mainline.Rail.Tests;

/// <summary>Small track fixtures.</summary>
internal static class Tracks
{
    /// <summary>Points on a horizontal circle, counter-clockwise seen from above, starting at (r, 0, 0).</summary>
    public static Vector3[] Circle(float radius, int count, float startDeg = 0f, float sweepDeg = 360f, bool includeEnd = false)
    {
        int n = includeEnd ? count + 1 : count;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = (startDeg + sweepDeg * i / count) * MathF.PI / 180f;
            pts[i] = new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>
    /// A closed line of four sections: two straights of 400 m and two half circles of radius 400 m,
    /// the second straight climbing 8 m and the far curve descending again.
    /// </summary>
    public static Route Oval()
    {
        const float r = 400f;
        var straight1 = new TrackSection(new[] { new Vector3(r, 0, 0), new Vector3(r, 0, 400) }, name: "straight 1");
        var curve1 = TrackSection.Following(straight1, Arc(new Vector3(0, 0, 400), r, 0, 180, 0, 24), name: "curve 1");
        var straight2 = TrackSection.Following(curve1, new[] { new Vector3(-r, 4, 200), new Vector3(-r, 8, 0) }, name: "straight 2");
        var curve2 = TrackSection.Following(straight2, Arc(new Vector3(0, 0, 0), r, 180, 360, 8, 24), endDirection: Vector3.UnitZ, name: "curve 2");
        return new Route(new[] { straight1, curve1, straight2, curve2 }, closed: true, name: "oval");
    }

    /// <summary>Arc points after the start (the start is the previous section's end), height falling linearly from y0 to 0.</summary>
    private static Vector3[] Arc(Vector3 centre, float r, float fromDeg, float toDeg, float y0, int steps)
    {
        var pts = new Vector3[steps];
        for (int i = 1; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            float y = y0 * (1f - (float)i / steps);
            pts[i - 1] = centre + new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        }
        return pts;
    }
}
