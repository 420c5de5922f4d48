/*
 * Rasterises simple shapes into an in-memory colour buffer, then copies it to a texture. Each
 * shape works out the pixels it covers and passes them to Blend, which composites over what is
 * already there, so call order decides what ends up on top. Shapes may run past the edges, since
 * whatever falls outside is clipped. Coordinates are in pixels, with a pixel's centre half a unit
 * in from its corner.
 */
using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>A small software painter over an RGBA buffer: y up, row 0 at the bottom, alpha blended.</summary>
internal sealed class Painter
{
    /// <summary>
    /// Row by row from the bottom, with colour not multiplied by alpha; starts out fully
    /// transparent.
    /// </summary>
    private readonly Color[] _px;

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        Width = width;
        Height = height;
        _px = new Color[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Unlike Plot, this does not clip: the caller must keep x and y inside the buffer.
    /// </summary>
    public Color this[int x, int y] => _px[y * Width + x];

    public void Plot(int x, int y, Color c, float coverage = 1f) => Blend(x, y, c, coverage);

    private void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // As uint a negative coordinate becomes huge, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * coverage;
        if (a <= 0f) return;
        ref var d = ref _px[y * Width + x];
        // Source-over blending. Dividing by outA keeps colour unscaled by alpha: white at 0.5 over
        // an empty pixel stays white with alpha 0.5, not grey.
        float outA = a + d.A * (1f - a);
        if (outA <= 0f) return;
        d = new Color(
            (c.R * a + d.R * d.A * (1f - a)) / outA,
            (c.G * a + d.G * d.A * (1f - a)) / outA,
            (c.B * a + d.B * d.A * (1f - a)) / outA,
            outA);
    }

    /// <summary>Horizon colour below <paramref name="horizonY"/>, blending to the top colour at the top.</summary>
    public void VerticalGradient(float y0, float y1, Color horizon, Color top, float horizonY)
    {
        int from = Math.Max(0, (int)y0), to = Math.Min(Height, (int)MathF.Ceiling(y1));
        for (int y = from; y < to; y++)
        {
            // The blend is measured from the horizon to the buffer's height, not to y1. The square
            // root hurries it away from the horizon: a quarter of the way up is already half the
            // top colour.
            float t = y <= horizonY ? 0f : Math.Clamp((y - horizonY) / Math.Max(1f, Height - horizonY), 0f, 1f);
            var c = Color.Lerp(horizon, top, MathF.Sqrt(t));
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
    }

    public void FillRect(float x0, float y0, float x1, float y1, Color c)
    {
        // Corners may come in either order. Edges snap to whole pixels and the far one is
        // excluded, so rectangles sharing an edge neither overlap nor gap; one from 2.6 to 3.4
        // rounds to nothing.
        int ax = Math.Max(0, (int)MathF.Round(MathF.Min(x0, x1))), bx = Math.Min(Width, (int)MathF.Round(MathF.Max(x0, x1)));
        int ay = Math.Max(0, (int)MathF.Round(MathF.Min(y0, y1))), by = Math.Min(Height, (int)MathF.Round(MathF.Max(y0, y1)));
        for (int y = ay; y < by; y++)
            for (int x = ax; x < bx; x++) Blend(x, y, c);
    }

    /// <summary>A disc with a one-pixel soft edge.</summary>
    public void FillCircle(float cx, float cy, float r, Color c)
    {
        int ax = Math.Max(0, (int)(cx - r - 1)), bx = Math.Min(Width - 1, (int)(cx + r + 1));
        int ay = Math.Max(0, (int)(cy - r - 1)), by = Math.Min(Height - 1, (int)(cy + r + 1));
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A pixel centre exactly on the rim gets half coverage, reaching full or none half
                // a pixel either way.
                float cov = Math.Clamp(r - d + 0.5f, 0f, 1f);
                if (cov > 0f) Blend(x, y, c, cov);
            }
    }

