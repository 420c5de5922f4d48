/*
 * Turns pointer presses, drags and arrow moves into a number within a range, and shows that number
 * through the anchors of the fill and handle rectangles. Pointer input becomes a fraction of the
 * track in FollowPointer and passes through NormalizedValue to Value; OnMove adds a signed step to
 * Value. Both end in Set, which clamps, stores, moves the anchors and then raises the change
 * event. Awake clamps and draws the starting value without raising it.
 */
using System.Numerics;

namespace Mainline.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along its track; the fill
/// rectangle stretches to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IMoveHandler
{
    /// <summary>
    /// _min may exceed _max: Clamp sorts the two, and the signed difference then makes the value
    /// fall along the track.
    /// </summary>
    private float _min, _max = 1, _value;
    private bool _whole;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    /// <summary>
    /// Assigning this or either rectangle moves no anchors by itself; they follow at the next Set
    /// or Awake.
    /// </summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Each bound clamps the value at once and may notify, so order matters: from 0..1 at 0.5,
    /// setting the minimum to 10 gives 1 (range 1..10), then the maximum to 20 gives 10.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public float NormalizedValue
    {
        // The guard avoids dividing by an empty range, which reads as 0.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>Part of the range one arrow press moves the value (whole numbers move at least 1).</summary>
    public float KeyboardStep { get; set; } = 0.1f;

    /// <summary>Arrows along the slider change its value; arrows across it move focus on.</summary>
    public bool OnMove(MoveDirection direction)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        bool along = Vertical ? direction is MoveDirection.Up or MoveDirection.Down : direction is MoveDirection.Left or MoveDirection.Right;
        if (!along) return false;
        float sign = direction is MoveDirection.Up or MoveDirection.Right ? 1f : -1f;
        if (Reversed) sign = -sign;
        float step = (_max - _min) * KeyboardStep;
        // The sign is kept apart so a descending range still steps the right way: 0..5 at 0.1
        // gives 0.5, rounds to 0 and is raised to 1.
        if (_whole) step = MathF.Sign(step) * MathF.Max(1f, MathF.Round(MathF.Abs(step)));
        Value = _value + sign * step;
        // True even at the end of the range, where the value stays put.
        return true;
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        float c = Clamp(v);
        bool changed = c != _value;
        _value = c;
        // Runs for an unchanged value too, since a new bound shifts the fraction: 5 in 0..10 sits
        // at 0.5, in 0..20 at 0.25.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(c);
    }

    protected override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float nv = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } f && f)
        {
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            Vector2 min = Vector2.Zero, max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = 1 - nv; else min.Y = 1 - nv; }
            else { if (axis == 0) max.X = nv; else max.Y = nv; }
            f.AnchorMin = min;
            f.AnchorMax = max;
        }
        if (HandleRect is { } h && h)
        {
            float p = Reversed ? 1 - nv : nv;
            var min = axis == 0 ? new Vector2(p, 0) : new Vector2(0, p);
            var max = axis == 0 ? new Vector2(p, 1) : new Vector2(1, p);
            h.AnchorMin = min;
            h.AnchorMax = max;
        }
    }

    /// <summary>The rectangle the value runs along: the handle's or the fill's parent, or the slider itself.</summary>
    private RectTransform Track =>
        HandleRect is { } h && h && h.ParentRect is { } hp ? hp
        : FillRect is { } f && f && f.ParentRect is { } fp ? fp
        : RectTransform;

    /// <summary>Where on screen a value lies along the track (its centre line).</summary>
    public Vector2 ScreenPointOfValue(float value)
    {
        var track = Track;
        var r = track.Rect;
        // Clamp also rounds whole-number sliders, so the point is where the handle would rest.
        float nv = MathF.Abs(_max - _min) < 1e-9f ? 0 : Math.Clamp((Clamp(value) - _min) / (_max - _min), 0, 1);
        if (Reversed) nv = 1 - nv;
        var local = Vertical ? new Vector2(r.Center.X, r.YMin + r.Height * nv) : new Vector2(r.XMin + r.Width * nv, r.Center.Y);
        var canvas = Canvas.FindRootCanvas(track);
        UiLayout.EnsureChain(track);
        var m = canvas is null ? track.LocalToWorldMatrix : canvas.LocalToScreen(track);
        return Vector2.Transform(local, m);
    }

    private void FollowPointer(PointerEventData e)
    {
        var track = Track;
        if (!track.ScreenToLocal(e.Position, out var local)) return;
        var r = track.Rect;
        // May fall outside 0..1 when dragged past an end; the NormalizedValue setter clamps it. A
        // zero-sized track gives 0 before reversal.
        float t = Vertical ? (r.Height > 0 ? (local.Y - r.YMin) / r.Height : 0) : (r.Width > 0 ? (local.X - r.XMin) / r.Width : 0);
        if (Reversed) t = 1 - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == MouseButton.Left && IsInteractable()) FollowPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == MouseButton.Left && IsInteractable()) FollowPointer(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        // Gives the copy its own event object instead of the one it was copied with.
        OnValueChanged = OnValueChanged.Copy();
    }
}
