using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>A sprite: a rectangle of a texture, with borders for nine-slicing.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default, string name = "Sprite")
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
        => new(texture, rect, pivot, pixelsPerUnit, border, texture.Name);

    /// <summary>The whole texture as a sprite.</summary>
    public static Sprite FromTexture(Texture2D texture, Vector4 border = default)
        => new(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border, texture.Name);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>Pixels of the texture used, origin bottom-left.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>The sprite's rectangle as texture coordinates (0–1).</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Natural size in canvas units (pixels at 100 pixels per unit).</summary>
    public Vector2 Size => Rect.Size * (100f / PixelsPerUnit);

    public override string ToString() => Name;
}

/// <summary>Base of everything an interface draws: colour, raycast target and its place in a rectangle.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;

    public virtual Color Color { get => _color; set => _color = value; }

    /// <summary>Pointer events can land on this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour a selectable multiplies in (its transition), leaving <see cref="Color"/> alone.</summary>
    public Color TintColor { get; internal set; } = Color.White;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' is an interface graphic and needs a rect transform");

    /// <summary>The canvas this graphic is drawn on.</summary>
    public Canvas? Canvas => Canvas.FindRootCanvas(Transform);

    /// <summary>The colour the renderer uses: <see cref="Color"/> times the tint.</summary>
    protected Color DrawColor => _color * TintColor;

    /// <summary>Adds this graphic's draw commands.</summary>
    protected internal abstract void Populate(UiDrawContext draw);

    /// <summary>Whether a point in this graphic's own space hits it.</summary>
    protected internal virtual bool HitTest(Vector2 local) => RectTransform.Rect.Contains(local);

    /// <summary>A graphic that covers the whole screen regardless of its rectangle.</summary>
    internal virtual bool CoversScreen => false;

    /// <summary>Natural size for layout (canvas units); negative when it has none.</summary>
    internal virtual Vector2 PreferredSize => new(-1, -1);
}

public enum ImageType { Simple, Sliced, Filled }

/// <summary>How a filled image shows its fill amount. <see cref="Radial180"/> sweeps a half turn about the middle of its origin edge (a dial's arc).</summary>
public enum FillMethod { Horizontal, Vertical, Radial360, Radial180 }

