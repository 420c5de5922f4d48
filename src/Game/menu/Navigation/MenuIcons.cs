using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>The home tiles' vector icons, painted white from distance functions (the image colours them).</summary>
public static class MenuIcons
{
    private const int Size = 128;

    private static Sprite Cached(string key, Func<Vector2, float> distance) => UiSprites.FromDistance("menu-" + key, Size, distance);

    /// <summary>Quick play: a play triangle inside a ring.</summary>
    public static Sprite QuickPlay() => Cached("quick", p =>
    {
        float ring = MathF.Abs((p - new Vector2(0.5f)).Length() - 0.42f) - 0.045f;
        Span<Vector2> tri = stackalloc Vector2[] { new(0.4f, 0.3f), new(0.4f, 0.7f), new(0.72f, 0.5f) };
        return MathF.Min(ring, Polygon(p, tri));
    });

    /// <summary>Routes: two rails curving away with sleepers across them.</summary>
    public static Sprite Routes() => Cached("routes", p =>
    {
        float d = float.MaxValue;
        // The rails: arcs of circles around a centre off to the right.
        var c = new Vector2(1.25f, 0.0f);
        foreach (float r in new[] { 0.62f, 0.9f })
        {
            float arc = MathF.Abs((p - c).Length() - r) - 0.035f;
            // Only the part inside the icon's square.
            arc = MathF.Max(arc, -MathF.Min(MathF.Min(p.X - 0.06f, 0.94f - p.X), MathF.Min(p.Y - 0.06f, 0.94f - p.Y)));
            d = MathF.Min(d, arc);
        }
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI * (0.56f + 0.075f * i);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            d = MathF.Min(d, Segment(p, c + dir * 0.56f, c + dir * 0.96f, 0.025f));
        }
        return d;
    });

    /// <summary>Missions: a flag on a pole.</summary>
    public static Sprite Missions() => Cached("missions", p =>
    {
        float pole = Segment(p, new Vector2(0.28f, 0.1f), new Vector2(0.28f, 0.9f), 0.04f);
        Span<Vector2> flag = stackalloc Vector2[] { new(0.3f, 0.9f), new(0.82f, 0.78f), new(0.3f, 0.5f) };
        return MathF.Min(pole, Polygon(p, flag));
    });

    /// <summary>Career: a five-pointed star.</summary>
    public static Sprite Career() => Cached("career", p =>
    {
        Span<Vector2> star = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.44f : 0.19f;
            star[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.48f + r * MathF.Sin(a));
        }
        return Polygon(p, star);
    });

    /// <summary>A locomotive's front seen from ahead: for train cards.</summary>
    public static Sprite Train() => Cached("train", p =>
    {
        var q = p - new Vector2(0.5f, 0.52f);
        var box = Vector2.Abs(q) - new Vector2(0.3f, 0.34f);
        float body = Vector2.Max(box, Vector2.Zero).Length() + MathF.Min(MathF.Max(box.X, box.Y), 0f) - 0.04f;
        var wq = Vector2.Abs(p - new Vector2(0.5f, 0.66f)) - new Vector2(0.2f, 0.1f);
        float window = Vector2.Max(wq, Vector2.Zero).Length() + MathF.Min(MathF.Max(wq.X, wq.Y), 0f);
        float lamps = MathF.Min((p - new Vector2(0.34f, 0.34f)).Length() - 0.05f, (p - new Vector2(0.66f, 0.34f)).Length() - 0.05f);
        float shape = MathF.Max(body, -MathF.Min(window, lamps));
        float wheels = MathF.Min(Segment(p, new Vector2(0.3f, 0.1f), new Vector2(0.38f, 0.1f), 0.04f), Segment(p, new Vector2(0.62f, 0.1f), new Vector2(0.7f, 0.1f), 0.04f));
        return MathF.Min(shape, wheels);
    });

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth) => UiSprites.Segment(p, a, b, halfWidth);

    /// <summary>Garage: an engine shed with its arched door and a rail running in.</summary>
    public static Sprite Garage() => Cached("garage", p =>
    {
        Span<Vector2> shed = stackalloc Vector2[] { new(0.08f, 0.12f), new(0.08f, 0.58f), new(0.5f, 0.88f), new(0.92f, 0.58f), new(0.92f, 0.12f) };
        float outside = Polygon(p, shed);
        // The door: an arch cut out of the front.
        var q = p - new Vector2(0.5f, 0.12f);
        float door = MathF.Max(MathF.Abs(q.X) - 0.2f, q.Y - 0.34f);
        door = MathF.Min(door, (p - new Vector2(0.5f, 0.46f)).Length() - 0.2f);
        door = MathF.Max(door, -q.Y);
        float rails = MathF.Min(Segment(p, new Vector2(0.42f, 0.04f), new Vector2(0.42f, 0.3f), 0.025f), Segment(p, new Vector2(0.58f, 0.04f), new Vector2(0.58f, 0.3f), 0.025f));
        return MathF.Min(MathF.Max(outside, -door), rails);
    });

    /// <summary>Upgrades: a speed dial with its needle pushed high.</summary>
    public static Sprite Upgrades() => Cached("upgrades", p =>
    {
        var c = new Vector2(0.5f, 0.4f);
        var q = p - c;
        float arc = MathF.Abs(q.Length() - 0.38f) - 0.05f;
        // Only the upper part of the ring: a dial from lower left round to lower right.
        arc = MathF.Max(arc, -(q.Y + 0.12f));
        float needle = Segment(p, c, c + new Vector2(MathF.Cos(0.75f), MathF.Sin(0.75f)) * 0.3f, 0.04f);
        float hub = (p - c).Length() - 0.08f;
        float ticks = float.MaxValue;
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.PI * (0.95f - 0.225f * i);
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            ticks = MathF.Min(ticks, Segment(p, c + d * 0.2f, c + d * 0.26f, 0.022f));
        }
        return MathF.Min(MathF.Min(arc, needle), MathF.Min(hub, ticks));
    });

    /// <summary>Settings: a cog with eight teeth.</summary>
    public static Sprite Settings() => Cached("settings", p =>
    {
        var q = p - new Vector2(0.5f);
        float r = q.Length();
        float a = MathF.Atan2(q.Y, q.X);
        // Teeth: the rim pushed out where the cosine of eight times the angle is high.
        float rim = 0.3f + 0.09f * Math.Clamp(MathF.Cos(8f * a) * 2.2f, -1f, 1f) * 0.5f + 0.045f;
        float cog = r - rim;
        return MathF.Max(cog, -(r - 0.13f));
    });

    /// <summary>A tick, for marks on cards.</summary>
    public static Sprite Tick() => Cached("tick", p =>
        MathF.Min(Segment(p, new Vector2(0.2f, 0.52f), new Vector2(0.42f, 0.3f), 0.075f), Segment(p, new Vector2(0.42f, 0.3f), new Vector2(0.82f, 0.72f), 0.075f)));

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v) => UiSprites.Polygon(p, v);
}
