using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// Pictures of the review prompt and the update notice, painted from distance functions (white shapes that
/// the image colours, and the game's icon in its own colours), cached per context.
/// </summary>
public static class ServiceSprites
{
    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> Sprites = new();
        public Texture2D? AppIcon;
    }

    private static Cache C => EngineContext.Current.GetState<Cache>();

    private static Sprite White(string key, int size, Func<Vector2, float> distance)
    {
        var cache = C.Sprites;
        if (cache.TryGetValue(key, out var s)) return s;
        var t = new Texture2D(size, size, "service-" + key) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var px = t.Pixels;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance in units of the icon (0-1, y up), turned into coverage with one pixel of softening.
                float d = distance(new Vector2((x + 0.5f) / size, (y + 0.5f) / size)) * size;
                px[y * size + x] = new Color32(255, 255, 255, Coverage(d));
            }
        t.Apply();
        return cache[key] = Sprite.FromTexture(t);
    }

    private static byte Coverage(float d) => (byte)(Math.Clamp(0.5f - d, 0f, 1f) * 255f);

    /// <summary>A five-pointed star with softly rounded points.</summary>
    public static Sprite Star() => White("star", 128, p =>
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.46f : 0.19f;
            pts[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.47f + r * MathF.Sin(a));
        }
        return Polygon(p, pts) - 0.02f;
    });

    /// <summary>A tick in a ring: the review was received.</summary>
    public static Sprite Tick() => White("tick", 128, p =>
    {
        float ring = MathF.Abs((p - new Vector2(0.5f)).Length() - 0.44f) - 0.035f;
        float tick = MathF.Min(Segment(p, new Vector2(0.3f, 0.5f), new Vector2(0.44f, 0.35f)), Segment(p, new Vector2(0.44f, 0.35f), new Vector2(0.72f, 0.66f))) - 0.045f;
        return MathF.Min(ring, tick);
    });

    /// <summary>An exclamation mark in a ring: the review did not get through.</summary>
    public static Sprite Warning() => White("warning", 128, p =>
    {
        float ring = MathF.Abs((p - new Vector2(0.5f)).Length() - 0.44f) - 0.035f;
        float bar = Segment(p, new Vector2(0.5f, 0.42f), new Vector2(0.5f, 0.72f)) - 0.045f;
        float dot = (p - new Vector2(0.5f, 0.28f)).Length() - 0.05f;
        return MathF.Min(ring, MathF.Min(bar, dot));
    });

    /// <summary>A downward arrow onto a line: an update to fetch.</summary>
    public static Sprite Download() => White("download", 128, p =>
    {
        float stem = Segment(p, new Vector2(0.5f, 0.78f), new Vector2(0.5f, 0.36f)) - 0.05f;
        Span<Vector2> head = stackalloc Vector2[] { new(0.28f, 0.44f), new(0.72f, 0.44f), new(0.5f, 0.2f) };
        float arrow = MathF.Min(stem, Polygon(p, head) - 0.01f);
        float line = Segment(p, new Vector2(0.22f, 0.1f), new Vector2(0.78f, 0.1f)) - 0.04f;
        return MathF.Min(arrow, line);
    });

    /// <summary>
    /// The game's icon: a locomotive's face in amber on a night-blue tile, headlight lit, under the wire.
    /// </summary>
    public static Texture2D AppIcon()
    {
        var cache = C;
        if (cache.AppIcon is { } done && done) return done;
        const int size = 256;
        var t = new Texture2D(size, size, "AppIcon") { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var px = t.Pixels;
        Color32 top = new(30, 48, 80, 255), bottom = new(14, 22, 40, 255);
        var amber = new Color(1f, 0.77f, 0f);
        var dark = new Color(0.086f, 0.13f, 0.23f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
                float tile = RoundedBox(p - new Vector2(0.5f), new Vector2(0.5f), 0.2f) * size;
                if (tile > 1f) { px[y * size + x] = default; continue; }
                var c = Color.Lerp(bottom, top, p.Y);
                // The overhead wire and the pantograph reaching up to it.
                c = Over(c, new Color(0.66f, 0.71f, 0.78f), Segment(p, new Vector2(0.08f, 0.86f), new Vector2(0.92f, 0.86f)) - 0.012f, size);
                c = Over(c, new Color(0.66f, 0.71f, 0.78f), MathF.Min(Segment(p, new Vector2(0.42f, 0.7f), new Vector2(0.5f, 0.85f)), Segment(p, new Vector2(0.58f, 0.7f), new Vector2(0.5f, 0.85f))) - 0.014f, size);
                // The cab front: a tall rounded body narrowing to the roof.
                float body = RoundedBox(p - new Vector2(0.5f, 0.42f), new Vector2(0.27f, 0.28f), 0.09f);
                c = Over(c, amber, body, size);
                c = Over(c, dark, RoundedBox(p - new Vector2(0.5f, 0.56f), new Vector2(0.2f, 0.08f), 0.03f), size);
                c = Over(c, dark, Segment(p, new Vector2(0.5f, 0.48f), new Vector2(0.5f, 0.64f)) - 0.012f, size);
                c = Over(c, Color.White, (p - new Vector2(0.5f, 0.32f)).Length() - 0.05f, size);
                c = Over(c, dark, RoundedBox(p - new Vector2(0.5f, 0.17f), new Vector2(0.22f, 0.025f), 0.012f), size);
                var c32 = c.ToColor32();
                px[y * size + x] = c32 with { A = Coverage(tile) };
            }
        t.Apply();
        return cache.AppIcon = t;
    }

    private static Color Over(Color under, Color over, float distance, int size)
    {
        float a = Math.Clamp(0.5f - distance * size, 0f, 1f);
        return Color.Lerp(under, over, a);
    }

    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length();
    }

    /// <summary>Signed distance to a simple polygon (negative inside).</summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }
}
