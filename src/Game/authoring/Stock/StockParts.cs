using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>A door or grille on both body sides: centre and length along the car, bottom and top, how dark it shows the livery, how far it stands out.</summary>
public readonly record struct SidePanel(float Z, float Length, float Y0, float Y1, float Shade, float Proud = 0.03f);

/// <summary>Running gear and end fittings shared by locomotives and coaches.</summary>
public static class StockParts
{
    public const float WheelRadius = 0.48f;
    public const float Gauge = 1.676f;

    /// <summary>A two- or three-axle bogie centred at <paramref name="z"/>.</summary>
    public static void Bogie(ShapeBuffer s, float z, int axles = 2, float wheelBase = 2.6f, Color? frame = null)
    {
        var f = frame ?? Palette.Bogie;
        float len = wheelBase * (axles - 1) + 1.4f;
        // Nothing under the running gear is ever in view: no bottom faces, no inner wheel faces.
        s.Box(new Vector3(0, 0.72f, z), new Vector3(2.3f, 0.34f, len), f, bottom: false);
        s.Box(new Vector3(Gauge / 2 + 0.28f, 0.55f, z), new Vector3(0.18f, 0.5f, len * 0.9f), f, bottom: false);
        s.Box(new Vector3(-Gauge / 2 - 0.28f, 0.55f, z), new Vector3(0.18f, 0.5f, len * 0.9f), f, bottom: false);
        for (int i = 0; i < axles; i++)
        {
            float az = z - wheelBase * (axles - 1) / 2f + i * wheelBase;
            s.CylinderX(new Vector3(Gauge / 2, WheelRadius, az), WheelRadius, 0.14f, 10, Palette.Wheel, outerCapOnly: true);
            s.CylinderX(new Vector3(-Gauge / 2, WheelRadius, az), WheelRadius, 0.14f, 10, Palette.Wheel, outerCapOnly: true);
            s.CylinderX(new Vector3(0, WheelRadius, az), 0.09f, Gauge, 4, Palette.SteelDark, caps: false);
            // Axle boxes and springs.
            s.Box(new Vector3(Gauge / 2 + 0.3f, WheelRadius, az), new Vector3(0.22f, 0.3f, 0.34f), Palette.SteelDark, bottom: false);
            s.Box(new Vector3(-Gauge / 2 - 0.3f, WheelRadius, az), new Vector3(0.22f, 0.3f, 0.34f), Palette.SteelDark, bottom: false);
        }
    }

    /// <summary>Side buffers and a screw coupling at one end (<paramref name="end"/> is +1 front, -1 rear).</summary>
    public static void BuffersAndHook(ShapeBuffer s, float halfLength, int end, float height = 1.06f)
    {
        float z = end * halfLength;
        s.Box(new Vector3(0, height, z - end * 0.1f), new Vector3(2.8f, 0.42f, 0.2f), Palette.Black);
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            s.CylinderZ(new Vector3(x, height, z + end * 0.25f), 0.1f, 0.5f, 6, Palette.SteelDark, caps: false);
            s.CylinderZ(new Vector3(x, height, z + end * 0.52f), 0.22f, 0.06f, 10, Palette.Steel);
        }
        s.Box(new Vector3(0, height, z + end * 0.3f), new Vector3(0.22f, 0.2f, 0.6f), Palette.SteelDark);
    }

    /// <summary>A centre coupler at one end.</summary>
    public static void CentreCoupler(ShapeBuffer s, float halfLength, int end, float height = 1.06f)
    {
        float z = end * halfLength;
        s.Box(new Vector3(0, height, z - end * 0.1f), new Vector3(2.6f, 0.36f, 0.2f), Palette.Black);
        s.Box(new Vector3(0, height, z + end * 0.3f), new Vector3(0.3f, 0.3f, 0.6f), Palette.SteelDark);
        s.Box(new Vector3(0, height, z + end * 0.6f), new Vector3(0.5f, 0.36f, 0.16f), Palette.Steel);
    }

    /// <summary>The gangway bellows between coaches.</summary>
    public static void Gangway(ShapeBuffer s, float halfLength, int end, float bottom = 1.3f, float top = 3.6f)
    {
        float z = end * (halfLength + 0.15f);
        s.Box(new Vector3(0, (bottom + top) / 2, z), new Vector3(1.3f, top - bottom, 0.3f), Palette.Bogie);
    }

    /// <summary>The usual rounded coach section, width 3.2 m, floor at 1.15 m, roof at about 4 m.</summary>
    public static Vector2[] CoachOutline(float halfWidth = 1.6f, float bottom = 1.15f, float roof = 4.02f)
    {
        float w = halfWidth;
        return new[]
        {
            new Vector2(-w, bottom), new Vector2(w, bottom), new Vector2(w + 0.02f, roof - 0.72f), new Vector2(w - 0.1f, roof - 0.32f),
            new Vector2(w - 0.5f, roof - 0.09f), new Vector2(w * 0.25f, roof), new Vector2(-w * 0.25f, roof),
            new Vector2(-w + 0.5f, roof - 0.09f), new Vector2(-w + 0.1f, roof - 0.32f), new Vector2(-w - 0.02f, roof - 0.72f),
        };
    }

    /// <summary>
    /// Doors or grilles on both body sides that show the body's own livery, darkened by <paramref name="shade"/>:
    /// they go into the body's mesh with texture coordinates of the body behind them, so a downloaded livery
    /// dresses them too. <paramref name="uOfZ"/> is the body's u at a point along the car.
    /// </summary>
    public static void LiveryPanels(ShapeBuffer body, IReadOnlyList<Vector2> outline, float halfWidth, float z, float length, float y0, float y1,
        float shade, Func<float, float> uOfZ, float proud = 0.03f)
    {
        var tint = new Color(shade, shade, shade);
        float ua = uOfZ(z - length / 2), ub = uOfZ(z + length / 2);
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (halfWidth + proud);
            var uv0 = new Vector2(ua, Livery.VAtHeight(outline, y0, side));
            var uv1 = new Vector2(ub, Livery.VAtHeight(outline, y1, side));
            body.Quad(new Vector3(x, y0, z - length / 2), new Vector3(x, y0, z + length / 2), new Vector3(x, y1, z + length / 2), new Vector3(x, y1, z - length / 2),
                tint, new Vector3(side, 0, 0), uv0, uv1);
        }
    }

    /// <summary>A flat panel on both body sides (windows, doors, grilles), slightly proud of the side.</summary>
    public static void SidePanels(ShapeBuffer s, float halfWidth, float z, float length, float y0, float y1, Color colour, float proud = 0.03f)
    {
        foreach (int side in new[] { -1, 1 })
        {
            float x = side * (halfWidth + proud);
            s.Quad(new Vector3(x, y0, z - length / 2), new Vector3(x, y0, z + length / 2), new Vector3(x, y1, z + length / 2), new Vector3(x, y1, z - length / 2),
                colour, new Vector3(side, 0, 0));
        }
    }
}
