using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>
/// The inside of a driving cab, in the locomotive's frame: where its walls, windscreen and ceiling are.
/// The windscreen runs from its sill (lower edge, at the front) to its head (upper edge); a flat-fronted
/// cab has both at one distance, a raked one has the head further back.
/// </summary>
public sealed record CabShell(
    float BackZ, float HalfWidth, float Floor,
    float SillZ, float SillY, float HeadZ, float HeadY,
    float ScreenHalfWidth, float PillarHalfWidth,
    (float Z0, float Z1, float Y0, float Y1)[] SideWindows);

/// <summary>
/// Builds a cab interior that reads as one from the cab views: walls, ceiling and floor facing inwards
/// (so from outside the body hides them and from inside they hide the body), open where the body has
/// glass; the driver's desk with gauges, screens and levers, the second man's desk and the driver's
/// seat. It also gives the two cab views: the driver's eye and a view of the cab from its back corner.
/// </summary>
public static class CabInterior
{
    private static readonly Color WallColour = Color.Hex("#8E9C98");
    private static readonly Color CeilingColour = Color.Hex("#C7CDC9");
    private static readonly Color FloorColour = Color.Hex("#3B4046");
    private static readonly Color FrameColour = Color.Hex("#2A323C");
    private static readonly Color Console = Color.Hex("#2E3A48");
    private static readonly Color Panel = Color.Hex("#1E2630");
    private static readonly Color Screen = Color.Hex("#2B6C93");
    private static readonly Color Seat = Color.Hex("#34495E");

    /// <summary>Height of the driver's eye above the windscreen sill.</summary>
    public const float EyeAboveSill = 0.42f;
    /// <summary>How far behind the sill the driver's eye is.</summary>
    public const float EyeBehindSill = 1.3f;

    public static (Vector3 DriverEye, Vector3 CabCorner) Build(Transform cab, CabShell c, string name)
    {
        var s = new ShapeBuffer();
        Shell(s, c);
        DriverDesk(s, c);
        SecondDesk(s, c);
        DriverSeat(s, c);
        s.ToObject("Interior", cab, Materials.VertexColoured(name + "_Cab"), castShadows: false);
        var eye = new Vector3(-0.72f, c.SillY + EyeAboveSill, c.SillZ - EyeBehindSill);
        var corner = new Vector3(c.HalfWidth - 0.42f, c.HeadY - 0.32f, c.BackZ + 0.36f);
        return (eye, corner);
    }

