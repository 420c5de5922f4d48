using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Authoring;

/// <summary>
/// The driving screen's own sprites, painted by code in full colour: the speed-limit sign, the dial's
/// arc and ticks, the alert's glow and the guide's portrait. Painted once per process (they are the same
/// every time) and safe to paint from any thread, so a route's load paints them while it prepares.
/// </summary>
public static class HudSprites
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Sprite>> s_sprites = new();

    private static Sprite Cached(string key, Func<Sprite> make) =>
        s_sprites.GetOrAdd(key, _ => new Lazy<Sprite>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Paints every sprite the driving screen and the guide use (any thread): a route's preparation calls it.</summary>
    public static void PaintAll()
    {
        LimitSign();
        OverspeedSign();
        HalfRing();
        DialTicks();
        Glow();
        GuidePortrait();
    }

    /// <summary>Coverage of a pixel by a shape whose signed distance (pixels, negative inside) is <paramref name="d"/>.</summary>
    internal static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>Paints layers bottom to top: each gives a colour and a signed distance at a pixel.</summary>
    internal static Texture2D Paint(string name, int width, int height, Func<Vector2, (Color Colour, float Distance)[]> layers)
    {
        var tex = new Texture2D(width, height, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (colour, distance) in layers(p))
                {
                    float k = Cover(distance) * colour.A;
                    // Straight-alpha "over": the layer on top of what is there.
                    float na = k + a * (1 - k);
                    if (na <= 0) continue;
                    r = (colour.R * k + r * a * (1 - k)) / na;
                    g = (colour.G * k + g * a * (1 - k)) / na;
                    b = (colour.B * k + b * a * (1 - k)) / na;
                    a = na;
                }
                tex.SetPixel(x, y, new Color(r, g, b, a).ToColor32());
            }
        tex.Apply();
        return tex;
    }

    internal static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    internal static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        var q = (p - c) / r;
        float k = q.Length();
        return (k - 1f) * MathF.Min(r.X, r.Y);
    }

    internal static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A speed-limit board: red ring, white face (figures go on top as text).</summary>
    public static Sprite LimitSign(int size = 160) => Cached("limit:" + size, () =>
    {
        var c = new Vector2(size / 2f);
        float r = size / 2f - 1f;
        var red = Color.Hex("#D92B2F");
        return Sprite.FromTexture(Paint("LimitSign", size, size, p => new[]
        {
            (red, Circle(p, c, r)),
            (Color.White, Circle(p, c, r * 0.78f)),
        }));
    });

    /// <summary>The over-speed alert's sign: a limit board with an exclamation mark.</summary>
    public static Sprite OverspeedSign(int size = 160) => Cached("overspeed:" + size, () =>
    {
        var c = new Vector2(size / 2f);
        float r = size / 2f - 1f;
        float k = size / 160f;
        var red = Color.Hex("#D92B2F");
        var ink = Color.Hex("#16181C");
        return Sprite.FromTexture(Paint("OverspeedSign", size, size, p => new[]
        {
            (red, Circle(p, c, r)),
            (Color.White, Circle(p, c, r * 0.78f)),
            (ink, Box(p, c + new Vector2(0, 14 * k), new Vector2(9 * k, 30 * k), 6 * k)),
            (ink, Circle(p, c + new Vector2(0, -34 * k), 10 * k)),
        }));
    });

    /// <summary>The upper half of a ring, its centre at the middle of the bottom edge: a dial's arc for a half-turn fill.</summary>
    public static Sprite HalfRing(int width = 400, float thicknessShare = 0.12f) => Cached($"halfring:{width}:{thicknessShare}", () =>
    {
        int height = width / 2;
        var c = new Vector2(width / 2f, 0);
        float outer = width / 2f - 1f;
        float t = outer * thicknessShare;
        return Sprite.FromTexture(Paint("HalfRing", width, height, p => new[]
        {
            (Color.White, MathF.Abs(Vector2.Distance(p, c) - (outer - t / 2f)) - t / 2f),
        }));
    });

    /// <summary>Tick marks of a half dial: a long tick every <paramref name="major"/> steps of <paramref name="steps"/>.</summary>
    public static Sprite DialTicks(int width = 400, int steps = 16, int major = 4) => Cached($"ticks:{width}:{steps}:{major}", () =>
    {
        int height = width / 2 + 4;
        var c = new Vector2(width / 2f, 2);
        float outer = width / 2f - 2f;
        return Sprite.FromTexture(Paint("DialTicks", width, height, p =>
        {
            var d = p - c;
            float angle = MathF.Atan2(d.Y, -d.X); // 0 at the left, pi at the right, over the top
            float step = MathF.PI / steps;
            int k = (int)MathF.Round(angle / step);
            float nearest = k * step;
            bool isMajor = k % major == 0;
            float len = isMajor ? outer * 0.16f : outer * 0.08f;
            float width2 = isMajor ? 2.6f : 1.5f;
            var dir = new Vector2(-MathF.Cos(nearest), MathF.Sin(nearest));
            float along = Vector2.Dot(d, dir);
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float dist = MathF.Max(across - width2, MathF.Max(outer - len - along, along - outer));
            if (d.Y < -1) dist = 10;
            return new[] { (Color.White, dist) };
        }));
    });

    /// <summary>A soft round glow, opaque in the middle and fading to nothing at the edge.</summary>
    public static Sprite Glow(int size = 128) => Cached("glow:" + size, () =>
    {
        var tex = new Texture2D(size, size, "Glow") { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var c = new Vector2(size / 2f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float k = 1f - Math.Clamp(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) / (size / 2f), 0f, 1f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(k * k * 255)));
            }
        tex.Apply();
        return Sprite.FromTexture(tex, new Vector4(size / 2f - 1));
    });

    /// <summary>
    /// The guide, Meera Rao, in the flat style of the game: a round portrait on navy with an amber rim,
    /// dark hair in a bun, a driver's cap with an amber band and a navy uniform with an amber collar.
    /// </summary>
    public static Sprite GuidePortrait(int size = 256) => Cached("guide:" + size, () =>
    {
        float s = size / 256f;
        var navy = Color.Hex("#1E2C4A");
        var navyDark = Color.Hex("#121B30");
        var amber = Color.Hex("#FFC400");
        var skin = Color.Hex("#B97A56");
        var skinShade = Color.Hex("#9E6444");
        var hair = Color.Hex("#1B1412");
        var uniform = Color.Hex("#24375E");
        var white = Color.Hex("#F5F7FA");
        var lip = Color.Hex("#8E3B3B");
        var c = new Vector2(128, 128) * s;
        float R = 126 * s;
        return Sprite.FromTexture(Paint("GuidePortrait", size, size, p =>
        {
            var q = p / s; // in a 256 frame, y up
            float disc = Circle(p, c, R);
            float inside = Circle(p, c, R - 7 * s);
            // Everything but the rim is clipped to the inner disc.
            (Color, float) Clip((Color col, float d) layer) => (layer.col, MathF.Max(layer.d, inside));
            return new[]
            {
                (amber, disc),
                (navy, inside),
                Clip((Color.Hex("#2A3B62"), Circle(q, new Vector2(128, 150), 118) * s)),
                // Uniform: shoulders and an amber collar piping.
                Clip((uniform, Ellipse(q, new Vector2(128, 8), new Vector2(112, 80)) * s)),
                Clip((amber, MathF.Max(Ellipse(q, new Vector2(128, 74), new Vector2(40, 26)) * s, -(Ellipse(q, new Vector2(128, 74), new Vector2(33, 20)) * s)))),
                Clip((white, Ellipse(q, new Vector2(128, 70), new Vector2(33, 20)) * s)),
                // Neck, hair behind, face.
                Clip((skinShade, Box(q, new Vector2(128, 82), new Vector2(20, 22), 8) * s)),
                Clip((hair, Ellipse(q, new Vector2(128, 140), new Vector2(58, 64)) * s)),
                Clip((hair, Circle(q, new Vector2(176, 128), 24) * s)),
                Clip((skin, Ellipse(q, new Vector2(128, 134), new Vector2(44, 54)) * s)),
                Clip((skinShade, Circle(q, new Vector2(84, 132), 9) * s)),
                Clip((skinShade, Circle(q, new Vector2(172, 132), 9) * s)),
                // Hair parted over the forehead.
                Clip((hair, MathF.Max(Ellipse(q, new Vector2(128, 176), new Vector2(48, 24)) * s, (126 - q.Y) * s))),
                // Cap: crown, amber band, peak.
                Clip((navyDark, Box(q, new Vector2(128, 206), new Vector2(56, 20), 14) * s)),
                Clip((amber, Box(q, new Vector2(128, 186), new Vector2(54, 6), 2) * s)),
                Clip((navyDark, Ellipse(q, new Vector2(128, 178), new Vector2(52, 8)) * s)),
                Clip((amber, Circle(q, new Vector2(128, 204), 7) * s)),
                // Eyes, brows, smile.
                Clip((hair, Ellipse(q, new Vector2(110, 140), new Vector2(6, 7)) * s)),
                Clip((hair, Ellipse(q, new Vector2(146, 140), new Vector2(6, 7)) * s)),
                Clip((hair, Box(q, new Vector2(110, 156), new Vector2(10, 2), 2) * s)),
                Clip((hair, Box(q, new Vector2(146, 156), new Vector2(10, 2), 2) * s)),
                Clip((lip, MathF.Max(Ellipse(q, new Vector2(128, 110), new Vector2(15, 8)) * s, (q.Y - 110) * s))),
                Clip((skinShade, MathF.Max(Ellipse(q, new Vector2(128, 126), new Vector2(5, 9)) * s, (q.Y - 128) * s))),
            };
        }));
    });
}