/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial Bottom/Right/Top/Left.</summary>
public static class FillOrigins
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>Draws a sprite (or a plain colour without one), simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }
    public bool FillCenter { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Shrinks (above 1) or grows nine-slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sets the sprite's natural size as this rectangle's size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SizeDelta = s.Size;
    }

    internal override Vector2 PreferredSize
    {
        get
        {
            if (Sprite is not { } s) return new(-1, -1);
            if (Type == ImageType.Sliced)
            {
                var b = s.Border * (100f / s.PixelsPerUnit) / PixelsPerUnitMultiplier;
                return new(b.X + b.Z, b.Y + b.W);
            }
            return s.Size;
        }
    }

    protected internal override void Populate(UiDrawContext draw)
    {
        var r = RectTransform.Rect;
        var tex = Sprite?.Texture;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var color = DrawColor;
        if (PreserveAspect && Sprite is { } sp && Type != ImageType.Sliced) r = FitAspect(r, sp.Rect.Width / sp.Rect.Height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { } s && s.Border != Vector4.Zero:
                Sliced(draw, r, s, color);
                break;
            case ImageType.Filled:
                Filled(draw, r, uv, color, tex);
                break;
            default:
                draw.AddRect(r, uv, color, tex);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        float ra = r.Width / r.Height;
        if (ra > aspect) { float w = r.Height * aspect; return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void Sliced(UiDrawContext draw, Rect r, Sprite s, Color color) => DrawSliced(draw, r, s, color, PixelsPerUnitMultiplier, FillCenter);

    /// <summary>Nine-slices a sprite over a local rectangle: corners keep their size, edges and centre stretch.</summary>
    internal static void DrawSliced(UiDrawContext draw, Rect r, Sprite s, Color color, float pixelsPerUnitMultiplier, bool fillCenter)
    {
        var b = s.Border * (100f / s.PixelsPerUnit) / (pixelsPerUnitMultiplier <= 0 ? 1 : pixelsPerUnitMultiplier);
        // Shrink the borders together when the rectangle is smaller than they are.
        float kx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1;
        float ky = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + b.X * kx, r.XMax - b.Z * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + b.Y * ky, r.YMax - b.W * ky, r.YMax };
        var tr = s.Rect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        Span<float> us = stackalloc float[] { tr.XMin / tw, (tr.XMin + s.Border.X) / tw, (tr.XMax - s.Border.Z) / tw, tr.XMax / tw };
        Span<float> vs = stackalloc float[] { tr.YMin / th, (tr.YMin + s.Border.Y) / th, (tr.YMax - s.Border.W) / th, tr.YMax / th };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                draw.AddRect(Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color, s.Texture);
            }
    }

    private void Filled(UiDrawContext draw, Rect r, Rect uv, Color color, Texture2D? tex)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.Width * f, uw = uv.Width * f;
                bool fromRight = FillOrigin == FillOrigins.Right;
                var part = fromRight ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var partUv = fromRight ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                draw.AddRect(part, partUv, color, tex);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * f, uh = uv.Height * f;
                bool fromTop = FillOrigin == FillOrigins.Top;
                var part = fromTop ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var partUv = fromTop ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                draw.AddRect(part, partUv, color, tex);
                break;
            }
            default:
                Radial(draw, r, uv, color, tex, f);
                break;
        }
    }

    /// <summary>
    /// A pie of the rectangle from the origin side, swept clockwise (or not) by the fill amount: a full
    /// turn about the centre, or for <see cref="FillMethod.Radial180"/> a half turn about the middle of
    /// the origin edge (from the bottom: left, over the top, to the right when clockwise).
    /// </summary>
    private void Radial(UiDrawContext draw, Rect r, Rect uv, Color color, Texture2D? tex, float f)
    {
        if (f >= 1f) { draw.AddRect(r, uv, color, tex); return; }
        bool half = FillMethod == FillMethod.Radial180;
        int side = FillOrigin & 3;
        // Angles in degrees, counter-clockwise from +x.
        Vector2 c;
        float start;
        if (!half)
        {
            c = r.Center;
            start = side switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        }
        else
        {
            // Origins of the half turn: bottom, left, top, right edge.
            c = side switch { 0 => new Vector2(r.Center.X, r.Y), 1 => new Vector2(r.X, r.Center.Y), 2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y) };
            float edgeDir = side switch { 0 => 0f, 1 => 90f, 2 => 180f, _ => 270f };
            start = FillClockwise ? edgeDir + 180f : edgeDir;
        }
        float sweep = (half ? 180f : 360f) * f * (FillClockwise ? -1f : 1f);
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
        Vector2 Edge(float deg)
        {
            float a = deg * MathUtil.Deg2Rad;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float t = float.MaxValue;
            if (d.X > 1e-6f) t = MathF.Min(t, (r.XMax - c.X) / d.X);
            else if (d.X < -1e-6f) t = MathF.Min(t, (r.X - c.X) / d.X);
            if (d.Y > 1e-6f) t = MathF.Min(t, (r.YMax - c.Y) / d.Y);
            else if (d.Y < -1e-6f) t = MathF.Min(t, (r.Y - c.Y) / d.Y);
            return c + d * MathF.Max(0f, t);
        }
        // Corner directions from the pie's centre, counter-clockwise from +x.
        float Dir(Vector2 corner) => MathF.Atan2(corner.Y - c.Y, corner.X - c.X) * MathUtil.Rad2Deg;
        Span<float> corners = stackalloc float[] { Dir(new Vector2(r.XMax, r.YMax)), Dir(new Vector2(r.X, r.YMax)), Dir(new Vector2(r.X, r.Y)), Dir(new Vector2(r.XMax, r.Y)) };
        // Walk the sweep in steps that stop at each corner, emitting triangles from the centre.
        float from = start, to = start + sweep;
        float dir = MathF.Sign(sweep);
        float cur = from;
        var prev = Edge(cur);
        int guard = 0;
        while ((to - cur) * dir > 1e-4f && guard++ < 16)
        {
            float next = to;
            foreach (var baseCorner in corners)
                for (int k = -2; k <= 2; k++)
                {
                    float ca = baseCorner + 360f * k;
                    if ((ca - cur) * dir > 1e-4f && (next - ca) * dir > 1e-4f) next = ca;
                }
            var p = Edge(next);
            if (dir < 0) draw.AddQuad(c, p, prev, prev, Uv(c), Uv(p), Uv(prev), Uv(prev), color, tex);
            else draw.AddQuad(c, prev, p, p, Uv(c), Uv(prev), Uv(p), Uv(p), color, tex);
            prev = p;
            cur = next;
        }
    }

    protected internal override bool HitTest(Vector2 local)
    {
        var r = RectTransform.Rect;
        if (PreserveAspect && Sprite is { } sp && Type != ImageType.Sliced) r = FitAspect(r, sp.Rect.Width / sp.Rect.Height);
        return r.Contains(local);
    }
}

