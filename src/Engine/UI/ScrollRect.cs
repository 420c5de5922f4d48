using System.Numerics;

namespace Mainline.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: its content moves inside a (masked) viewport when dragged, keeps gliding with inertia
/// when released, springs back from beyond its ends (elastic) or stops at them (clamped), and follows
/// the mouse wheel. Normalized positions run 0–1: left to right, bottom to top.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private Vector2 _velocity;
    private bool _hasPrev;

    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Time (seconds) the content takes to spring back from beyond an end.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    private RectTransform View => Viewport is { } v && v ? v : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>The content's bounds in the viewport's space, grown to at least the viewport's size around its pivot.</summary>
    private bool Bounds(out Rect view, out Vector2 min, out Vector2 max)
    {
        view = default; min = max = default;
        if (Content is not { } content || !content) return false;
        var vp = View;
        UiLayout.EnsureChain(content);
        UiLayout.LayoutNode(content);
        view = vp.Rect;
        var toView = content.LocalToWorldMatrix * vp.WorldToLocalMatrix;
        var r = content.Rect;
        min = new Vector2(float.MaxValue); max = new Vector2(float.MinValue);
        Span<Vector2> pts = stackalloc Vector2[] { r.Min, r.Max, new(r.XMin, r.YMax), new(r.XMax, r.YMin) };
        foreach (var p in pts)
        {
            var q = Vector2.Transform(p, toView);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        var size = max - min;
        for (int a = 0; a < 2; a++)
        {
            float vs = a == 0 ? view.Width : view.Height;
            float s = a == 0 ? size.X : size.Y;
            if (s >= vs) continue;
            float diff = vs - s, pv = a == 0 ? content.Pivot.X : content.Pivot.Y;
            if (a == 0) { min.X -= diff * pv; max.X += diff * (1 - pv); }
            else { min.Y -= diff * pv; max.Y += diff * (1 - pv); }
        }
        return true;
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to cover the viewport.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || !Bounds(out var view, out var min, out var max)) return Vector2.Zero;
        min += delta; max += delta;
        var off = Vector2.Zero;
        if (Horizontal)
        {
            if (min.X > view.XMin) off.X = view.XMin - min.X;
            else if (max.X < view.XMax) off.X = view.XMax - max.X;
        }
        if (Vertical)
        {
            if (max.Y < view.YMax) off.Y = view.YMax - max.Y;
            else if (min.Y > view.YMin) off.Y = view.YMin - min.Y;
        }
        return off;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var min, out var max)) return 0;
        float vMin = axis == 0 ? view.XMin : view.YMin, vSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        if (cSize <= vSize + 1e-3f) return (vMin > cMin + 1e-3f) ? 1 : 0;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } content || !Bounds(out var view, out var min, out var max)) return;
        float vMin = axis == 0 ? view.XMin : view.YMin, vSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float target = vMin - value * (cSize - vSize);
        float d = target - cMin;
        if (MathF.Abs(d) < 1e-4f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += d; else p.Y += d;
        SetContentPosition(p);
    }

    private void SetContentPosition(Vector2 p)
    {
        if (Content is not { } content) return;
        if (!Horizontal) p.X = content.AnchoredPosition.X;
        if (!Vertical) p.Y = content.AnchoredPosition.Y;
        if (p == content.AnchoredPosition) return;
        content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>Scrolls just far enough that <paramref name="child"/> (inside the content) is wholly in view, with a margin.</summary>
    public void BringIntoView(RectTransform child, float margin = 24f)
    {
        if (Content is not { } content || !content || !child.IsChildOf(content)) return;
        var vp = View;
        UiLayout.EnsureChain(child);
        var view = vp.Rect;
        var toView = child.LocalToWorldMatrix * vp.WorldToLocalMatrix;
        var r = child.Rect;
        var a = Vector2.Transform(r.Min, toView);
        var b = Vector2.Transform(r.Max, toView);
        var min = Vector2.Min(a, b) - new Vector2(margin);
        var max = Vector2.Max(a, b) + new Vector2(margin);
        var shift = Vector2.Zero;
        if (min.X < view.XMin) shift.X = view.XMin - min.X;
        else if (max.X > view.XMax) shift.X = view.XMax - max.X;
        if (max.Y > view.YMax) shift.Y = view.YMax - max.Y;
        else if (min.Y < view.YMin) shift.Y = view.YMin - min.Y;
        if (shift == Vector2.Zero) return;
        _velocity = Vector2.Zero;
        var pos = content.AnchoredPosition + shift;
        if (MovementType != MovementType.Unrestricted) pos += Offset(pos - content.AnchoredPosition);
        SetContentPosition(pos);
    }

    // A drag cut off by hiding the list never hears its end; shown again, it must not stay held.
    protected override void OnDisable()
    {
        _dragging = false;
        _hasPrev = false;
        _velocity = Vector2.Zero;
    }

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != MouseButton.Left || Content is not { } content || !IsActiveAndEnabled) return;
        // From the press point, so the content stays under the finger across the drag threshold.
        if (!View.ScreenToLocal(e.PressPosition, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || Content is not { } content || !View.ScreenToLocal(e.Position, out var local)) return;
        var raw = _contentStart + (local - _pointerStart);
        var offset = Offset(raw - content.AnchoredPosition);
        var pos = raw + offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = View.Rect;
            if (offset.X != 0) pos.X -= Rubber(offset.X, view.Width);
            if (offset.Y != 0) pos.Y -= Rubber(offset.Y, view.Height);
        }
        else if (MovementType == MovementType.Unrestricted) pos = raw;
        SetContentPosition(pos);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button == MouseButton.Left) _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is not { } content || !IsActiveAndEnabled) return;
        float notches = e.ScrollDelta.Y;
        var pos = content.AnchoredPosition;
        // Wheel down moves on through the list: down a vertical one, right along a horizontal one.
        if (Vertical) pos.Y -= notches * ScrollSensitivity;
        else if (Horizontal) pos.X += notches * ScrollSensitivity;
        if (MovementType != MovementType.Unrestricted) pos += Offset(pos - content.AnchoredPosition);
        SetContentPosition(pos);
    }

    /// <summary>Overshoot shown for an overshoot of <paramref name="overStretch"/>: less and less as it grows.</summary>
    private static float Rubber(float overStretch, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretch);

    protected override void LateUpdate()
    {
        if (Content is not { } content || !content) return;
        float dt = EngineContext.Current.Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var offset = Offset(Vector2.Zero);
        var pos = content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            for (int a = 0; a < 2; a++)
            {
                float off = a == 0 ? offset.X : offset.Y;
                float v = a == 0 ? _velocity.X : _velocity.Y;
                float p = a == 0 ? pos.X : pos.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    p = SpringTo(p, p + off, ref v, MathF.Max(1e-3f, Elasticity), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (a == 0) { pos.X = p; _velocity.X = v; } else { pos.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped) pos += Offset(pos - content.AnchoredPosition);
            SetContentPosition(pos);
        }
        if (_dragging && Inertia && _hasPrev)
        {
            var now = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1, dt * 10));
        }
        _prevPosition = content.AnchoredPosition;
        _hasPrev = true;
    }

    /// <summary>A critically damped spring toward a target, reaching it in about <paramref name="time"/>.</summary>
    private static float SpringTo(float current, float target, ref float velocity, float time, float dt)
    {
        float omega = 2f / time;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float result = target + (change + temp) * decay;
        if ((target - current > 0) == (result > target)) { result = target; velocity = 0; }
        return result;
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        OnValueChanged = OnValueChanged.Copy();
    }
}
