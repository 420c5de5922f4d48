using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>
/// Marks an interface (a canvas or one of its panels) whose buttons the keyboard and gamepad can reach.
/// Interfaces without one (the driving controls, which own the arrow keys) are left to the pointer.
/// </summary>
public sealed class NavigationScope : Behaviour { }

/// <summary>The element that takes the focus when its screen opens from the keyboard or gamepad.</summary>
public sealed class DefaultFocus : Behaviour { }

/// <summary>
/// Keyboard and gamepad navigation of the interface: arrows and the d-pad move the focus to the
/// nearest reachable button in that direction, Tab (Shift+Tab) walks them in reading order, Enter and
/// A press the focused one, Escape and B send a cancel up from it. A button is reachable when it sits
/// in a <see cref="NavigationScope"/> and a pointer at its visible centre would land on it, so covered
/// screens, modal dialogs and hidden panels need no bookkeeping. The focus ring shows from the first
/// key press until the pointer is used again. One per context (<see cref="UiSystem.Navigation"/>).
/// </summary>
public sealed class FocusNavigation
{
    /// <summary>Seconds a lost focus waits for its screen's <see cref="DefaultFocus"/> to come up before taking the first button.</summary>
    public const float SettleSeconds = 0.6f;

    private readonly UiSystem _ui;
    private readonly EngineContext _context;
    private readonly List<Selectable> _candidates = new();
    private readonly List<Selectable> _scratch = new();
    private readonly List<GameObject> _history = new();
    private readonly BaseEventData _data = new();
    private float _lostSince = -1f;

    internal FocusNavigation(UiSystem ui, EngineContext context)
    {
        _ui = ui;
        _context = context;
    }

    public bool Enabled { get; set; } = true;

    /// <summary>True while the keyboard or gamepad was used last: the ring is shown.</summary>
    public bool Active { get; private set; }

    public Color RingColor { get; set; } = Color.Hex("#FFC400");

    /// <summary>Ring thickness and how far it stands off the element, in canvas units.</summary>
    public float RingThickness { get; set; } = 4f;
    public float RingOutset { get; set; } = 6f;
    public int RingRadius { get; set; } = 20;

    /// <summary>The focused element while the ring shows, otherwise null.</summary>
    public GameObject? Focused => Active && _ui.Events.CurrentSelectedGameObject is { } go && IsReachable(go) ? go : null;

    /// <summary>Moves the focus (and shows the ring), as an arrow press landing there would.</summary>
    public void Focus(GameObject? go)
    {
        if (go is null || !go) return;
        Active = true;
        Select(go);
    }