/// <summary>Draws a texture with a texture-coordinate rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    internal override Vector2 PreferredSize => Texture is { } t ? new(t.Width * UVRect.Width, t.Height * UVRect.Height) : new(-1, -1);

    protected internal override void Populate(UiDrawContext draw) => draw.AddRect(RectTransform.Rect, UVRect, DrawColor, Texture);
}

/// <summary>
/// Catches every pointer over the whole screen while enabled, so nothing on lower canvases (or
/// earlier in this one) is reached. Draws its colour over the screen if it is not transparent.
/// </summary>
public sealed class InputBlocker : Graphic
{
    public InputBlocker() => Color = Color.Clear;

    /// <summary>True: the whole screen; false: only its own rectangle.</summary>
    public bool FullScreen { get; set; } = true;

    internal override bool CoversScreen => FullScreen;

    protected internal override bool HitTest(Vector2 local) => FullScreen || base.HitTest(local);

    protected internal override void Populate(UiDrawContext draw)
    {
        if (DrawColor.A <= 0) return;
        if (!FullScreen) { draw.AddRect(RectTransform.Rect, new Rect(0, 0, 1, 1), DrawColor, null); return; }
        var screen = EngineContext.Current.Screen;
        if (!Matrix3x2.Invert(draw.ToScreen, out var inv)) return;
        var a = Vector2.Transform(Vector2.Zero, inv);
        var b = Vector2.Transform(new Vector2(0, screen.Height), inv);
        var c = Vector2.Transform(new Vector2(screen.Width, screen.Height), inv);
        var d = Vector2.Transform(new Vector2(screen.Width, 0), inv);
        draw.AddQuad(a, b, c, d, Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, DrawColor, null);
    }
}

/// <summary>Fades and switches off input for a whole branch of an interface.</summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Groups above this one do not count.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined alpha, interactivity and raycast blocking of the groups above and on <paramref name="t"/>.</summary>
    internal static (float Alpha, bool Interactable, bool Blocks) Effective(Transform t)
    {
        float a = 1; bool inter = true, blocks = true;
        for (var p = t; p is not null; p = p.Parent)
        {
            var g = p.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.IsActiveAndEnabled) continue;
            a *= g.Alpha;
            inter &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (a, inter, blocks);
    }
}

/// <summary>Clips the graphics below it (and its own) to its rectangle; the scroll view's viewport uses one.</summary>
public sealed class RectMask : Behaviour { }
