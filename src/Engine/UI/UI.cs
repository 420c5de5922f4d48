using System.Numerics;

namespace Mainline.Engine.UI;

/// <summary>Shortcuts for building interfaces in code.</summary>
public static class UI
{
    /// <summary>A new interface object with a rect transform, under <paramref name="parent"/> (keeping its anchored settings).</summary>
    public static RectTransform Create(string name, Transform? parent = null)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.Transform;
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A new interface object placed by anchors, anchored position and size.</summary>
    public static RectTransform Create(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = Create(name, parent);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A new interface object stretched over its parent, inset on every side.</summary>
    public static RectTransform CreateStretched(string name, Transform? parent, float inset = 0)
    {
        var rt = Create(name, parent);
        rt.Stretch(inset);
        return rt;
    }

    /// <summary>A screen canvas laid out at 1920×1080 and scaled to the window, taking pointers.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var rt = Create(name);
        var canvas = rt.GameObject.AddComponent<Canvas>(c => c.SortingOrder = sortingOrder);
        rt.GameObject.AddComponent<CanvasScaler>(s => s.MatchWidthOrHeight = matchWidthOrHeight);
        rt.GameObject.AddComponent<GraphicRaycaster>();
        canvas.RefreshRoot();
        return canvas;
    }

    public static Image AddImage(this RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple)
        => rt.GameObject.AddComponent<Image>(i => { i.Color = color; i.Sprite = sprite; i.Type = type; });

    public static Text AddText(this RectTransform rt, string text, int fontSize = 28, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
        => rt.GameObject.AddComponent<Text>(t =>
        {
            t.Value = text;
            t.FontSize = fontSize;
            t.Color = color ?? Color.White;
            t.Alignment = alignment;
            t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        });

    /// <summary>A button with a background image and, if given, a centred label.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, string? label = null, Color? color = null, Sprite? sprite = null)
    {
        var rt = Create(name, parent, anchoredPosition, size);
        var image = rt.AddImage(color ?? Color.White, sprite, sprite is { Border: var b } && b != Vector4.Zero ? ImageType.Sliced : ImageType.Simple);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        if (label is not null)
        {
            var lt = CreateStretched("Text", rt);
            lt.AddText(label, 28, Color.Black).RaycastTarget = false;
        }
        return button;
    }

    /// <summary>
    /// A scroll view: a masked viewport filling it and a content rectangle anchored at the top-left
    /// (add children to <see cref="ScrollRect.Content"/>; give it a layout group and a size fitter for lists).
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, bool horizontal, bool vertical)
    {
        var rt = Create(name, parent, anchoredPosition, size);
        var viewport = CreateStretched("Viewport", rt);
        viewport.GameObject.AddComponent<RectMask>();
        // A clear image so that drags between the cards still land on the scroll view.
        viewport.AddImage(Color.Clear);
        var content = Create("Content", viewport);
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = size;
        content.AnchoredPosition = Vector2.Zero;
        return rt.GameObject.AddComponent<ScrollRect>(s =>
        {
            s.Viewport = viewport;
            s.Content = content;
            s.Horizontal = horizontal;
            s.Vertical = vertical;
        });
    }

    /// <summary>A slider with a background track, a fill and a handle.</summary>
    public static Slider CreateSlider(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, SliderDirection direction = SliderDirection.LeftToRight,
                                      float min = 0, float max = 1, float value = 0, bool wholeNumbers = false)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var rt = Create(name, parent, anchoredPosition, size);
        rt.AddImage(Color.Hex("#1E2C4A"));
        var fillArea = CreateStretched("Fill Area", rt);
        var fill = CreateStretched("Fill", fillArea);
        fill.AddImage(Color.Hex("#FFC400")).RaycastTarget = false;
        var slideArea = CreateStretched("Handle Slide Area", rt);
        var handle = Create("Handle", slideArea);
        handle.SizeDelta = vertical ? new Vector2(0, size.X) : new Vector2(size.Y, 0);
        var handleImage = handle.AddImage(Color.White);
        return rt.GameObject.AddComponent<Slider>(s =>
        {
            s.FillRect = fill;
            s.HandleRect = handle;
            s.TargetGraphic = handleImage;
            s.Direction = direction;
            s.MinValue = min;
            s.MaxValue = max;
            s.WholeNumbers = wholeNumbers;
            s.Value = value;
        });
    }

    /// <summary>A toggle: a box with a check mark and an optional label to its right.</summary>
    public static Toggle CreateToggle(string name, Transform parent, Vector2 anchoredPosition, float boxSize = 64, bool isOn = false, string? label = null)
    {
        var rt = Create(name, parent, anchoredPosition, new Vector2(boxSize, boxSize));
        var box = rt.AddImage(Color.White);
        var check = CreateStretched("Checkmark", rt, boxSize * 0.2f);
        var checkImage = check.AddImage(Color.Hex("#FFC400"));
        checkImage.RaycastTarget = false;
        if (label is not null)
        {
            var lt = Create("Label", rt, new Vector2(boxSize * 0.25f, 0), new Vector2(400, boxSize), anchor: new Vector2(1, 0.5f), pivot: new Vector2(0, 0.5f));
            lt.AddText(label, 28, Color.White, TextAnchor.MiddleLeft);
        }
        return rt.GameObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = box;
            t.Graphic = checkImage;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>A one-line text field with a placeholder.</summary>
    public static InputField CreateInputField(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, string placeholder = "", int fontSize = 28)
    {
        var rt = Create(name, parent, anchoredPosition, size);
        var bg = rt.AddImage(Color.Hex("#1E2C4A"));
        var textRt = CreateStretched("Text", rt, 12);
        var text = textRt.AddText("", fontSize, Color.Hex("#F5F7FA"), TextAnchor.MiddleLeft);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        var phRt = CreateStretched("Placeholder", rt, 12);
        var ph = phRt.AddText(placeholder, fontSize, Color.Hex("#A9B4C8"), TextAnchor.MiddleLeft);
        ph.RaycastTarget = false;
        return rt.GameObject.AddComponent<InputField>(f =>
        {
            f.TargetGraphic = bg;
            f.TextComponent = text;
            f.Placeholder = ph;
        });
    }

    /// <summary>The element at a path of names from the root objects of the loaded scenes ("Canvas/Panel/Button").</summary>
    public static RectTransform? Find(string path)
    {
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        var scenes = EngineContext.Current.Scenes;
        foreach (var scene in new[] { scenes.ActiveScene, scenes.PersistentScene })
            foreach (var root in scene.RootObjects)
            {
                if (root.Name != rootName || root.IsDestroyRequested) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(path[(slash + 1)..]);
                if (t is RectTransform rt) return rt;
            }
        return null;
    }
}
