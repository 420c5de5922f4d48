using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>A graphic as the frame's walk found it: where it is on screen, its clip and what its groups allow.</summary>
internal struct UiEntry
{
    public Graphic Graphic;
    public Matrix3x2 ToScreen;
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    /// <summary>Canvas groups and the canvas's raycaster let pointers land on it.</summary>
    public bool Raycastable;
    public int Layer;
}

/// <summary>
/// The interface of one context: its canvases, the frame's layout and walk, the event system and
/// the draw list. Runs layout and pointer routing at the start of each frame (before per-frame calls).
/// </summary>
public sealed class UiSystem : IFrameTicker
{
    internal readonly List<Canvas> Canvases = new();
    internal int CanvasSerial;
    private readonly List<Canvas> _layers = new();
    private UiEntry[] _entries = new UiEntry[128];
    private int _entryCount;
    private readonly UiDrawList _drawList = new();
    private readonly UiDrawContext _draw = new();
    private readonly EngineContext _context;

    // The focus ring: drawn after the focused element's subtree, in its space and clip.
    private GameObject? _ringTarget;
    private int _ringAfter = -2;
    private int _ringLayer;
    private Matrix3x2 _ringToScreen;
    private Rect _ringRect, _ringClip;
    private bool _ringHasClip;

    private UiSystem(EngineContext context)
    {
        _context = context;
        Events = new EventSystem(this, context);
        Navigation = new FocusNavigation(this, context);
        context.AddTicker(FramePhase.EarlyUpdate, this);
    }

    public static UiSystem Of(EngineContext context) => context.GetState(c => new UiSystem(c));

    public static UiSystem Current => Of(EngineContext.Current);

    public EventSystem Events { get; }

    /// <summary>Keyboard and gamepad focus navigation.</summary>
    public FocusNavigation Navigation { get; }

    internal ReadOnlySpan<UiEntry> Entries => _entries.AsSpan(0, _entryCount);

    void IFrameTicker.Tick(EngineContext context)
    {
        Walk();
        Events.Process();
        Navigation.Process();
    }

