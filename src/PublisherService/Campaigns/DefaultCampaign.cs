/*
 * Builds the change that sets up the starting campaign, with a PNG banner drawn in code. Change
 * takes the banner through a lazy field, so the first call paints it and later calls reuse the
 * bytes. PaintBanner works like a painter on a Canvas: later shapes cover earlier ones, so it goes
 * from sky to hills, trees, track, wires and train. Positions are fractions of the canvas size,
 * which is twice the output size. Canvas.Halve then averages the pixels down for the PNG encoder.
 */
using Mainline.Engine;

namespace Mainline.PublisherService.Campaigns;

/// <summary>
/// The campaign a fresh service starts with, so a new machine shows one: a welcome banner painted
/// here (a train crossing the countryside under the wires) and an amber button.
/// </summary>
public static class DefaultCampaign
{
    public const string Name = "WelcomeAboard";
    /// <summary>
    /// Size of the finished PNG. The canvas is 2048 by 1024, and Halve brings it back to exactly
    /// the size that Encode is told.
    /// </summary>
    public const int Width = 1024, Height = 512;

    /// <summary>
    /// The first call waits for the painting. Later calls build a new CampaignChange around the
    /// same byte array, so treat its contents as read-only.
    /// </summary>
    public static CampaignChange Change() => new()
    {
        Action = CampaignRules.ActionReward,
        PrimaryButtonText = "LET'S DRIVE",
        PrimaryButtonColor = "#FFC400",
        PrimaryButtonTextColor = "#16213A",
        Image = s_banner.Value,
    };

    // The same picture every time: painted once per process.
    private static readonly Lazy<byte[]> s_banner = new(PaintBanner);

    /// <summary>The banner as PNG: drawn at twice the size and averaged down, for smooth edges.</summary>
    public static byte[] PaintBanner()
    {
        var c = new Canvas(Width * 2, Height * 2);
        int w = c.Width, h = c.Height;
        // This is 634.88, so the sky loop fills rows 0 to 634; the ground Rect rounds the same
        // value to 635, and the two meet without a gap.
        float horizon = h * 0.62f;

        // Sky, warm towards the horizon, and the sun with a soft halo.
        for (int y = 0; y < horizon; y++)
            c.Row(y, Mix(Hex(0x5E9BDB), Hex(0xF6E3C0), MathF.Pow(y / horizon, 1.6f)));
        // The halo blends with what is already there, so the sky must be painted first.
        c.Circle(w * 0.78f, h * 0.26f, h * 0.16f, Hex(0xFFF1C9), 0.35f);
        c.Circle(w * 0.78f, h * 0.26f, h * 0.09f, Hex(0xFFE08A));

        // Three bands of low-poly hills, paler with distance.
        Hills(c, horizon - h * 0.10f, h * 0.07f, 9, Hex(0xA9C98F), 1.3f);
        Hills(c, horizon - h * 0.03f, h * 0.08f, 7, Hex(0x86B469), 2.1f);
        // Covers the lower part of the two far bands, whose polygons run down to the canvas
        // bottom. The nearest band follows it and so stays visible.
        c.Rect(0, horizon, w, h, Hex(0x6DA34F));
        Hills(c, horizon + h * 0.04f, h * 0.05f, 5, Hex(0x5E9443), 0.4f);

        // Trees on the near hills.
        var rng = new Random(7);
        // The fixed seed and the order of the draws (x, y, size) decide where the trees stand;
        // adding or moving a NextDouble call rearranges those that follow.
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rng.NextDouble() * w, y = horizon - h * 0.02f + (float)rng.NextDouble() * h * 0.08f, s = h * (0.025f + 0.02f * (float)rng.NextDouble());
            c.Rect(x - s * 0.12f, y - s * 0.4f, x + s * 0.12f, y + s * 0.5f, Hex(0x5B4632));
            c.Polygon(Hex(0x2F6B3A), (x, y - s * 2.2f), (x + s * 0.9f, y - s * 0.2f), (x - s * 0.9f, y - s * 0.2f));
            // Repaints the right half of the crown in a lighter green, so the tree looks lit from
            // one side.
            c.Polygon(Hex(0x3A7F45), (x, y - s * 2.2f), (x + s * 0.9f, y - s * 0.2f), (x, y - s * 0.2f));
        }

