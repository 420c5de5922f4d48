using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>Data of an interface event; <see cref="Use"/> marks it handled.</summary>
public class BaseEventData
{
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;
    /// <summary>The object currently selected (focused).</summary>
    public GameObject? SelectedObject { get; internal set; }
}

/// <summary>A pointer event: where (screen pixels, origin bottom-left), how it moved, which button, what it hit.</summary>
public sealed class PointerEventData : BaseEventData
{
    public int PointerId { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    public float ClickTime { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool IsDragging { get; internal set; }
    public bool EligibleForClick { get; set; }
    /// <summary>Dragging starts only after the pointer moved the drag threshold; a handler may clear this at the potential-drag call.</summary>
    public bool UseDragThreshold { get; set; } = true;
    /// <summary>The object under the pointer (the graphic that was hit).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? RawPointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerClick { get; internal set; }
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData e); }
/// <summary>The focused element was pressed from the keyboard or gamepad (Enter, A).</summary>
public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData e); }
/// <summary>Back was asked for from the keyboard or gamepad (Escape, B); found by bubbling up from the focused element.</summary>
public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData e); }

/// <summary>A focused element may take a direction for itself (a slider's value) instead of passing focus on.</summary>
public interface IMoveHandler : IEventSystemHandler
{
    /// <summary>True when the element used the move; focus then stays.</summary>
    bool OnMove(MoveDirection direction);
}

public enum MoveDirection { Left, Up, Right, Down }