    /// <summary>Every button the keyboard can reach now, in reading order (top row first, left to right).</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        Collect();
        return _candidates.ToArray();
    }

    internal void Process()
    {
        var input = _context.Input;
        if (!Enabled) { Active = false; return; }
        // The pointer takes over as soon as it is used.
        if (input.GetMouseButtonDown(MouseButton.Left) || input.MouseDelta.LengthSquared() > 4f || input.MouseScrollDelta != 0f) Active = false;

        MoveDirection? dir = null;
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetKeyDown(KeyCode.GamepadDpadUp)) dir = MoveDirection.Up;
        else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetKeyDown(KeyCode.GamepadDpadDown)) dir = MoveDirection.Down;
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetKeyDown(KeyCode.GamepadDpadLeft)) dir = MoveDirection.Left;
        else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetKeyDown(KeyCode.GamepadDpadRight)) dir = MoveDirection.Right;
        bool tab = input.GetKeyDown(KeyCode.Tab);
        bool submit = input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.GamepadSouth);
        bool cancel = input.GetKeyDown(KeyCode.Escape) || input.GetKeyDown(KeyCode.GamepadEast);

        if (dir is null && !tab && !submit && !cancel && !Active) return;
        var current = _ui.Events.CurrentSelectedGameObject;
        bool currentReachable = current is not null && IsReachable(current);

        if (cancel)
        {
            var from = currentReachable ? current : PickDefault(final: true);
            if (from is not null && EventSystem.GetHandler<ICancelHandler>(from) is { } handler)
            {
                _data.Reset();
                _data.SelectedObject = from;
                EventSystem.Execute<ICancelHandler, BaseEventData>(handler, _data, static (h, d) => h.OnCancel(d));
            }
            return;
        }

        if (dir is null && !tab && !submit)
        {
            // A screen changed under the ring: settle on the new screen's first choice.
            if (Active && !currentReachable) Resettle();
            else _lostSince = -1f;
            return;
        }

        if (!Active || !currentReachable)
        {
            // The first press only shows where the focus is.
            Active = true;
            _lostSince = -1f;
            if (PickDefault(final: true) is { } first) Select(first);
            return;
        }

        var focused = current!;
        if (submit)
        {
            _data.Reset();
            _data.SelectedObject = focused;
            EventSystem.Execute<ISubmitHandler, BaseEventData>(focused, _data, static (h, d) => h.OnSubmit(d));
            return;
        }
        if (dir is { } d)
        {
            if (focused.GetComponent<Selectable>() is IMoveHandler mover && mover.OnMove(d)) return;
            if (Nearest(focused, d) is { } next) Select(next.GameObject);
            return;
        }
        bool back = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        Collect();
        if (_candidates.Count == 0) return;
        // A loop, not a lambda: a captured local would cost an allocation on every frame's call.
        int at = -1;
        for (int i = 0; i < _candidates.Count; i++)
            if (ReferenceEquals(_candidates[i].GameObject, focused)) { at = i; break; }
        int to = at < 0 ? 0 : (at + (back ? -1 : 1) + _candidates.Count) % _candidates.Count;
        Select(_candidates[to].GameObject);
    }

    private void Resettle()
    {
        float now = _context.Time.UnscaledTime;
        if (_lostSince < 0) _lostSince = now;
        if (PickDefault(final: now - _lostSince >= SettleSeconds) is { } pick)
        {
            Select(pick);
            _lostSince = -1f;
        }
    }

    private void Select(GameObject go)
    {
        _ui.Events.SetSelectedGameObject(go);
        _history.Remove(go);
        _history.Add(go);
        if (_history.Count > 12) _history.RemoveAt(0);
        var rt = go.Transform as RectTransform;
        if (rt is not null && FindScroll(rt) is { } scroll) scroll.BringIntoView(rt);
    }

    /// <summary>
    /// Where the focus goes when it has none: the last focused element that is reachable again (back
    /// from a screen or a dialog), else the screen's <see cref="DefaultFocus"/>, else (when
    /// <paramref name="final"/>) the first button in reading order.
    /// </summary>
    private GameObject? PickDefault(bool final)
    {
        for (int i = _history.Count - 1; i >= 0; i--)
        {
            var h = _history[i];
            if (!h) { _history.RemoveAt(i); continue; }
            if (IsReachable(h)) return h;
        }
        Collect();
        foreach (var c in _candidates)
            if (c.GameObject.GetComponent<DefaultFocus>() is { IsActiveAndEnabled: true }) return c.GameObject;
        return final && _candidates.Count > 0 ? _candidates[0].GameObject : null;
    }

    private Selectable? Nearest(GameObject from, MoveDirection d)
    {
        Collect();
        var origin = ((RectTransform)from.Transform).ScreenCenter;
        var axis = d switch
        {
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in _candidates)
        {
            if (ReferenceEquals(c.GameObject, from)) continue;
            var delta = c.RectTransform.ScreenCenter - origin;
            float along = Vector2.Dot(delta, axis);
            if (along <= 1f) continue;
            float across = (delta - along * axis).Length();
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>Fills the candidates with every reachable selectable, in reading order.</summary>
    private void Collect()
    {
        _candidates.Clear();
        foreach (var canvas in _ui.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) continue;
            _scratch.Clear();
            canvas.GameObject.GetComponentsInChildren(_scratch);
            foreach (var s in _scratch)
                if (IsReachable(s.GameObject)) _candidates.Add(s);
        }
        _scratch.Clear();
        float row = 40f * Math.Max(0.25f, _context.Screen.Height / 1080f);
        _candidates.Sort((a, b) =>
        {
            var pa = a.RectTransform.ScreenCenter;
            var pb = b.RectTransform.ScreenCenter;
            if (MathF.Abs(pa.Y - pb.Y) > row) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
    }

    /// <summary>Whether the keyboard can reach the element now (see the class summary).</summary>
    public bool IsReachable(GameObject go)
    {
        if (!go || go.GetComponent<Selectable>() is not { } s || !s.IsActiveAndEnabled || !s.IsInteractable()) return false;
        if (go.Transform is not RectTransform rt || !InScope(rt)) return false;
        var rect = rt.ScreenRect;
        if (rect.Width < 0.5f || rect.Height < 0.5f) return false;
        var point = rect.Center;
        var scroll = FindScroll(rt);
        Transform owner = go.Transform;
        if (scroll is not null)
        {
            // A card scrolled out of the list's window still counts: focusing it scrolls it in.
            var view = (scroll.Viewport is { } v && v ? v : (RectTransform)scroll.Transform).ScreenRect;
            point = Vector2.Clamp(point, view.Min + new Vector2(2), view.Max - new Vector2(2));
            owner = scroll.Transform;
        }
        var hit = _ui.Events.RaycastObject(point);
        return hit is not null && hit.Transform.IsChildOf(owner);
    }

    private static bool InScope(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<NavigationScope>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    private static ScrollRect? FindScroll(RectTransform rt)
    {
        for (var p = rt.Parent; p is not null; p = p.Parent)
            if (p.GameObject.GetComponent<ScrollRect>() is { IsActiveAndEnabled: true } s && s.Content is { } c && rt.IsChildOf(c)) return s;
        return null;
    }
}
