using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its bottom-left corner and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The overlap of two rectangles (zero-sized when they do not meet).</summary>
    public Rect Intersect(Rect o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>
/// The transform of an interface element: a rectangle placed against its parent's rectangle by
/// anchors (fractions of the parent), a pivot (fraction of itself), an anchored position (canvas
/// units, x right, y up, from the anchor reference point to the pivot) and a size delta (size minus
/// the anchors' span). The ordinary local position follows; setting it moves the anchored position.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector3 _written;
    /// <summary>Set for the root of a canvas: its rectangle is the whole canvas (set by the canvas each frame).</summary>
    internal Vector2? RootSize;

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Apply(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Apply(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Apply(); } }

    public Vector2 AnchoredPosition
    {
        get { Adopt(); return _anchoredPosition; }
        set { Adopt(); _anchoredPosition = value; Apply(); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; Apply(); } }

    /// <summary>The rectangle in this element's own space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootSize is { } root) return root;
            var parentSize = ParentRect is { } pr ? pr.Size : Vector2.Zero;
            return _sizeDelta + (_anchorMax - _anchorMin) * parentSize;
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - OffsetMin;
            _sizeDelta -= d;
            _anchoredPosition += d * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - OffsetMax;
            _sizeDelta += d;
            _anchoredPosition += d * _pivot;
            Apply();
        }
    }

    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentRect is { } pr ? pr.Size : Vector2.Zero;
        var sd = _sizeDelta;
        if (i == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        SizeDelta = sd;
    }

    /// <summary>Anchors stretched over the whole parent with no offsets.</summary>
    public void Stretch(float inset = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-2 * inset, -2 * inset);
        _anchoredPosition = Vector2.Zero;
        Apply();
    }

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Corners in world space (canvas units of the root canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        UiLayout.EnsureChain(this);
        var r = Rect;
        var m = LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public Vector3[] GetWorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>Bounding rectangle on screen in pixels (origin bottom-left, y up).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas.FindRootCanvas(this);
            Span<Vector2> s = stackalloc Vector2[4];
            UiLayout.EnsureChain(this);
            var m = canvas is null ? LocalToWorldMatrix : canvas.LocalToScreen(this);
            var r = Rect;
            s[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
            s[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            s[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            s[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            float x0 = MathF.Min(MathF.Min(s[0].X, s[1].X), MathF.Min(s[2].X, s[3].X));
            float x1 = MathF.Max(MathF.Max(s[0].X, s[1].X), MathF.Max(s[2].X, s[3].X));
            float y0 = MathF.Min(MathF.Min(s[0].Y, s[1].Y), MathF.Min(s[2].Y, s[3].Y));
            float y1 = MathF.Max(MathF.Max(s[0].Y, s[1].Y), MathF.Max(s[2].Y, s[3].Y));
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>Centre of the rectangle on screen in pixels.</summary>
    public Vector2 ScreenCenter
    {
        get
        {
            var canvas = Canvas.FindRootCanvas(this);
            UiLayout.EnsureChain(this);
            var m = canvas is null ? LocalToWorldMatrix : canvas.LocalToScreen(this);
            return Vector2.Transform(Rect.Center, m);
        }
    }

    /// <summary>Converts a screen pixel position into this element's own space; false if the plane is edge-on.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        var canvas = Canvas.FindRootCanvas(this);
        UiLayout.EnsureChain(this);
        var m = canvas is null ? LocalToWorldMatrix : canvas.LocalToScreen(this);
        var m3 = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(m3, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Where the pivot sits in the parent's space, from the anchors and the parent's rectangle.</summary>
    internal Vector2 ComputeLocalPivot()
    {
        if (RootSize is { } root) return root * _pivot;
        if (ParentRect is not { } parent) return _anchoredPosition;
        var pr = parent.Rect;
        var aMin = pr.Min + _anchorMin * pr.Size;
        var aMax = pr.Min + _anchorMax * pr.Size;
        var reference = aMin + (aMax - aMin) * _pivot;
        return reference + _anchoredPosition;
    }

    /// <summary>Someone moved the plain local position (a tween, a script): fold it into the anchored position.</summary>
    private void Adopt()
    {
        var lp = LocalPosition;
        if (lp == _written) return;
        if (RootSize is null)
        {
            _anchoredPosition.X += lp.X - _written.X;
            _anchoredPosition.Y += lp.Y - _written.Y;
        }
        _written = lp;
    }

    /// <summary>Writes the local position that the anchors, pivot and anchored position give.</summary>
    internal void Apply()
    {
        Adopt();
        var p = ComputeLocalPivot();
        var target = new Vector3(p.X, p.Y, LocalPosition.Z);
        _written = target;
        if (LocalPosition != target) LocalPosition = target;
        LayoutVersion++;
    }

    /// <summary>Grows whenever the rectangle's own settings change.</summary>
    internal int LayoutVersion;

    protected override void OnParentChanged() => Apply();

    internal override void CopyTo(Transform other)
    {
        base.CopyTo(other);
        if (other is RectTransform r)
        {
            r._anchorMin = _anchorMin;
            r._anchorMax = _anchorMax;
            r._pivot = _pivot;
            r._anchoredPosition = _anchoredPosition;
            r._sizeDelta = _sizeDelta;
            r._written = _written;
        }
    }
}

public enum Axis { Horizontal = 0, Vertical = 1 }
