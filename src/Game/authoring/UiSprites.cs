using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Authoring;

/// <summary>Interface sprites painted by code from distance functions: round buttons, rounded cards, icons.</summary>
public static class UiSprites
{
    private static Texture2D Paint(string name, int size, Func<Vector2, float> distance)
    {
        var tex = new Texture2D(size, size, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance in pixels, negative inside: one pixel of anti-aliasing at the edge.
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                byte a = (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        tex.Apply();
        return tex;
    }

    public static Sprite Circle(int size = 128)
    {
        float r = size / 2f - 1f;
        var c = new Vector2(size / 2f);
        return Sprite.FromTexture(Paint("Circle", size, p => Vector2.Distance(p, c) - r));
    }

    /// <summary>A rounded rectangle for nine-slicing (corner radius in pixels).</summary>
    public static Sprite RoundedRect(int radius = 16)
    {
        int size = radius * 2 + 4;
        var c = new Vector2(size / 2f);
        float half = size / 2f - 1f;
        var tex = Paint("RoundedRect" + radius, size, p =>
        {
            var q = Vector2.Abs(p - c) - new Vector2(half - radius);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        });
        float b = radius + 1;
        return Sprite.FromTexture(tex, new Vector4(b, b, b, b));
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a; var ba = b - a;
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
            float halfH = 6f + 22f * t * t;
            float flare = MathF.Max(MathF.Max(46f - q.X, q.X - 78f), MathF.Abs(q.Y - 48f) - halfH);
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
            if (!right) q.X = 96f - q.X;
            float d = MathF.Min(Segment(q, new Vector2(36, 20), new Vector2(62, 48), 7f), Segment(q, new Vector2(62, 48), new Vector2(36, 76), 7f));
            return d * s;
        }));
    }
}
