/*
 * Paints the rewards screens' sprites pixel by pixel at run time. Each public method pairs a cache
 * key with a shading function; Cached returns the stored sprite or has Raster run that function
 * over the whole texture. The gift, wheel and tick are built from signed distances in pixels,
 * negative inside a shape, which Inside turns into soft-edged coverage. Callers share the cached
 * sprites, so a change to one shows wherever it is used.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Authoring;

/// <summary>The rewards screens' painted art: the sunburst behind the wheel, a soft glow, the gift box and the tick.</summary>
public static class RewardArt
{
    private static readonly Dictionary<string, Sprite> s_cache = new();

    [ProcessReset]
    private static void Reset()
    {
        lock (s_cache) s_cache.Clear();
    }

    /// <summary>White rays from the centre fading outwards (tint it with the image colour); <paramref name="rays"/> of them.</summary>
    public static Sprite Sunburst(int rays = 16) => Cached("sunburst" + rays, () => Raster("Sunburst", 512, 512, p =>
    {
        var d = p - new Vector2(256);
        float r = d.Length() / 255f;
        if (r >= 1f) return default;
        float a = MathF.Atan2(d.Y, d.X) / MathF.Tau * rays;
        // Floor keeps the fraction between 0 and 1 for negative angles too: -0.25 becomes 0.75. As
        // rays is a whole number, the pattern joins up where the angle jumps from pi to -pi.
        float f = a - MathF.Floor(a);
        // Soft-edged wedges, half of each period lit.
        float ray = Math.Clamp((0.25f - MathF.Abs(f - 0.5f)) * 12f + 0.5f, 0f, 1f);
        float fade = (1f - r) * (1f - r);
        float core = MathF.Max(0f, 1f - r * 2.2f) * 0.5f;
        return White(MathF.Min(1f, ray * fade + core));
    }));

    /// <summary>A round glow, bright in the middle.</summary>
    public static Sprite Glow() => Cached("glow", () => Raster("Glow", 256, 256, p =>
    {
        float r = (p - new Vector2(128)).Length() / 127f;
        // The cut-off at r = 1 also keeps a negative base out of Pow, which would give NaN.
        // Halfway out the alpha is about 0.22.
        return r >= 1f ? default : White(MathF.Pow(1f - r, 2.2f));
    }));

    /// <summary>A gift box with a ribbon and bow, in amber and red.</summary>
    public static Sprite Gift() => Cached("gift", () => Raster("Gift", 160, 160, p =>
    {
        var amber = new Color32(255, 196, 0, 255);
        var red = new Color32(229, 72, 77, 255);
        var dark = new Color32(201, 143, 0, 255);
        float box = Box(p, new Vector2(80, 58), new Vector2(54, 46), 8);
        float lid = Box(p, new Vector2(80, 110), new Vector2(62, 14), 6);
        float ribbonV = MathF.Max(MathF.Abs(p.X - 80) - 10, MathF.Min(box, lid) > 0 ? 1 : -1);
        float ribbonH = MathF.Max(MathF.Abs(p.Y - 110) - 5, lid);
        float bowL = (p - new Vector2(62, 134)).Length() - 16;
        float bowR = (p - new Vector2(98, 134)).Length() - 16;
        float bow = MathF.Min(MathF.Min(bowL, bowR), (p - new Vector2(80, 128)).Length() - 9);
        // The order of tests is the depth: ribbon and bow first, then the lid, which hides the box
        // where they overlap from y 96 to 104.
        if (Inside(ribbonV) > 0 || Inside(ribbonH) > 0 || Inside(bow) > 0)
            return red with { A = (byte)(255 * MathF.Max(Inside(MathF.Min(MathF.Min(ribbonV, ribbonH), bow)), 0)) };
        if (Inside(lid) > 0) return amber with { A = (byte)(255 * Inside(lid)) };
        if (Inside(box) > 0) return dark with { A = (byte)(255 * Inside(box)) };
        return default;
    }));

    /// <summary>A small prize wheel: coloured pieces in an amber rim, a navy hub and the pointer at the top.</summary>
    public static Sprite WheelIcon() => Cached("wheelicon", () => Raster("WheelIcon", 128, 128, p =>
    {
        var c = new Vector2(64, 60);
        var d = p - c;
        float r = d.Length();
        Color32[] faces = { new(47, 111, 222, 255), new(229, 72, 77, 255), new(31, 164, 99, 255), new(255, 196, 0, 255) };
        // A triangle with its tip at y 104, widening to 22 across at y 126. It is tested before
        // the wheel, whose rim reaches y 112, so it lies on top.
        float pointer = MathF.Max(MathF.Abs(p.X - 64) - (p.Y - 104) * 0.5f, MathF.Max(104 - p.Y, p.Y - 126));
        if (Inside(pointer) > 0) return new Color32(255, 196, 0, (byte)(255 * Inside(pointer)));
        float rim = r - 52;
        if (Inside(rim) <= 0) return default;
        byte a = (byte)(255 * Inside(rim));
        if (r > 45) return new Color32(201, 143, 0, a);
        if (r < 11) return new Color32(22, 33, 58, 255);
        // With X passed first, the angle runs clockwise from the top. Eight pieces of 45 degrees
        // share four colours: 100 degrees falls in piece 2 and 280 in piece 6, which both take
        // colour 2.
        float ang = MathF.Atan2(d.X, d.Y);
        if (ang < 0) ang += MathF.Tau;
        int i = (int)(ang / (MathF.Tau / 8)) % 4;
        return faces[i];
    }));

    /// <summary>A white tick in a green disc.</summary>
    public static Sprite Tick() => Cached("tick", () => Raster("Tick", 128, 128, p =>
    {
        var green = new Color32(46, 204, 113, 255);
        float disc = (p - new Vector2(64)).Length() - 62;
        if (Inside(disc) <= 0) return default;
        float tick = MathF.Min(Segment(p, new Vector2(36, 66), new Vector2(56, 44), 8), Segment(p, new Vector2(56, 44), new Vector2(94, 84), 8));
        float w = Inside(tick);
        var c = Color.Lerp(green, new Color32(255, 255, 255, 255), w);
        return c.ToColor32() with { A = (byte)(255 * Inside(disc)) };
    }));

    /// <summary>
    /// Coverage of a pixel at a shape's edge: 1 at -0.5 or less, 0.5 on the edge, 0 from 0.5
    /// outwards.
    /// </summary>
    private static float Inside(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    /// <summary>
    /// Signed distance to a rounded rectangle whose half size includes the corners. At the centre
    /// of the gift's box q is (-46, -38), so the result is -38 - 8 = -46, the depth to the nearest
    /// edge.
    /// </summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Signed distance to a stroke with round ends. The width is half the thickness, so 8 draws 16
    /// pixels, and a must differ from b or the division yields NaN.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float width)
    {
        var pa = p - a; var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - width;
    }

    private static Color32 White(float alpha) => new(255, 255, 255, (byte)(Math.Clamp(alpha, 0f, 1f) * 255f));

    private static Sprite Raster(string name, int w, int h, Func<Vector2, Color32> shade)
    {
        var tex = new Texture2D(w, h, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, shade(new Vector2(x + 0.5f, y + 0.5f)));
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    /// <summary>
    /// Makes the sprite inside the lock, so simultaneous callers wait and get the same one. The key
    /// must carry every parameter that alters the picture, as Sunburst's does with rays.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out var s)) s_cache[key] = s = make();
            return s;
        }
    }
}
