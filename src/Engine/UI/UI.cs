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