    private static void Shell(ShapeBuffer s, CabShell c)
    {
        float hw = c.HalfWidth, f = c.Floor, ceil = c.HeadY;
        // Floor and ceiling.
        s.Quad(new Vector3(-hw, f, c.BackZ), new Vector3(hw, f, c.BackZ), new Vector3(hw, f, c.SillZ), new Vector3(-hw, f, c.SillZ), FloorColour, Vector3.UnitY);
        s.Quad(new Vector3(-hw, ceil, c.BackZ), new Vector3(hw, ceil, c.BackZ), new Vector3(hw, ceil, c.HeadZ), new Vector3(-hw, ceil, c.HeadZ), CeilingColour, -Vector3.UnitY);
        // Back wall with the door to the engine room.
        WallWithHoles(s, u => new Vector3(u.X, u.Y, c.BackZ), Vector3.UnitZ, -hw, hw, f, ceil, WallColour, Array.Empty<Vector4>());
        s.Quad(new Vector3(0.3f, f, c.BackZ + 0.01f), new Vector3(1.1f, f, c.BackZ + 0.01f), new Vector3(1.1f, f + 1.95f, c.BackZ + 0.01f),
            new Vector3(0.3f, f + 1.95f, c.BackZ + 0.01f), Color.Lerp(WallColour, Color.Black, 0.3f), Vector3.UnitZ);
        // Side walls, open at the body's windows; ahead of the windscreen head they follow its rake.
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * hw;
            var holes = c.SideWindows.Select(w => new Vector4(w.Z0, w.Y0, w.Z1, w.Y1)).ToArray();
            WallWithHoles(s, u => new Vector3(x, u.Y, u.X), new Vector3(-side, 0, 0), c.BackZ, c.HeadZ, f, ceil, WallColour, holes);
            if (c.SillZ > c.HeadZ + 0.01f)
            {
                s.Quad(new Vector3(x, f, c.HeadZ), new Vector3(x, f, c.SillZ), new Vector3(x, c.SillY, c.SillZ), new Vector3(x, c.SillY, c.HeadZ), WallColour, new Vector3(-side, 0, 0));
                s.Triangle(new Vector3(x, c.SillY, c.HeadZ), new Vector3(x, c.SillY, c.SillZ), new Vector3(x, c.HeadY, c.HeadZ), WallColour, new Vector3(-side, 0, 0));
            }
        }
        // Below the windscreen: the front wall down to the floor.
        s.Quad(new Vector3(-hw, f, c.SillZ), new Vector3(hw, f, c.SillZ), new Vector3(hw, c.SillY, c.SillZ), new Vector3(-hw, c.SillY, c.SillZ), WallColour, -Vector3.UnitZ);
        // The windscreen band: frame at the edges and a centre pillar, open where the body has glass.
        Vector3 Band(float x, float t) => new(x, MathUtil.Lerp(c.SillY, c.HeadY, t), MathUtil.Lerp(c.SillZ, c.HeadZ, t));
        var inward = Vector3.Normalize(new Vector3(0, -(c.SillZ - c.HeadZ), -(c.HeadY - c.SillY)));
        float sw = c.ScreenHalfWidth, p = c.PillarHalfWidth;
        void BandQuad(float x0, float x1, float t0, float t1) => s.Quad(Band(x0, t0), Band(x1, t0), Band(x1, t1), Band(x0, t1), FrameColour, inward);
        BandQuad(-hw, -sw, 0, 1);
        BandQuad(sw, hw, 0, 1);
        BandQuad(-p, p, 0, 1);
        BandQuad(-sw, -p, 0, 0.05f);
        BandQuad(p, sw, 0, 0.05f);
        BandQuad(-sw, -p, 0.95f, 1);
        BandQuad(p, sw, 0.95f, 1);
        // A sun blind rolled up under the head, and the wiper arms resting on the sill.
        s.Box(Band(0, 0.985f) + new Vector3(0, -0.05f, -0.04f), new Vector3(2f * sw, 0.07f, 0.07f), Color.Hex("#56606B"));
        foreach (float x in new[] { -sw * 0.55f, sw * 0.55f })
            s.Beam(Band(x - 0.25f, 0.07f) + inward * 0.02f, Band(x + 0.25f, 0.1f) + inward * 0.02f, 0.025f, FrameColour);
    }

    /// <summary>A rectangle in the wall's own (u, v) with rectangular holes (u0, v0, u1, v1), split into quads around them.</summary>
    private static void WallWithHoles(ShapeBuffer s, Func<Vector2, Vector3> at, Vector3 normal, float u0, float u1, float v0, float v1, Color colour, Vector4[] holes)
    {
        var us = new List<float> { u0, u1 };
        var vs = new List<float> { v0, v1 };
        foreach (var h in holes)
        {
            us.Add(Math.Clamp(h.X, u0, u1)); us.Add(Math.Clamp(h.Z, u0, u1));
            vs.Add(Math.Clamp(h.Y, v0, v1)); vs.Add(Math.Clamp(h.W, v0, v1));
        }
        us = us.Distinct().OrderBy(x => x).ToList();
        vs = vs.Distinct().OrderBy(x => x).ToList();
        for (int i = 0; i + 1 < us.Count; i++)
            for (int j = 0; j + 1 < vs.Count; j++)
            {
                float cu = (us[i] + us[i + 1]) / 2f, cv = (vs[j] + vs[j + 1]) / 2f;
                if (holes.Any(h => cu > h.X && cu < h.Z && cv > h.Y && cv < h.W)) continue;
                s.Quad(at(new Vector2(us[i], vs[j])), at(new Vector2(us[i + 1], vs[j])), at(new Vector2(us[i + 1], vs[j + 1])), at(new Vector2(us[i], vs[j + 1])), colour, normal);
            }
    }

    private static void DriverDesk(ShapeBuffer s, CabShell c)
    {
        float front = c.SillZ - 0.03f, back = c.SillZ - 0.64f;
        float x0 = -c.HalfWidth + 0.06f, x1 = -0.06f, xm = (x0 + x1) / 2f;
        float low = c.SillY - 0.24f, high = c.SillY - 0.02f;
        // The body of the desk, then its sloping top rising towards the windscreen.
        s.Box(new Vector3(xm, (c.Floor + low) / 2f, (front + back) / 2f), new Vector3(x1 - x0, low - c.Floor, front - back), Console, bottom: false);
        s.Quad(new Vector3(x0, low, back), new Vector3(x1, low, back), new Vector3(x1, high, front), new Vector3(x0, high, front), Panel, new Vector3(0, front - back, -(high - low)));
        s.Quad(new Vector3(x0, c.Floor + 0.01f, front), new Vector3(x1, c.Floor + 0.01f, front), new Vector3(x1, high, front), new Vector3(x0, high, front), Console, -Vector3.UnitZ);
        // On the slope: three gauges (speed, brake pipe, current), two screens and the lamps.
        Vector3 OnSlope(float x, float t, float up = 0f) => new(x, MathUtil.Lerp(low, high, t) + up, MathUtil.Lerp(back, front, t));
        var slopeUp = Vector3.Normalize(new Vector3(0, front - back, -(high - low)));
        float[] gauges = { xm - 0.42f, xm, xm + 0.42f };
        for (int g = 0; g < gauges.Length; g++)
        {
            var centre = OnSlope(gauges[g], 0.8f) + slopeUp * 0.045f;
            s.CylinderZ(centre, 0.062f, 0.035f, 12, FrameColour);
            s.CylinderZ(centre + new Vector3(0, 0, -0.02f), 0.052f, 0.01f, 12, g == 1 ? Palette.Lamp : Palette.White);
            s.Beam(centre + new Vector3(0, 0, -0.028f), centre + new Vector3(0.034f, 0.022f, -0.028f), 0.01f, Palette.SignalRed);
        }
        foreach (float x in new[] { xm - 0.22f, xm + 0.22f })
        {
            var centre = OnSlope(x, 0.4f) + slopeUp * 0.015f;
            s.Box(centre, new Vector3(0.3f, 0.02f, 0.2f), Screen);
        }
        Color[] lamps = { Palette.SignalGreen, Palette.PlatformEdge, Palette.SignalRed, Palette.White };
        for (int i = 0; i < lamps.Length; i++) s.Box(OnSlope(xm - 0.45f + i * 0.06f, 0.18f) + slopeUp * 0.012f, new Vector3(0.035f, 0.02f, 0.035f), lamps[i]);
        // The controller (throttle) on the right of the desk and the brake on the left, handles towards the driver.
        var throttleFoot = OnSlope(x1 - 0.12f, 0.3f);
        s.Beam(throttleFoot, throttleFoot + new Vector3(0, 0.17f, -0.1f), 0.025f, Palette.Steel);
        s.Box(throttleFoot + new Vector3(0, 0.18f, -0.11f), new Vector3(0.1f, 0.04f, 0.05f), Palette.Black);
        var brakeFoot = OnSlope(x0 + 0.12f, 0.3f);
        s.Beam(brakeFoot, brakeFoot + new Vector3(0.08f, 0.14f, -0.06f), 0.025f, Palette.Steel);
        s.CylinderY(brakeFoot + new Vector3(0.08f, 0.14f, -0.06f), 0.035f, 0.05f, 8, Palette.SignalRed);
    }

    private static void SecondDesk(ShapeBuffer s, CabShell c)
    {
        float front = c.SillZ - 0.03f, back = c.SillZ - 0.52f;
        float x0 = 0.06f, x1 = c.HalfWidth - 0.06f;
        float top = c.SillY - 0.3f;
        s.Box(new Vector3((x0 + x1) / 2f, (c.Floor + top) / 2f, (front + back) / 2f), new Vector3(x1 - x0, top - c.Floor, front - back), Console, bottom: false);
        // A route book and a radio handset on it.
        s.Box(new Vector3(x0 + 0.45f, top + 0.012f, back + 0.22f), new Vector3(0.28f, 0.02f, 0.2f), Palette.White);
        s.Box(new Vector3(x1 - 0.3f, top + 0.04f, front - 0.15f), new Vector3(0.16f, 0.08f, 0.1f), Palette.Black);
    }

    private static void DriverSeat(ShapeBuffer s, CabShell c)
    {
        float z = c.SillZ - EyeBehindSill - 0.05f;
        float seat = c.SillY - 0.5f;
        s.CylinderY(new Vector3(-0.72f, c.Floor, z), 0.06f, seat - c.Floor - 0.05f, 8, Palette.Steel);
        s.Box(new Vector3(-0.72f, seat, z), new Vector3(0.52f, 0.1f, 0.5f), Seat);
        s.Box(new Vector3(-0.72f, seat + 0.36f, z - 0.3f), new Vector3(0.52f, 0.62f, 0.1f), Seat);
    }
}
