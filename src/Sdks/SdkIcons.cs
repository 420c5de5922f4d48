/*
 * Describes each icon as a function from a point to its signed distance from the shape, negative
 * inside, which UiSprites.FromDistance turns into a sprite. The smaller of two distances joins
 * shapes, the larger keeps only their overlap, and the larger of one and the negated other cuts
 * the second out of the first. Nothing is stored here.
 */
using System.Numerics;
using Mainline.Engine.UI;

namespace Mainline.Sdks;

/// <summary>White vector icons of the services' screens, from signed distances (icon units 0–1, y up).</summary>
public static class SdkIcons
{
    private static float Min(float a, float b) => MathF.Min(a, b);

    private static float Disc(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// The band is twice half thick: r 0.1 with half 0.035 fills radii 0.065 to 0.135.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float half) => MathF.Abs((p - c).Length() - r) - half;

    public static Sprite Check(int size = 64) => UiSprites.FromDistance("check", size, p =>
        Min(UiSprites.Segment(p, new(0.2f, 0.5f), new(0.42f, 0.28f), 0.07f), UiSprites.Segment(p, new(0.42f, 0.28f), new(0.8f, 0.72f), 0.07f)));

    /// <summary>A head and shoulders: the player without a picture.</summary>
    public static Sprite Person(int size = 128) => UiSprites.FromDistance("person", size, p =>
    {
        float head = Disc(p, new(0.5f, 0.64f), 0.17f);
        // The shoulders are a disc's top, cut flat at y 0.3; it peaks at 0.46, just under the
        // head's lowest point at 0.47.
        float body = MathF.Max(Disc(p, new(0.5f, 0.12f), 0.34f), 0.3f - p.Y);
        return Min(head, body);
    });

    /// <summary>A cup on a stand: the leaderboard.</summary>
    public static Sprite Trophy(int size = 64) => UiSprites.FromDistance("trophy", size, p =>
    {
        Span<Vector2> cup = stackalloc Vector2[] { new(0.28f, 0.82f), new(0.72f, 0.82f), new(0.64f, 0.5f), new(0.36f, 0.5f) };
        float d = UiSprites.Polygon(p, cup);
        // Only the ring's part left of x 0.3 is kept as a handle; the next step mirrors it at 0.7.
        d = Min(d, MathF.Max(Ring(p, new(0.27f, 0.68f), 0.1f, 0.035f), p.X - 0.3f));
        d = Min(d, MathF.Max(Ring(p, new(0.73f, 0.68f), 0.1f, 0.035f), 0.7f - p.X));
        d = Min(d, UiSprites.Segment(p, new(0.5f, 0.5f), new(0.5f, 0.3f), 0.05f));
        d = Min(d, UiSprites.Segment(p, new(0.34f, 0.22f), new(0.66f, 0.22f), 0.06f));
        return d;
    });

    /// <summary>A five-pointed star: achievements.</summary>
    public static Sprite Star(int size = 64) => UiSprites.FromDistance("star", size, p =>
    {
        Span<Vector2> v = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, tips alternating with notches: i = 0 gives
            // the tip (0.5, 0.9).
            float a = MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 0.42f : 0.18f;
            v[i] = new Vector2(0.5f + r * MathF.Cos(a), 0.48f + r * MathF.Sin(a));
        }
        return UiSprites.Polygon(p, v);
    });

    /// <summary>A padlock: not yet unlocked.</summary>
    public static Sprite Padlock(int size = 64) => UiSprites.FromDistance("padlock", size, p =>
    {
        var q = Vector2.Abs(p - new Vector2(0.5f, 0.36f)) - new Vector2(0.24f, 0.18f);
        // Outside distance plus (negative) inside depth; subtracting 0.03 grows the box and rounds
        // its corners, so its top is at 0.36 + 0.18 + 0.03 = 0.57.
        float box = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - 0.03f;
        float shackle = MathF.Max(Ring(p, new(0.5f, 0.58f), 0.15f, 0.045f), 0.56f - p.Y);
        // Straight legs carry the half ring down to y 0.5, inside the box, so no gap shows.
        shackle = Min(shackle, Min(UiSprites.Segment(p, new(0.35f, 0.5f), new(0.35f, 0.58f), 0.045f), UiSprites.Segment(p, new(0.65f, 0.5f), new(0.65f, 0.58f), 0.045f)));
        return Min(box, shackle);
    });

    /// <summary>Three arcs and a dot, crossed out: no network.</summary>
    public static Sprite NoSignal(int size = 128) => UiSprites.FromDistance("nosignal", size, p =>
    {
        var c = new Vector2(0.5f, 0.2f);
        var rel = p - c;
        float angle = MathF.Atan2(rel.Y, rel.X);
        bool inWedge = angle > MathF.PI * 0.22f && angle < MathF.PI * 0.78f;
        float arcs = 1f;
        foreach (float r in new[] { 0.2f, 0.38f, 0.56f })
        {
            float a = Ring(p, c, r, 0.045f);
            // Outside the wedge the distance is held at 0.05 or more, so no arc is painted there.
            arcs = Min(arcs, inWedge ? a : MathF.Max(a, 0.05f));
        }
        float d = Min(arcs, Disc(p, c, 0.07f));
        float slash = UiSprites.Segment(p, new(0.16f, 0.86f), new(0.84f, 0.12f), 0.05f);
        // A gap either side of the slash so it reads over the arcs.
        d = MathF.Max(d, -(slash - 0.05f));
        // The slash joins last, because the cut before it also clears the slash's own area.
        return Min(d, slash);
    });

    /// <summary>A shield with a tick: privacy.</summary>
    public static Sprite Shield(int size = 64) => UiSprites.FromDistance("shield", size, p =>
    {
        Span<Vector2> v = stackalloc Vector2[] { new(0.5f, 0.9f), new(0.84f, 0.76f), new(0.8f, 0.42f), new(0.5f, 0.1f), new(0.2f, 0.42f), new(0.16f, 0.76f) };
        float shield = UiSprites.Polygon(p, v);
        float tick = Min(UiSprites.Segment(p, new(0.34f, 0.52f), new(0.46f, 0.4f), 0.05f), UiSprites.Segment(p, new(0.46f, 0.4f), new(0.67f, 0.64f), 0.05f));
        // The tick is a hole: joined to a shield of the same white, it would not show.
        return MathF.Max(shield, -tick);
    });
}
