using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>The look shared by the menu's panels: navy panels, amber primary buttons, rounded cards with soft shadows.</summary>
public static class MenuStyle
{
    public static readonly Color PanelColor = Color.Hex("#16213A").WithAlpha(0.92f);
    public static readonly Color CardColor = Color.Hex("#1E2C4A");
    public static readonly Color Hairline = Color.Hex("#FFFFFF1A");
    public static readonly Color Amber = Color.Hex("#FFC400");
    public static readonly Color DarkText = Color.Hex("#16213A");
    public static readonly Color TextColor = Color.Hex("#F5F7FA");
    public static readonly Color SecondaryText = Color.Hex("#A9B4C8");
    /// <summary>Danger and debit: the brake, over-speed, spending.</summary>
    public static readonly Color Danger = Color.Hex("#E5484D");
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.07f, 0.6f);
    public static readonly Color ShadowColor = new(0, 0, 0, 0.5f);

    public const int Radius = 16;
    public const int Padding = 24;
    public const int HeadingSize = 40;
    public const int BodySize = 28;
    public const int CaptionSize = 22;
    public const float ButtonHeight = 88;

    /// <summary>A full-screen canvas at the reference size with its input catcher.</summary>
    public static Canvas Canvas(string name, int sortingOrder) => UI.CreateCanvas(name, sortingOrder);

    /// <summary>A dim layer over the whole screen that also stops touches reaching what is behind.</summary>
    public static RectTransform DimLayer(Transform parent, string name = "Background")
    {
        var rt = UI.CreateStretched(name, parent);
        rt.AddImage(Backdrop);
        return rt;
    }

    /// <summary>A centred navy panel with a soft shadow; children go on the returned rectangle.</summary>
    public static RectTransform Panel(Transform parent, string name, Vector2 size)
    {
        var root = UI.Create(name, parent, Vector2.Zero, size);
        var shadow = UI.CreateStretched("Shadow", root, -28);
        shadow.AnchoredPosition = new Vector2(0, -10);
        var si = shadow.AddImage(ShadowColor, UiSprites.Shadow(Radius, 28), ImageType.Sliced);
        si.RaycastTarget = false;
        var body = UI.CreateStretched("Body", root);
        body.AddImage(PanelColor, UiSprites.RoundedRect(Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 40)), ImageType.Sliced);
        return body;
    }

    /// <summary>A rounded card inside a panel, inset from the edges.</summary>
    public static RectTransform Card(Transform parent, string name)
    {
        var rt = UI.Create(name, parent);
        rt.AddImage(CardColor, UiSprites.RoundedRect(Radius), ImageType.Sliced);
        return rt;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = false)
    {
        var rt = UI.Create(name, parent);
        var t = rt.AddText(text, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Amber fill, dark bold label.</summary>
    public static (Button Button, Text Label) PrimaryButton(Transform parent, string name, string label, Vector2 size)
    {
        var rt = UI.Create(name, parent, Vector2.Zero, size);
        var image = rt.AddImage(Amber, UiSprites.RoundedRect(Radius), ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        var text = Label(rt, "Text", label, BodySize, DarkText, bold: true);
        ((RectTransform)text.Transform).Stretch(12);
        return (button, text);
    }

    /// <summary>Outlined, light label.</summary>
    public static (Button Button, Text Label) SecondaryButton(Transform parent, string name, string label, Vector2 size)
    {
        var rt = UI.Create(name, parent, Vector2.Zero, size);
        var image = rt.AddImage(Color.White, UiSprites.RoundedRect(Radius, 3, new Color32(255, 255, 255, 14), new Color32(169, 180, 200, 255)), ImageType.Sliced);
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        var text = Label(rt, "Text", label, BodySize, TextColor, bold: true);
        ((RectTransform)text.Transform).Stretch(12);
        return (button, text);
    }

    /// <summary>A round 88-unit button with a vector icon.</summary>
    public static Button IconButton(Transform parent, string name, UiIcon icon, Vector2 position, Vector2 anchor)
    {
        var rt = UI.Create(name, parent, position, new Vector2(ButtonHeight, ButtonHeight), anchor, new Vector2(0.5f, 0.5f));
        var image = rt.AddImage(CardColor, UiSprites.Circle(128));
        var button = rt.GameObject.AddComponent<Button>(b => b.TargetGraphic = image);
        var glyph = UI.CreateStretched("Icon", rt, 24);
        glyph.AddImage(TextColor, UiSprites.Icon(icon, 64)).RaycastTarget = false;
        return button;
    }

    /// <summary>A centred row that lays out its active children with a gap.</summary>
    public static RectTransform ButtonRow(Transform parent, string name, float bottom, float spacing = 32)
    {
        var rt = UI.Create(name, parent);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(-2 * Padding, ButtonHeight);
        rt.AnchoredPosition = new Vector2(0, bottom);
        rt.GameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.ChildAlignment = TextAnchor.MiddleCenter;
            h.Spacing = spacing;
        });
        return rt;
    }

    /// <summary>Places a rectangle by insets from its parent's top, left, right and bottom edges.</summary>
    public static RectTransform Inset(this RectTransform rt, float left, float top, float right, float bottom)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>A strip of fixed height along the parent's top edge, inset by <paramref name="top"/>.</summary>
    public static RectTransform TopStrip(this RectTransform rt, float top, float height, float sides = Padding)
    {
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(-2 * sides, height);
        rt.AnchoredPosition = new Vector2(0, -top);
        return rt;
    }
}