    /// <summary>Lays out every canvas and lists its graphics in draw order.</summary>
    internal void Walk()
    {
        // Against the last walk's entries: whether the focused element can still be reached.
        _ringTarget = Navigation.Focused;
        _ringAfter = -2;
        _entryCount = 0;
        _layers.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && c.Transform is RectTransform && c.IsLayer) _layers.Add(c);
        // Stable order: sorting order, then the order canvases were enabled.
        for (int i = 1; i < _layers.Count; i++)
        {
            var x = _layers[i];
            int j = i - 1;
            while (j >= 0 && (_layers[j].SortingOrder > x.SortingOrder || _layers[j].SortingOrder == x.SortingOrder && _layers[j].EnableSerial > x.EnableSerial))
            {
                _layers[j + 1] = _layers[j];
                j--;
            }
            _layers[j + 1] = x;
        }
        for (int li = 0; li < _layers.Count; li++)
        {
            var canvas = _layers[li];
            canvas.RootCanvas.RefreshRoot();
            var toScreen = canvas.WorldToScreen();
            var raycaster = canvas.GameObject.GetComponent<GraphicRaycaster>();
            bool raycast = raycaster is null || raycaster.IsActiveAndEnabled;
            float alpha = 1; bool blocks = true;
            if (!canvas.IsRootCanvas && canvas.Transform.Parent is { } parent)
            {
                var eff = CanvasGroup.Effective(parent);
                alpha = eff.Alpha; blocks = eff.Blocks;
            }
            Visit((RectTransform)canvas.Transform, toScreen, li, alpha, blocks && raycast, default, false, true);
        }
    }

    private void Visit(RectTransform rt, in Matrix4x4 worldToScreen, int layer, float alpha, bool blocks, Rect clip, bool hasClip, bool isLayerRoot)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf) return;
        if (!isLayerRoot && go.GetComponent<Canvas>() is { IsActiveAndEnabled: true, OverrideSorting: true }) return;
        UiLayout.LayoutNode(rt);
        var group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            if (group.IgnoreParentGroups) { alpha = group.Alpha; blocks = group.BlocksRaycasts && blocks; }
            else { alpha *= group.Alpha; blocks &= group.BlocksRaycasts; }
        }
        var m4 = rt.LocalToWorldMatrix * worldToScreen;
        var m = new Matrix3x2(m4.M11, m4.M12, m4.M21, m4.M22, m4.M41, m4.M42);
        if (go.GetComponent<RectMask>() is { Enabled: true })
        {
            var r = rt.Rect;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(r.Max, m);
            var c = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
            var d = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
            var own = Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
                                  MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
            clip = hasClip ? clip.Intersect(own) : own;
            hasClip = true;
        }
        var comps = go.Components;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not Graphic g || !g.Enabled || g.IsDestroyRequested) continue;
            if (_entryCount == _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
            _entries[_entryCount++] = new UiEntry
            {
                Graphic = g, ToScreen = m, Clip = clip, HasClip = hasClip, Alpha = alpha, Raycastable = blocks, Layer = layer,
            };
        }
        for (int i = 0; i < rt.ChildCount; i++)
            if (rt.GetChild(i) is RectTransform child) Visit(child, worldToScreen, layer, alpha, blocks, clip, hasClip, false);
        if (_ringTarget is not null && ReferenceEquals(go, _ringTarget))
        {
            _ringAfter = _entryCount - 1;
            _ringLayer = layer;
            _ringToScreen = m;
            _ringRect = rt.Rect;
            _ringClip = clip;
            _ringHasClip = hasClip;
        }
    }

    /// <summary>
    /// Lays out the interface and fills the draw list for this frame (screen pixels, origin bottom-left).
    /// The list is reused: read it before the next call.
    /// </summary>
    public UiDrawList BuildDrawList()
    {
        Walk();
        _drawList.Clear();
        _drawList.LayersInternal.AddRange(_layers);
        _draw.List = _drawList;
        if (_ringAfter == -1) DrawRing();
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (e.Alpha <= 0.0001f) continue;
            if (e.HasClip && (e.Clip.Width <= 0 || e.Clip.Height <= 0)) continue;
            _draw.Layer = e.Layer;
            _draw.ToScreen = e.ToScreen;
            _draw.Alpha = e.Alpha;
            _draw.Clip = e.Clip;
            _draw.HasClip = e.HasClip;
            _draw.Source = e.Graphic;
            e.Graphic.Populate(_draw);
            if (i == _ringAfter) DrawRing();
        }
        return _drawList;
    }

    private void DrawRing()
    {
        var nav = Navigation;
        _draw.Layer = _ringLayer;
        _draw.ToScreen = _ringToScreen;
        _draw.Alpha = 1f;
        _draw.Clip = _ringClip;
        _draw.HasClip = _ringHasClip;
        _draw.Source = null;
        float o = nav.RingOutset + nav.RingThickness;
        var r = Rect.MinMax(_ringRect.XMin - o, _ringRect.YMin - o, _ringRect.XMax + o, _ringRect.YMax + o);
        int thickness = Math.Max(1, (int)MathF.Round(nav.RingThickness));
        var sprite = UiSprites.RoundedRect(nav.RingRadius, thickness, new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255));
        Image.DrawSliced(_draw, r, sprite, nav.RingColor, 1f, fillCenter: false);
    }

    /// <summary>The topmost graphic that takes a pointer at a screen position, or null.</summary>
    internal Graphic? RaycastEntries(Vector2 screen)
    {
        for (int i = _entryCount - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            var g = e.Graphic;
            if (!e.Raycastable || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (e.HasClip && !e.Clip.Contains(screen)) continue;
            if (g.CoversScreen) return g;
            if (!Matrix3x2.Invert(e.ToScreen, out var inv)) continue;
            if (g.HitTest(Vector2.Transform(screen, inv))) return g;
        }
        return null;
    }
}

/// <summary>Lays out single elements on demand (between frames, for reads of rectangles and screen points).</summary>
internal static class UiLayout
{
    /// <summary>Runs the content-size fitter and layout group of an element, then places it against its parent.</summary>
    public static void LayoutNode(RectTransform rt)
    {
        var go = rt.GameObject;
        if (go.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fit)
        {
            if (fit.HorizontalFit != FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(Axis.Horizontal, fit.HorizontalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 0) : LayoutUtility.GetPreferredSize(rt, 0));
            if (fit.VerticalFit != FitMode.Unconstrained)
                rt.SetSizeWithCurrentAnchors(Axis.Vertical, fit.VerticalFit == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, 1) : LayoutUtility.GetPreferredSize(rt, 1));
        }
        rt.Apply();
        if (go.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) group.Arrange(rt);
    }

    [ThreadStatic] private static List<RectTransform>? t_chain;

    /// <summary>Brings the chain of rectangles from the canvas down to <paramref name="rt"/> up to date.</summary>
    public static void EnsureChain(RectTransform rt)
    {
        if (!EngineContext.HasCurrent) return;
        var chain = t_chain ??= new List<RectTransform>();
        chain.Clear();
        for (Transform? t = rt; t is RectTransform r; t = t.Parent) chain.Add(r);
        if (chain[^1].GameObject.GetComponent<Canvas>() is { } canvas) canvas.RefreshRoot();
        for (int i = chain.Count - 1; i >= 0; i--)
        {
            var node = chain[i];
            if (i == 0) { node.Apply(); break; }
            LayoutNode(node);
        }
        chain.Clear();
    }
}