/// <summary>
/// Routes the pointer (the mouse; its left button is finger 0) to the topmost interface element under it:
/// enter / exit, down / up / click, begin-drag / drag / end-drag and wheel scrolls, each to the nearest
/// object at or above the hit that handles it. One per context (<see cref="Current"/>).
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly EngineContext _context;
    private readonly PointerEventData _pointer = new() { PointerId = 0 };
    private readonly List<GameObject> _hovered = new();
    private readonly List<GameObject> _newHover = new();
    private GameObject? _selected;
    private readonly BaseEventData _selectData = new();

    internal EventSystem(UiSystem ui, EngineContext context)
    {
        _ui = ui;
        _context = context;
    }

    public static EventSystem Current => UiSystem.Current.Events;

    /// <summary>Off: pointers reach no interface element.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The pointer's state (position, what it pressed, what it drags).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>The object under the pointer this frame (the graphic hit), or null.</summary>
    public GameObject? HoveredObject => _pointer.PointerCurrentRaycast is { } g && g ? g : null;

    public GameObject? CurrentSelectedGameObject => _selected is { } s && s ? s : null;

    /// <summary>Whether a finger (or the pointer, for −1 and 0) is over an interface element that takes pointers.</summary>
    public bool IsPointerOverGameObject(int fingerId = -1)
    {
        if (fingerId <= 0) return HoveredObject is not null;
        var input = _context.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == fingerId) return RaycastObject(t.Position) is not null;
        }
        return false;
    }

    /// <summary>The object hit at a screen position (layout as of this frame's walk).</summary>
    public GameObject? RaycastObject(Vector2 screen) => _ui.RaycastEntries(screen)?.GameObject;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (ReferenceEquals(go, _selected)) return;
        var old = _selected;
        _selected = go;
        _selectData.Reset();
        _selectData.SelectedObject = go;
        if (old is { } o && o) Execute<IDeselectHandler, BaseEventData>(o, _selectData, static (h, d) => h.OnDeselect(d));
        if (go is { } n && n) Execute<ISelectHandler, BaseEventData>(n, _selectData, static (h, d) => h.OnSelect(d));
    }

    internal void Process()
    {
        var input = _context.Input;
        var p = _pointer;
        if (!Enabled || !input.PointerPresent)
        {
            // The release will not be seen: let go of what was pressed or dragged, without a click.
            CancelPress();
            UpdateHover(null);
            p.PointerCurrentRaycast = null;
            return;
        }
        var pos = input.MousePosition;
        var hitGraphic = _ui.RaycastEntries(pos);
        var hit = hitGraphic?.GameObject;
        p.Reset();
        p.Position = pos;
        p.Delta = input.MouseDelta;
        p.PointerCurrentRaycast = hit;
        p.Button = MouseButton.Left;
        UpdateHover(hit);

        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        bool held = input.GetMouseButton(MouseButton.Left);

        if (down) Press(hit, pos);
        if ((held || up) && !down || down && up)
        {
            if (p.PointerDrag is { } drag && drag)
            {
                if (!p.IsDragging && (!p.UseDragThreshold || (pos - p.PressPosition).Length() >= DragThreshold))
                {
                    Execute<IBeginDragHandler, PointerEventData>(drag, p, static (h, d) => h.OnBeginDrag(d));
                    p.IsDragging = true;
                    if (p.PointerPress is { } press && !ReferenceEquals(press, drag))
                        Execute<IPointerUpHandler, PointerEventData>(press, p, static (h, d) => h.OnPointerUp(d));
                    p.EligibleForClick = false;
                    if (!ReferenceEquals(p.PointerPress, drag)) p.PointerPress = null;
                }
                if (p.IsDragging && p.Delta != Vector2.Zero) Execute<IDragHandler, PointerEventData>(drag, p, static (h, d) => h.OnDrag(d));
            }
        }
        if (up) Release(hit);

        float wheel = input.MouseScrollDelta;
        if (wheel != 0 && hit is not null && GetHandler<IScrollHandler>(hit) is { } scroller)
        {
            p.ScrollDelta = new Vector2(0, wheel);
            Execute<IScrollHandler, PointerEventData>(scroller, p, static (h, d) => h.OnScroll(d));
            p.ScrollDelta = Vector2.Zero;
        }
    }

    private void CancelPress()
    {
        var p = _pointer;
        if (p.PointerPress is null && p.PointerDrag is null && p.RawPointerPress is null) return;
        p.EligibleForClick = false;
        Release(null);
    }

    private void Press(GameObject? hit, Vector2 pos)
    {
        CancelPress();
        var p = _pointer;
        p.PressPosition = pos;
        p.Delta = Vector2.Zero;
        p.EligibleForClick = true;
        p.IsDragging = false;
        p.UseDragThreshold = true;
        p.RawPointerPress = hit;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.PointerClick = null;
        if (hit is null) { SetSelectedGameObject(null); return; }
        var downTarget = GetHandler<IPointerDownHandler>(hit);
        var clickTarget = GetHandler<IPointerClickHandler>(hit);
        // Focus moves to what was pressed (or away from everything).
        var select = GetHandler<ISelectHandler>(hit);
        SetSelectedGameObject(select);
        if (downTarget is not null) Execute<IPointerDownHandler, PointerEventData>(downTarget, p, static (h, d) => h.OnPointerDown(d));
        p.PointerPress = downTarget ?? clickTarget;
        p.PointerClick = clickTarget;
        float now = _context.Time.UnscaledTime;
        p.ClickCount = now - p.ClickTime < 0.3f ? p.ClickCount + 1 : 1;
        p.ClickTime = now;
        p.PointerDrag = GetHandler<IDragHandler>(hit);
        if (p.PointerDrag is { } d) Execute<IInitializePotentialDragHandler, PointerEventData>(d, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    private void Release(GameObject? hit)
    {
        var p = _pointer;
        if (p.PointerPress is { } press && press) Execute<IPointerUpHandler, PointerEventData>(press, p, static (h, d) => h.OnPointerUp(d));
        var clickHere = hit is null ? null : GetHandler<IPointerClickHandler>(hit);
        if (p.EligibleForClick && p.PointerClick is { } click && click && ReferenceEquals(click, clickHere))
            Execute<IPointerClickHandler, PointerEventData>(click, p, static (h, d) => h.OnPointerClick(d));
        if (p.IsDragging && p.PointerDrag is { } drag && drag) Execute<IEndDragHandler, PointerEventData>(drag, p, static (h, d) => h.OnEndDrag(d));
        p.IsDragging = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.PointerClick = null;
        p.RawPointerPress = null;
        p.EligibleForClick = false;
    }

    private void UpdateHover(GameObject? hit)
    {
        var p = _pointer;
        _newHover.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _newHover.Add(t.GameObject);
        for (int i = 0; i < _hovered.Count; i++)
        {
            var old = _hovered[i];
            if (!_newHover.Contains(old) && old) Execute<IPointerExitHandler, PointerEventData>(old, p, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = _newHover.Count - 1; i >= 0; i--)
        {
            var now = _newHover[i];
            if (!_hovered.Contains(now)) Execute<IPointerEnterHandler, PointerEventData>(now, p, static (h, d) => h.OnPointerEnter(d));
        }
        _hovered.Clear();
        _hovered.AddRange(_newHover);
        p.PointerEnter = hit;
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an active handler of the kind.</summary>
    public static GameObject? GetHandler<T>(GameObject go) where T : class, IEventSystemHandler
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i] is Behaviour { IsActiveAndEnabled: true }) return t.GameObject;
        }
        return null;
    }

    /// <summary>Calls every active handler of the kind on the object. True if there was one.</summary>
    public static bool Execute<T>(GameObject go, Action<T> call, bool bubble = false) where T : class, IEventSystemHandler
        => Execute<T, Action<T>>(go, call, static (h, c) => c(h), bubble);

    /// <summary>Calls every active handler of the kind on the object with a piece of state (no closure needed).</summary>
    public static bool Execute<T, TState>(GameObject go, TState state, Action<T, TState> call, bool bubble = false) where T : class, IEventSystemHandler
    {
        var target = bubble ? GetHandler<T>(go) : go;
        if (target is null || !target) return false;
        bool any = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && comps[i] is Behaviour { IsActiveAndEnabled: true })
            {
                any = true;
                try { call(h, state); }
                catch (Exception e) { Debug.LogException(e); }
                if (i >= comps.Count) break;
            }
        }
        return any;
    }
}
