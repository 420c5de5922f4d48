/*
 * Draws interface sprites in code by evaluating a shade function at the centre of each pixel. A
 * public factory builds a key from its parameters and hands it to Cached, which runs the drawing
 * only when the current engine context has no sprite under that key. Most shapes are signed
 * distances, negative inside, which Cover turns into edge coverage that becomes the alpha of
 * white. Cover expects pixels, so icon distances, measured in units of 0–1 across, are multiplied
 * by the size first. Segment and Polygon are public so that callers can build shapes for
 * FromDistance.
 */
using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>
/// A member needs its own case in IconDistance or it draws as a plain disc; Coin is the exception,
/// coloured by CoinShade.
/// </summary>
public enum UiIcon { Back, Close, Coin, Lock, Play, Settings, Camera, Horn, Headlight, Brake, Pause }

/// <summary>
/// Sprites drawn by code so that interfaces look finished without art files: rounded rectangles with
/// borders (nine-sliced), gradients, circles, rings, soft shadows and anti-aliased vector icons.
/// White shapes take the image's colour. Generated deterministically and cached per context.
/// </summary>
public static class UiSprites
{
    private sealed class Cache
    {
        public readonly Dictionary<string, Sprite> Sprites = new();
    }

    /// <summary>
    /// The key must hold each parameter that changes the pixels, or a call with other values gets
    /// the earlier sprite. Equal keys return the same Sprite object, so a change made to it shows
    /// for all its users.
    /// </summary>
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        var cache = EngineContext.Current.GetState<Cache>().Sprites;
        if (!cache.TryGetValue(key, out var s)) cache[key] = s = make();
        return s;
    }

    private static readonly Color32 White32 = new(255, 255, 255, 255);

    /// <summary>A small white square: a plain colour quad with a texture.</summary>
    public static Sprite White => Cached("white", () =>
    {
        var t = new Texture2D(4, 4, "ui-white") { WrapMode = TextureWrapMode.Clamp };
        t.Fill(White32);
        t.Apply();
        return Sprite.FromTexture(t);
    });

    /// <summary>
    /// A rounded rectangle, nine-sliced so that its corners keep their radius at any size. With a border,
    /// the fill sits inside a ring of <paramref name="border"/> pixels of <paramref name="borderColor"/>.
    /// </summary>
    public static Sprite RoundedRect(int radius, int border = 0, Color32? fill = null, Color32? borderColor = null)
    {
        // Clamping comes before the key is built, so radius 300 and radius 256 share one sprite.
        radius = Math.Clamp(radius, 0, 256);
        // A border is no wider than the radius, but square corners allow up to 64: radius 16 with
        // border 20 gives 16, radius 0 with border 20 keeps 20.
        border = Math.Clamp(border, 0, radius > 0 ? radius : 64);
        var f = fill ?? White32;
        var b = borderColor ?? White32;
        return Cached($"rr:{radius}:{border}:{f.ToHex()}:{b.ToHex()}", () =>
        {
            // The slice edge must contain the whole corner. Radius 16 with border 4 gives edge 18,
            // size 38 and half 18: the shape starts one pixel in, its arcs end at pixel 17, and
            // the two middle pixels are left to stretch.
            int edge = Math.Max(radius, border) + 2;
            int size = edge * 2 + 2;
            var half = new Vector2(size * 0.5f - 1, size * 0.5f - 1);
            var c = new Vector2(size * 0.5f);
            var t = Raster(size, size, "ui-rounded", p =>
            {
                float sd = RoundBox(p - c, half, radius);
                float outer = Cover(sd);
                if (border <= 0) return f with { A = (byte)MathF.Round(f.A * outer) };
                // Adding the border shrinks the shape by that much. With border 4, a point 4
                // pixels inside has sd + border = 0, so fill and ring mix half and half there.
                float inner = Cover(sd + border);
                return Mix(b, f, inner, outer);
            });
            return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, new Vector4(edge), "RoundedRect");
        });
    }

    /// <summary>A two-colour gradient, bottom to top (vertical) or left to right.</summary>
    public static Sprite Gradient(Color32 from, Color32 to, bool vertical = true)
        => Cached($"grad:{from.ToHex()}:{to.ToHex()}:{vertical}", () =>
        {
            // Two pixels are enough across the gradient, where the colour does not change.
            int w = vertical ? 2 : 256, h = vertical ? 256 : 2;
            var t = Raster(w, h, "ui-gradient", p =>
            {
                // Pixel centres run from 0.5 to 255.5, so taking off 0.5 and dividing by 255 gives
                // the first pixel exactly the from colour and the last exactly the to colour.
                float k = vertical ? (p.Y - 0.5f) / (h - 1) : (p.X - 0.5f) / (w - 1);
                return Color.Lerp(from, to, k).ToColor32();
            });
            return Sprite.FromTexture(t);
        });

    /// <summary>A filled circle.</summary>
    public static Sprite Circle(int diameter = 128)
        => Cached($"circle:{diameter}", () =>
        {
            // One pixel less than half the side leaves room for the soft edge: diameter 128 gives
            // radius 63.
            float r = diameter * 0.5f - 1;
            var c = new Vector2(diameter * 0.5f);
            return Sprite.FromTexture(Raster(diameter, diameter, "ui-circle", p => White32 with { A = ToByte(Cover((p - c).Length() - r)) }));
        });

    /// <summary>A ring of the given thickness in pixels.</summary>
    public static Sprite Ring(int diameter = 128, int thickness = 12)
        => Cached($"ring:{diameter}:{thickness}", () =>
        {
            // This is the radius of the ring's midline. Diameter 128 and thickness 12 give 57, so
            // the ring runs from 51 to 63.
            float r = diameter * 0.5f - 1 - thickness * 0.5f;
            var c = new Vector2(diameter * 0.5f);
            return Sprite.FromTexture(Raster(diameter, diameter, "ui-ring", p =>
                White32 with { A = ToByte(Cover(MathF.Abs((p - c).Length() - r) - thickness * 0.5f)) }));
        });

    /// <summary>
    /// A soft drop shadow for a rounded card: opaque under the card, fading over <paramref name="blur"/>
    /// pixels outside it. Nine-sliced; place it behind the card, grown by the blur on each side.
    /// </summary>
    public static Sprite Shadow(int radius = 16, int blur = 24)
        => Cached($"shadow:{radius}:{blur}", () =>
        {
            // Radius 16 and blur 24 give edge 42, size 86 and half 18, which leaves 25 pixels
            // around the box for the fade.
            int edge = radius + blur + 2;
            int size = edge * 2 + 2;
            var c = new Vector2(size * 0.5f);
            var half = new Vector2(size * 0.5f - blur - 1);
            var t = Raster(size, size, "ui-shadow", p =>
            {
                float sd = RoundBox(p - c, half, radius);
                // The fade starts a quarter of the blur inside the edge and ends a full blur
                // outside. With blur 24, k is 0 at sd -6, 0.2 on the edge and 1 at sd 24.
                float k = Math.Clamp((sd + blur * 0.25f) / (blur * 1.25f), 0, 1);
                // Smoothstep, inverted, so the shadow has no visible line where the fade starts or
                // ends; on the edge, k = 0.2 gives an alpha of about 0.9.
                float a = 1 - k * k * (3 - 2 * k);
                return White32 with { A = ToByte(a) };
            });
            return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, new Vector4(edge), "Shadow");
        });

    /// <summary>A vector icon (white, except the coin), <paramref name="size"/> pixels square.</summary>
    public static Sprite Icon(UiIcon icon, int size = 128)
        => Cached($"icon:{icon}:{size}", () =>
        {
            float s = size;
            // Dividing by the size puts the point in icon units, and multiplying the distance by
            // it returns to pixels, which keeps the soft edge one pixel wide at any size.
            Func<Vector2, Color32> shade = icon == UiIcon.Coin ? CoinShade(s) : p => White32 with { A = ToByte(Cover(IconDistance(icon, p / s) * s)) };
            var t = Raster(size, size, "ui-icon-" + icon, shade);
            return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100, default, icon.ToString());
        });

    /// <summary>
    /// A white icon of <paramref name="size"/> pixels from a signed distance in icon units (0–1 across,
    /// y up, negative inside), anti-aliased over a pixel and cached per context under <paramref name="key"/>.
    /// </summary>
    public static Sprite FromDistance(string key, int size, Func<Vector2, float> distance)
        => Cached("sdf:" + key + ":" + size, () =>
        {
            // A later call with the same key and size returns the first sprite without calling its
            // own distance function, so each shape needs its own key. The prefix keeps these keys
            // apart from those of the built-in sprites.
            float s = size;
            var t = Raster(size, size, "ui-" + key, p => White32 with { A = ToByte(Cover(distance(p / s) * s)) });
            return Sprite.FromTexture(t);
        });

    // Rasterising -------------------------------------------------------------------------------

    private static Texture2D Raster(int w, int h, string name, Func<Vector2, Color32> shade)
    {
        var t = new Texture2D(w, h, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var px = t.Pixels;
        // Row 0 is the bottom of the picture, so y grows upwards in shade functions. Adding 0.5
        // samples the pixel's centre, which Cover assumes.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = shade(new Vector2(x + 0.5f, y + 0.5f));
        t.Apply();
        return t;
    }

    /// <summary>Coverage of a pixel whose centre is <paramref name="sd"/> pixels outside a shape's edge.</summary>
    private static float Cover(float sd) => Math.Clamp(0.5f - sd, 0f, 1f);

    /// <summary>
    /// Rounds to the nearest step and then clamps, so half coverage, 127.5, becomes 128.
    /// </summary>
    private static byte ToByte(float a) => (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);

    private static Color32 Mix(Color32 outer, Color32 inner, float innerCover, float outerCover)
    {
        // An innerCover of 0 gives the ring colour and 1 the fill. outerCover scales only the
        // alpha, so pixels on the outer edge fade without changing colour.
        var c = Color.Lerp(outer, inner, innerCover);
        return (c with { A = c.A * outerCover }).ToColor32();
    }

    // Signed distances (negative inside) ------------------------------------------------------

    private static float RoundBox(Vector2 p, Vector2 half, float r)
    {
        // Abs folds the point into one quadrant, and q is its offset from the centre of that
        // corner's arc. Half 18 and radius 16 at (18, 0) give q = (16, -2) and distance 0, on the
        // edge; the centre gives -18. The rounding lies within half and does not add to it.
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Signed distance to a capsule from <paramref name="a"/> to <paramref name="b"/> (negative inside).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var pa = p - a; var ba = b - a;
        // h is how far along the line the nearest point lies; clamping it to the ends makes the
        // caps round. The two ends must differ, or this divides zero by zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - ba * h).Length() - halfWidth;
    }

    private static float Disc(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// r is the middle of the band, which reaches halfWidth to either side of it.
    /// </summary>
    private static float RingD(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;

    /// <summary>Signed distance to a polygon given by its corners (negative inside).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        // Needs at least one corner, and neighbouring corners must differ. d stays a squared
        // distance until the return, which saves a root per edge.
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        // j starts at the last corner, so the closing edge is included and the first corner need
        // not be repeated.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i]; var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, b.LengthSquared());
            // Counts the edges crossed by a ray to the right; an odd count means inside, whichever
            // way the corners wind. The strict comparison counts a shared corner once and skips
            // level edges, which would otherwise divide by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }

    /// <summary>
    /// Positive degrees turn counter-clockwise, as y points up.
    /// </summary>
    private static Vector2 Rotate(Vector2 p, float degrees)
    {
        float a = degrees * MathUtil.Deg2Rad, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(p.X * c - p.Y * s, p.X * s + p.Y * c);
    }

    private static float Union(float a, float b) => MathF.Min(a, b);
    /// <summary>
    /// Removes shape b from a: negating b's distance makes its inside count as outside.
    /// </summary>
    private static float Cut(float a, float b) => MathF.Max(a, -b);

    /// <summary>The icon's signed distance in icon units (0–1 across, y up).</summary>
    private static float IconDistance(UiIcon icon, Vector2 p)
    {
        var c = new Vector2(0.5f);
        switch (icon)
        {
            case UiIcon.Back:
                return Union(Segment(p, new(0.22f, 0.5f), new(0.78f, 0.5f), 0.05f),
                       Union(Segment(p, new(0.22f, 0.5f), new(0.46f, 0.74f), 0.05f),
                             Segment(p, new(0.22f, 0.5f), new(0.46f, 0.26f), 0.05f)));
            case UiIcon.Close:
                return Union(Segment(p, new(0.26f, 0.26f), new(0.74f, 0.74f), 0.055f),
                             Segment(p, new(0.26f, 0.74f), new(0.74f, 0.26f), 0.055f));
            case UiIcon.Play:
                // Subtracting 0.02 grows the triangle by that much and rounds its corners.
                return Polygon(p, stackalloc Vector2[] { new(0.32f, 0.22f), new(0.32f, 0.78f), new(0.8f, 0.5f) }) - 0.02f;
            case UiIcon.Pause:
                return Union(RoundBox(p - new Vector2(0.36f, 0.5f), new(0.075f, 0.27f), 0.03f),
                             RoundBox(p - new Vector2(0.64f, 0.5f), new(0.075f, 0.27f), 0.03f));
            case UiIcon.Settings:
            {
                float d = Disc(p, c, 0.29f);
                for (int k = 0; k < 8; k++)
                {
                    // Turns the point instead of the tooth, so each pass tests the same upright
                    // box: k = 0 is the top tooth and k = 2 the left one. Teeth start 0.25 from
                    // the centre, inside the disc of 0.29, so no gap shows.
                    var q = Rotate(p - c, -45f * k) - new Vector2(0, 0.33f);
                    d = Union(d, RoundBox(q, new(0.065f, 0.08f), 0.02f));
                }
                // The hole is cut after the teeth have been joined.
                return Cut(d, Disc(p, c, 0.12f));
            }
            case UiIcon.Lock:
            {
                float body = RoundBox(p - new Vector2(0.5f, 0.36f), new(0.27f, 0.2f), 0.05f);
                // The second term keeps only the part of the ring above y = 0.56, the top of the
                // body. The two segments then carry its ends, at x = 0.5 ± 0.16, down into the
                // body.
                float shackle = MathF.Max(RingD(p, new(0.5f, 0.6f), 0.16f, 0.05f), 0.56f - p.Y);
                shackle = Union(shackle, Segment(p, new(0.34f, 0.6f), new(0.34f, 0.5f), 0.05f));
                shackle = Union(shackle, Segment(p, new(0.66f, 0.6f), new(0.66f, 0.5f), 0.05f));
                float hole = Union(Disc(p, new(0.5f, 0.4f), 0.05f), Segment(p, new(0.5f, 0.4f), new(0.5f, 0.27f), 0.025f));
                return Union(Cut(body, hole), shackle);
            }
            case UiIcon.Camera:
            {
                float body = Union(RoundBox(p - new Vector2(0.5f, 0.44f), new(0.37f, 0.24f), 0.06f),
                                   RoundBox(p - new Vector2(0.38f, 0.7f), new(0.12f, 0.06f), 0.03f));
                var lens = new Vector2(0.5f, 0.44f);
                // The lens is added after the larger cut, which leaves a clear ring between radii
                // 0.095 and 0.16.
                return Union(Cut(body, Disc(p, lens, 0.16f)), Disc(p, lens, 0.095f));
            }
            case UiIcon.Horn:
            {
                float horn = Polygon(p, stackalloc Vector2[]
                {
                    new(0.14f, 0.42f), new(0.14f, 0.58f), new(0.34f, 0.58f), new(0.6f, 0.76f), new(0.6f, 0.24f), new(0.34f, 0.42f),
                });
                // Both waves are rings around the horn's mouth, cut to arcs by keeping only what
                // lies right of the given x.
                float wave1 = MathF.Max(RingD(p, new(0.6f, 0.5f), 0.13f, 0.03f), 0.66f - p.X);
                float wave2 = MathF.Max(RingD(p, new(0.6f, 0.5f), 0.25f, 0.03f), 0.7f - p.X);
                return Union(horn, Union(wave1, wave2));
            }
            case UiIcon.Headlight:
            {
                // Keeps the disc's part left of x = 0.46, which gives the lamp a flat front facing
                // the beams.
                float lamp = MathF.Max(Disc(p, new(0.42f, 0.5f), 0.24f), p.X - 0.46f);
                float beams = Union(Segment(p, new(0.58f, 0.3f), new(0.86f, 0.24f), 0.035f),
                              Union(Segment(p, new(0.58f, 0.5f), new(0.86f, 0.5f), 0.035f),
                                    Segment(p, new(0.58f, 0.7f), new(0.86f, 0.76f), 0.035f)));
                return Union(lamp, beams);
            }
            case UiIcon.Brake:
            {
                float ring = RingD(p, c, 0.25f, 0.05f);
                // Keeps the outer ring only where it is more than 0.26 left or right of the
                // centre, leaving two brackets.
                float sides = MathF.Max(RingD(p, c, 0.38f, 0.04f), 0.26f - MathF.Abs(p.X - 0.5f));
                float mark = Union(Segment(p, new(0.5f, 0.6f), new(0.5f, 0.47f), 0.04f), Disc(p, new(0.5f, 0.37f), 0.04f));
                return Union(Union(ring, sides), mark);
            }
            default:
                return Disc(p, c, 0.42f);
        }
    }

    /// <summary>A gold coin: amber face, darker rim ring, a light highlight.</summary>
    private static Func<Vector2, Color32> CoinShade(float s)
    {
        var face = new Color32(255, 196, 0, 255);
        var rim = new Color32(214, 150, 0, 255);
        var shine = new Color32(255, 232, 140, 255);
        var c = new Vector2(0.5f);
        // Unlike the white icons, this returns finished colours, so an image tint would multiply
        // the gold and not replace white.
        return px =>
        {
            var p = px / s;
            float outer = Cover(Disc(p, c, 0.43f) * s);
            // Pixels wholly outside the coin stay transparent and skip the blending.
            if (outer <= 0) return default;
            var col = (Color)face;
            // Later layers cover earlier ones: rim over face, then highlight. The alpha is set
            // last from the coin's outline, so the layers cannot alter its edge.
            col = Color.Lerp(col, rim, Cover(RingD(p, c, 0.33f, 0.035f) * s));
            col = Color.Lerp(col, shine, Cover(Segment(p, new(0.42f, 0.4f), new(0.42f, 0.6f), 0.04f) * s));
            return (col with { A = outer }).ToColor32();
        };
    }
}