        // Embankment, ballast, sleepers and two bright rails.
        float rail = h * 0.80f;
        c.Polygon(Hex(0x8E8A80), (0, rail - h * 0.01f), (w, rail - h * 0.01f), (w, rail + h * 0.08f), (0, rail + h * 0.08f));
        c.Polygon(Hex(0x5C8F41), (0, rail + h * 0.08f), (w, rail + h * 0.08f), (w, h), (0, h));
        for (float x = 0; x < w; x += w / 48f) c.Rect(x, rail + h * 0.005f, x + w / 90f, rail + h * 0.03f, Hex(0x6E6A62));
        c.Rect(0, rail - h * 0.006f, w, rail + h * 0.006f, Hex(0xD9DEE3));

        // Overhead line: masts and the contact wire.
        float wire = h * 0.36f;
        // Masts stand at 0.06, 0.28, 0.50, 0.72 and 0.94 of the width. The train is painted later
        // and hides the parts behind it.
        for (float x = w * 0.06f; x < w; x += w * 0.22f)
        {
            c.Rect(x, wire - h * 0.02f, x + w * 0.008f, rail, Hex(0x4A5361));
            c.Rect(x - w * 0.03f, wire - h * 0.02f, x + w * 0.02f, wire - h * 0.01f, Hex(0x4A5361));
        }
        c.Rect(0, wire, w, wire + h * 0.004f, Hex(0x2B313B));

        // The train: an amber locomotive and two red coaches.
        float top = rail - h * 0.25f, bottom = rail - h * 0.035f;
        // Vehicle paints wheels below the given bottom: the body is 220 pixels high, the wheel
        // centres lie 22 lower and the radius is 19.8, so they end at about y 825, the lower edge
        // of the rail strip.
        Vehicle(c, w * 0.10f, w * 0.34f, top, bottom, Hex(0xE5484D), Hex(0xB8363B), nose: false);
        Vehicle(c, w * 0.345f, w * 0.585f, top, bottom, Hex(0xE5484D), Hex(0xB8363B), nose: false);
        Vehicle(c, w * 0.59f, w * 0.84f, top, bottom, Hex(0xFFC400), Hex(0xD9A300), nose: true);
        // Pantograph reaching up to the wire.
        float px = w * 0.70f;
        // Two segments meet at a knee halfway between the roof and the wire.
        c.Line(px - w * 0.02f, top, px + w * 0.015f, (top + wire) / 2, h * 0.006f, Hex(0x2B313B));
        c.Line(px + w * 0.015f, (top + wire) / 2, px - w * 0.01f, wire + h * 0.004f, h * 0.006f, Hex(0x2B313B));
        c.Rect(px - w * 0.035f, wire + h * 0.002f, px + w * 0.015f, wire + h * 0.012f, Hex(0x2B313B));

