/*
 * Paints white sprites whose alpha comes from a signed distance function, so the image that shows
 * them supplies the colour. Each public method describes its shape as a distance, and Paint
 * samples that at every pixel. Shapes are combined by arithmetic: the minimum joins two, the
 * maximum keeps their overlap, and the maximum with a negated distance cuts one out of the other.
 * The icons are drawn on a 96-unit grid with y growing upwards, then scaled to the requested size.
 * Every call paints a new texture, so keep the sprite if it is needed more than once.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Authoring;

/// <summary>Interface sprites painted by code from distance functions: round buttons, rounded cards, icons.</summary>
public static class UiSprites
{
    /// <summary>
    /// The distance must be in texture pixels, because the soft edge is one pixel wide. That is why
    /// the icons, which work in grid units, multiply their result by s before returning it.
    /// </summary>
    private static Texture2D Paint(string name, int size, Func<Vector2, float> distance)
    {
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance in pixels, negative inside: one pixel of anti-aliasing at the edge.
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // A distance of -0.5 or less is opaque, 0 gives 127 and 0.5 or more is clear.
                byte a = (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        tex.Apply();
        return tex;
    }

    public static Sprite Circle(int size = 128)
    {
        // One pixel is kept free around the disc: at size 128 the radius is 63, so the outermost
        // pixel centres lie at least 0.5 outside the edge and the rim is not cut off.
        float r = size / 2f - 1f;
        var c = new Vector2(size / 2f);
        return Sprite.FromTexture(Paint("Circle", size, p => Vector2.Distance(p, c) - r));
    }

    /// <summary>A rounded rectangle for nine-slicing (corner radius in pixels).</summary>
    public static Sprite RoundedRect(int radius = 16)
    {
        // Radius 16 gives 36 pixels: a 17-pixel border on each side and 2 pixels in the middle
        // that stretch when sliced.
        int size = radius * 2 + 4;
        var c = new Vector2(size / 2f);
        float half = size / 2f - 1f;
        var tex = Paint("RoundedRect" + radius, size, p =>
        {
            // Folds the four quadrants into one and measures from an inner box that is smaller
            // than the shape by the radius.
            var q = Vector2.Abs(p - c) - new Vector2(half - radius);
            // The first term is the distance outside the inner box, the second the negative depth
            // inside it; subtracting the radius grows the box and rounds its corners. At the
            // centre with radius 16 this is 0 - 1 - 16 = -17.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        });
        // The border covers the one-pixel margin plus the corner radius, so no part of a curve
        // falls into the stretched middle.
        float b = radius + 1;
        return Sprite.FromTexture(tex, new Vector4(b, b, b, b));
    }

    /// <summary>
    /// Distance to a stroke with round ends. The width is half the thickness, so 4 draws a stroke 8
    /// units thick that reaches 4 units past a and b. The two points must differ, since their
    /// squared distance is a divisor.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a; var ba = b - a;
        // Position of the nearest point along the stroke, 0 at a and 1 at b; the clamp is what
        // ends the line there.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width;
    }

    /// <summary>A horn: a bell flaring to the right from a short pipe.</summary>
    public static Sprite HornIcon(int size = 96)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint("HornIcon", size, p =>
        {
            var q = p / s;
            // A narrow pipe with a mouthpiece, flaring into a wide bell on the right.
            float t = Math.Clamp((q.X - 46f) / 32f, 0f, 1f);
            // The square makes the bell open slowly and then fast: half the height is 6 at x = 46,
            // 11.5 at x = 62 and 28 at x = 78.
            float halfH = 6f + 22f * t * t;
            float flare = MathF.Max(MathF.Max(46f - q.X, q.X - 78f), MathF.Abs(q.Y - 48f) - halfH);
            // The pipe runs to x = 48, two units into the bell, so no seam shows where they join.
            float pipe = MathF.Max(MathF.Max(22f - q.X, q.X - 48f), MathF.Abs(q.Y - 48f) - 5f);
            pipe = MathF.Min(pipe, MathF.Max(MathF.Max(16f - q.X, q.X - 24f), MathF.Abs(q.Y - 48f) - 9f));
            return MathF.Min(flare, pipe) * s;
        }));
    }

    /// <summary>A lamp with rays.</summary>
    public static Sprite LampIcon(int size = 96)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint("LampIcon", size, p =>
        {
            var q = p / s;
            // A disc of radius 20 cut straight at x = 22, which gives the lamp its flat back.
            float lamp = MathF.Max(Vector2.Distance(q, new Vector2(34, 48)) - 20f, 22f - q.X);
            float d = lamp;
            for (int i = -1; i <= 1; i++)
                d = MathF.Min(d, Segment(q, new Vector2(60, 48 + i * 14), new Vector2(80, 48 + i * 22), 3.5f));
            return d * s;
        }));
    }

    /// <summary>A pantograph on a roof: the start-engine symbol.</summary>
    public static Sprite PantographIcon(int size = 96)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint("PantographIcon", size, p =>
        {
            var q = p / s;
            // Roof, insulators, a diamond frame and the collector head.
            float d = Segment(q, new Vector2(14, 18), new Vector2(82, 18), 4f);
            d = MathF.Min(d, Segment(q, new Vector2(36, 18), new Vector2(36, 26), 3f));
            d = MathF.Min(d, Segment(q, new Vector2(60, 18), new Vector2(60, 26), 3f));
            // The four frame strokes share their end points, so the round ends close the joints:
            // out from (48, 28) to x = 28 and x = 68 at height 50, and together again at (48, 72).
            d = MathF.Min(d, Segment(q, new Vector2(48, 28), new Vector2(28, 50), 3.5f));
            d = MathF.Min(d, Segment(q, new Vector2(48, 28), new Vector2(68, 50), 3.5f));
            d = MathF.Min(d, Segment(q, new Vector2(28, 50), new Vector2(48, 72), 3.5f));
            d = MathF.Min(d, Segment(q, new Vector2(68, 50), new Vector2(48, 72), 3.5f));
            d = MathF.Min(d, Segment(q, new Vector2(24, 78), new Vector2(72, 78), 4f));
            d = MathF.Min(d, Segment(q, new Vector2(48, 72), new Vector2(48, 78), 3f));
            return d * s;
        }));
    }

    /// <summary>A chevron pointing left or right (stepping along the train).</summary>
    public static Sprite ChevronIcon(bool right, int size = 96)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint(right ? "ChevronRight" : "ChevronLeft", size, p =>
        {
            var q = p / s;
            // The left chevron is the right one mirrored: a pixel at x = 34 reads the design at x
            // = 62, where the tip is.
            if (!right) q.X = 96f - q.X;
            float d = MathF.Min(Segment(q, new Vector2(36, 20), new Vector2(62, 48), 7f), Segment(q, new Vector2(62, 48), new Vector2(36, 76), 7f));
            return d * s;
        }));
    }

    /// <summary>A sun with eight rays: the time-of-day symbol.</summary>
    public static Sprite SunIcon(int size = 96)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint("SunIcon", size, p =>
        {
            var q = p / s;
            var c = new Vector2(48, 48);
            float d = Vector2.Distance(q, c) - 15f;
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Rays start 24 from the centre and their round ends reach back to 20.5, leaving a
                // gap of 5.5 around the disc of radius 15.
                d = MathF.Min(d, Segment(q, c + dir * 24f, c + dir * 36f, 3.5f));
            }
            return d * s;
        }));
    }

    /// <summary>A clock face at three o'clock: the time-of-day choice's symbol.</summary>
    public static Sprite ClockIcon(int size = 96)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint("ClockIcon", size, p =>
        {
            var q = p / s;
            var c = new Vector2(48, 48);
            // Taking the absolute distance to a circle of radius 36 turns the disc into a ring,
            // here from 31.5 to 40.5.
            float d = MathF.Abs(Vector2.Distance(q, c) - 36f) - 4.5f;
            d = MathF.Min(d, Segment(q, c, c + new Vector2(0, 24), 4f));
            d = MathF.Min(d, Segment(q, c, c + new Vector2(17, 0), 4f));
            return d * s;
        }));
    }

    /// <summary>
    /// Three discs and a box joined around the point at, with every offset and size scaled by k.
    /// The two outer discs and the box all reach down to 13 * k below that point, which keeps the
    /// underside level.
    /// </summary>
    private static float Cloud(Vector2 q, Vector2 at, float k)
    {
        float d = Vector2.Distance(q, at + new Vector2(-14, 0) * k) - 13f * k;
        d = MathF.Min(d, Vector2.Distance(q, at + new Vector2(4, 8) * k) - 17f * k);
        d = MathF.Min(d, Vector2.Distance(q, at + new Vector2(20, -2) * k) - 11f * k);
        // A flat base.
        var b = Vector2.Abs(q - (at + new Vector2(3, -6) * k)) - new Vector2(24f, 7f) * k;
        d = MathF.Min(d, Vector2.Max(b, Vector2.Zero).Length() + MathF.Min(MathF.Max(b.X, b.Y), 0f));
        return d;
    }

    /// <summary>The symbol of a weather: sun, cloud, rain, fog or a thunderstorm.</summary>
    public static Sprite WeatherIcon(WeatherType type, int size = 128)
    {
        float s = size / 96f;
        return Sprite.FromTexture(Paint("Weather" + type, size, p =>
        {
            var q = p / s;
            float d;
            switch (type)
            {
                case WeatherType.Clear:
                {
                    var c = new Vector2(48, 48);
                    d = Vector2.Distance(q, c) - 16f;
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4f;
                        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        d = MathF.Min(d, Segment(q, c + dir * 25f, c + dir * 37f, 3.5f));
                    }
                    break;
                }
                case WeatherType.Cloudy:
                    // The small cloud behind loses an area shaped like the front cloud at scale
                    // 1.25, while the front one is drawn at 1.1; the difference leaves a clear
                    // outline between them.
                    d = MathF.Min(Cloud(q, new Vector2(44, 44), 1.1f), MathF.Max(Cloud(q, new Vector2(62, 62), 0.7f), -Cloud(q, new Vector2(44, 44), 1.25f)));
                    break;
                case WeatherType.Rain:
                    d = Cloud(q, new Vector2(46, 58), 1f);
                    // Each drop falls 16 units and drifts 5 to the left; the three are 16 apart.
                    for (int i = 0; i < 3; i++) d = MathF.Min(d, Segment(q, new Vector2(30 + i * 16, 36), new Vector2(25 + i * 16, 20), 3f));
                    break;
                case WeatherType.Fog:
                    // Starts at the largest value so that the first bar replaces it.
                    d = float.MaxValue;
                    for (int i = 0; i < 4; i++) d = MathF.Min(d, Segment(q, new Vector2(18 + (i % 2) * 8, 26 + i * 14), new Vector2(74 + (i % 2) * 4, 26 + i * 14), 4f));
                    break;
                // Any type without a case of its own is drawn as the thunderstorm, so a new
                // weather needs a case here to get its own symbol.
                default:
                    d = Cloud(q, new Vector2(46, 60), 1f);
                    // The bolt, cut out of the cloud's base and hanging below it.
                    float bolt = MathF.Min(Segment(q, new Vector2(52, 50), new Vector2(40, 32), 4f), MathF.Min(Segment(q, new Vector2(40, 32), new Vector2(54, 32), 4f), Segment(q, new Vector2(54, 32), new Vector2(42, 12), 4f)));
                    // Subtracting 3 widens the bolt for the cut, so a 3-unit gap separates it from
                    // the cloud once the bolt itself is joined in.
                    d = MathF.Min(MathF.Max(d, -(bolt - 3f)), bolt);
                    break;
            }
            return d * s;
        }));
    }
}