    public void FillRoundedRect(float x0, float y0, float x1, float y1, float radius, Color c)
    {
        // Capped at half the shorter side, so an oversized radius gives a pill.
        float r = MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) / 2f);
        int ax = Math.Max(0, (int)x0), bx = Math.Min(Width - 1, (int)MathF.Ceiling(x1));
        int ay = Math.Max(0, (int)y0), by = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int y = ay; y <= by; y++)
            for (int x = ax; x <= bx; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // How far the pixel lies beyond the rectangle shrunk by r; both are 0 in the core.
                float qx = MathF.Max(MathF.Max(x0 + r - px, px - (x1 - r)), 0f);
                float qy = MathF.Max(MathF.Max(y0 + r - py, py - (y1 - r)), 0f);
                float outside = MathF.Sqrt(qx * qx + qy * qy) - r;
                float inside = MathF.Max(MathF.Max(x0 - px, px - x1), MathF.Max(y0 - py, py - y1));
                // The core uses its distance to the nearest edge, because -r would leave it only
                // half covered when the radius is 0.
                float dist = qx > 0 || qy > 0 ? outside : inside;
                float cov = Math.Clamp(0.5f - dist, 0f, 1f);
                if (cov > 0f) Blend(x, y, c, cov);
            }
    }

    /// <summary>Even-odd scanline fill of a polygon, sampled at pixel centres.</summary>
    public void FillPolygon((float X, float Y)[] pts, Color c)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
        int ay = Math.Max(0, (int)minY), by = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        var xs = new List<float>(8);
        for (int y = ay; y <= by; y++)
        {
            float sy = y + 0.5f;
            xs.Clear();
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                var (x0, y0) = pts[j];
                var (x1, y1) = pts[i];
                // Counting only one end of an edge keeps a shared vertex from being counted twice,
                // and skips level edges, which would divide by zero. For (0,0), (8,0), (0,4) at sy
                // 1.5 the crossings are 0 and 5, filling pixels 0 to 4.
                if ((y0 <= sy && y1 > sy) || (y1 <= sy && y0 > sy))
                    xs.Add(x0 + (sy - y0) / (y1 - y0) * (x1 - x0));
            }
            // Sorted crossings pair up as entry and exit.
            xs.Sort();
            for (int k = 0; k + 1 < xs.Count; k += 2)
            {
                int from = Math.Max(0, (int)MathF.Round(xs[k])), to = Math.Min(Width, (int)MathF.Round(xs[k + 1]));
                for (int x = from; x < to; x++) Blend(x, y, c);
            }
        }
    }

    public void Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        if (len <= 0f) return;
        // Half the thickness along the line's normal; the ends are cut square at the endpoints.
        float nx = -dy / len * thickness / 2f, ny = dx / len * thickness / 2f;
        FillPolygon(new[] { (x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny) }, c);
    }

    /// <summary>A range of rounded hills rising from the bottom to about <paramref name="baseY"/> ± amplitude.</summary>
    public void Hills(float baseY, float amplitude, float frequency, float phase, Color c)
    {
        for (int x = 0; x < Width; x++)
        {
            // Frequency is in cycles per pixel, so 0.004 repeats every 250. The weights add up to
            // 1, keeping h within the amplitude, and the 2.3 ratio makes neighbouring hills
            // differ.
            float h = baseY + amplitude * (0.6f * MathF.Sin(x * frequency * MathF.Tau + phase) + 0.4f * MathF.Sin(x * frequency * 2.3f * MathF.Tau + phase * 1.7f));
            int top = Math.Min(Height, (int)h);
            for (int y = 0; y < top; y++) Blend(x, y, c);
            // The fraction softens the crest: h of 120.3 fills rows 0 to 119 and covers row 120 by
            // 0.3.
            if (top >= 0 && top < Height) Blend(x, top, c, h - top);
        }
    }

    /// <summary>Keeps transparency (icons and sliced shapes).</summary>
    public Texture2D ToTextureWithAlpha(string name)
    {
        var tex = new Texture2D(Width, Height, name) { WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.Pixels;
        // Copied index for index, so the texture must share this buffer's row order.
        for (int i = 0; i < _px.Length; i++) pixels[i] = _px[i].ToColor32();
        tex.Apply();
        return tex;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height, name) { WrapMode = TextureWrapMode.Clamp };
        var pixels = tex.Pixels;
        // Alpha is overwritten, not blended with a backdrop, so faint paint on an empty pixel
        // turns solid; cover the whole background first.
        for (int i = 0; i < _px.Length; i++) pixels[i] = _px[i].WithAlpha(1f).ToColor32();
        tex.Apply();
        return tex;
    }
}