        return PngCodec.Encode(Width, Height, c.Halve());
    }

    private static void Vehicle(Canvas c, float x0, float x1, float top, float bottom, Color32 body, Color32 shade, bool nose)
    {
        // The vehicle's own height, not the canvas height; the details below scale with it.
        float h = bottom - top;
        c.Rect(x0, top + h * 0.08f, x1, bottom, body);
        c.Rect(x0, bottom - h * 0.22f, x1, bottom, shade);
        c.Rect(x0 + h * 0.06f, top, x1 - h * 0.06f, top + h * 0.1f, Hex(0x9AA3AE));
        if (nose)
        {
            // The nose sticks out 0.32 of the height beyond x1, about 70 pixels here, so the
            // caller leaves room to the right.
            c.Polygon(body, (x1, top + h * 0.08f), (x1 + h * 0.32f, top + h * 0.42f), (x1 + h * 0.32f, bottom), (x1, bottom));
            c.Polygon(Hex(0x16213A), (x1 + h * 0.02f, top + h * 0.16f), (x1 + h * 0.26f, top + h * 0.42f), (x1 + h * 0.02f, top + h * 0.42f));
            c.Circle(x1 + h * 0.26f, bottom - h * 0.32f, h * 0.05f, Hex(0xFFF6D6));
        }
        // Windows in a navy band.
        c.Rect(x0 + h * 0.1f, top + h * 0.2f, x1 - h * 0.1f, top + h * 0.48f, Hex(0x16213A));
        // Six equal slots share the length left after 0.15 h at each end. For the first coach that
        // is (491.5 - 66) / 6 = 70.9 pixels a slot, of which the pane takes 80 percent.
        float win = (x1 - x0 - h * 0.3f) / 6f;
        for (int i = 0; i < 6; i++)
        {
            float wx = x0 + h * 0.15f + i * win;
            c.Rect(wx, top + h * 0.24f, wx + win * 0.8f, top + h * 0.44f, Hex(0xBFD9EE));
        }
        // Bogies and wheels.
        foreach (float bx in new[] { x0 + (x1 - x0) * 0.2f, x1 - (x1 - x0) * 0.2f })
        {
            c.Rect(bx - h * 0.32f, bottom - h * 0.02f, bx + h * 0.32f, bottom + h * 0.08f, Hex(0x2B313B));
            c.Circle(bx - h * 0.17f, bottom + h * 0.1f, h * 0.09f, Hex(0x1E2229));
            c.Circle(bx + h * 0.17f, bottom + h * 0.1f, h * 0.09f, Hex(0x1E2229));
        }
    }

    /// <summary>
    /// Fills a jagged ridge down to the canvas bottom. The two bottom corners close the polygon;
    /// phase shifts the sine so that bands differ in outline.
    /// </summary>
    private static void Hills(Canvas c, float baseY, float amplitude, int peaks, Color32 colour, float phase)
    {
        int w = c.Width;
        var points = new List<(float, float)> { (0, c.Height) };
        for (int i = 0; i <= peaks * 2; i++)
        {
            float x = w * i / (peaks * 2f);
            // The sine term ranges from 0.1 to 1.0. Even points rise by that share of the
            // amplitude and odd ones by only 0.35 of it, which makes peaks and dips alternate
            // without randomness.
            float y = baseY - amplitude * (0.55f + 0.45f * MathF.Sin(i * 1.7f + phase)) * (i % 2 == 0 ? 1f : 0.35f);
            points.Add((x, y));
        }
        points.Add((w, c.Height));
        c.Polygon(colour, points.ToArray());
    }

    /// <summary>
    /// The byte casts keep the low eight bits of each shift: 0xFFC400 gives 255, 196, 0.
    /// </summary>
    private static Color32 Hex(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);

    /// <summary>
    /// Expects t from 0 (a) to 1 (b); outside that range a channel could leave the byte range.
    /// </summary>
    private static Color32 Mix(Color32 a, Color32 b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);

    /// <summary>An RGBA picture, row 0 at the top, with the few shapes the banner needs.</summary>
    private sealed class Canvas(int width, int height)
    {
        /// <summary>
        /// Row by row: pixel (x, y) is at y * Width + x.
        /// </summary>
        private readonly Color32[] _px = new Color32[width * height];

        public int Width { get; } = width;
        public int Height { get; } = height;

        /// <summary>
        /// Does not clip, unlike the other shapes: y must be a row of the canvas.
        /// </summary>
        public void Row(int y, Color32 colour) => Array.Fill(_px, colour, y * Width, Width);

        public void Rect(float x0, float y0, float x1, float y1, Color32 colour)
        {
            // Edges are rounded and clipped, and the right and bottom ones are exclusive, so
            // rectangles sharing an edge neither overlap nor leave a gap. Reversed edges paint
            // nothing.
            int ax = Math.Clamp((int)MathF.Round(x0), 0, Width), bx = Math.Clamp((int)MathF.Round(x1), 0, Width);
            int ay = Math.Clamp((int)MathF.Round(y0), 0, Height), by = Math.Clamp((int)MathF.Round(y1), 0, Height);
            for (int y = ay; y < by; y++) Array.Fill(_px, colour, y * Width + ax, Math.Max(0, bx - ax));
        }

        public void Circle(float cx, float cy, float r, Color32 colour, float alpha = 1f)
        {
            for (int y = Math.Max(0, (int)(cy - r)); y < Math.Min(Height, (int)(cy + r) + 1); y++)
                for (int x = Math.Max(0, (int)(cx - r)); x < Math.Min(Width, (int)(cx + r) + 1); x++)
                    if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Blend(x, y, colour, alpha);
        }

        public void Line(float x0, float y0, float x1, float y1, float thickness, Color32 colour)
        {
            // The minimum length avoids dividing by zero when both ends coincide; the quad then
            // has no area and paints nothing.
            float dx = x1 - x0, dy = y1 - y0, len = MathF.Max(MathF.Sqrt(dx * dx + dy * dy), 1e-3f);
            float nx = -dy / len * thickness / 2, ny = dx / len * thickness / 2;
            Polygon(colour, (x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny));
        }

        /// <summary>Fills a polygon by scanlines (even-odd), pixel centres inside.</summary>
        public void Polygon(Color32 colour, params (float X, float Y)[] pts)
        {
            // Needs at least one point, as Min throws on an empty list.
            float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            var xs = new List<float>();
            for (int y = Math.Max(0, (int)minY); y < Math.Min(Height, (int)MathF.Ceiling(maxY)); y++)
            {
                float sy = y + 0.5f;
                xs.Clear();
                for (int i = 0; i < pts.Length; i++)
                {
                    var (ax, ay) = pts[i];
                    var (bx, by) = pts[(i + 1) % pts.Length];
                    // An edge includes its upper end but not its lower one, so a vertex exactly on
                    // the sample line is not counted twice and crossings pair up. Horizontal edges
                    // fail both tests, which also keeps the divisor from being zero.
                    if ((ay <= sy && by > sy) || (by <= sy && ay > sy)) xs.Add(ax + (sy - ay) / (by - ay) * (bx - ax));
                }
                xs.Sort();
                for (int k = 0; k + 1 < xs.Count; k += 2)
                {
                    // Crossings at 10.3 and 14.6 round to 10 and 15 and fill pixels 10 to 14,
                    // those whose centres lie between them.
                    int x0 = Math.Clamp((int)MathF.Round(xs[k]), 0, Width), x1 = Math.Clamp((int)MathF.Round(xs[k + 1]), 0, Width);
                    if (x1 > x0) Array.Fill(_px, colour, y * Width + x0, x1 - x0);
                }
            }
        }

        private void Blend(int x, int y, Color32 c, float a)
        {
            // The ref changes the array element in place.
            ref var p = ref _px[y * Width + x];
            p = new Color32((byte)(p.R + (c.R - p.R) * a), (byte)(p.G + (c.G - p.G) * a), (byte)(p.B + (c.B - p.B) * a), 255);
        }

        /// <summary>Half the size, each pixel the mean of four; rows bottom first, as the PNG writer takes them.</summary>
        public Color32[] Halve()
        {
            int w = Width / 2, h = Height / 2;
            var result = new Color32[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int r = 0, g = 0, b = 0;
                    for (int k = 0; k < 4; k++)
                    {
                        // k runs through the 2 by 2 block: k / 2 picks the row and k % 2 the
                        // column.
                        var p = _px[(y * 2 + k / 2) * Width + x * 2 + k % 2];
                        r += p.R; g += p.G; b += p.B;
                    }
                    result[(h - 1 - y) * w + x] = new Color32((byte)(r / 4), (byte)(g / 4), (byte)(b / 4), 255);
                }
            return result;
        }
    }
}
