using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>What a menu screen is given while the menu scene is built.</summary>
public sealed class MenuBuild
{
    private readonly List<Action> _afterBuild = new();

    internal MenuBuild(RectTransform canvas, RectTransform screens, IReadOnlyList<string> keys)
    {
        Canvas = canvas;
        Screens = screens;
        Keys = keys;
    }

    /// <summary>The menu canvas (1920×1080 reference).</summary>
    public RectTransform Canvas { get; }

    /// <summary>Where the panels go; each panel fills it.</summary>
    public RectTransform Screens { get; }

    /// <summary>Panel keys in navigator order ("Home" is 0).</summary>
    public IReadOnlyList<string> Keys { get; }

    /// <summary>The navigator's index of a panel by key; -1 when there is none.</summary>
    public int IndexOf(string key)
    {
        for (int i = 0; i < Keys.Count; i++) if (Keys[i] == key) return i;
        return -1;
    }

    /// <summary>Wiring that needs every panel (and the navigator) to exist: runs once all are built.</summary>
    public void AfterBuild(Action wire) => _afterBuild.Add(wire);

    internal void RunAfterBuild()
    {
        foreach (var a in _afterBuild) a();
    }

    /// <summary>The panels as built, by key.</summary>
    public Dictionary<string, AppScreen> Built { get; } = new();
}

/// <summary>
/// One screen of the menu: its key, how it is built and, if it has one, its tile on the home screen
/// (shown while <paramref name="Available"/> holds, when given: a screen with nothing to play has no tile).
/// </summary>
public sealed record MenuScreenEntry(string Key, Func<MenuBuild, AppScreen> Build, HomeTile? Tile = null, Func<bool>? Available = null)
{
    public bool HasTile => Tile is not null && (Available is null || Available());
}

/// <summary>A large tile of the home row.</summary>
public sealed record HomeTile(string Label, string Caption, Func<Sprite> Icon);

/// <summary>Building blocks shared by the menu's screens, in the menu's look.</summary>
public static class MenuKit
{
    /// <summary>Height of the header strip (back button, title, wallet).</summary>
    public const float HeaderHeight = 168f;
    public const float SideMargin = 64f;
    public const float BottomMargin = 48f;

    /// <summary>A full-screen panel (hidden) with a content area below the header.</summary>
    public static (RectTransform Panel, RectTransform Content) ScreenPanel(MenuBuild build, string name)
    {
        var panel = UI.CreateStretched(name, build.Screens);
        var content = UI.Create("Content", panel).Inset(SideMargin, HeaderHeight, SideMargin, BottomMargin);
        panel.GameObject.SetActive(false);
        return (panel, content);
    }

    /// <summary>A text of a fixed box, placed by anchor, pivot and offset.</summary>
    public static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 position, Vector2 box,
        Vector2? anchor = null, Vector2? pivot = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var rt = UI.Create(name, parent, position, box, anchor, pivot);
        var t = rt.AddText(text, size, color, align, bold);
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Keeps a text on one line, shrinking it (down to <paramref name="minSize"/>) when its box is too narrow.</summary>
    public static Text FitOneLine(this Text text, int minSize)
    {
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.ResizeTextForBestFit = true;
        text.ResizeTextMaxSize = text.FontSize;
        text.ResizeTextMinSize = minSize;
        return text;
    }

    /// <summary>
    /// A horizontal list of cards that scrolls with a drag or the wheel, showing the edge of the next card.
    /// Cards are added to the returned content; the list sizes itself to them.
    /// </summary>
    public static (ScrollRect List, RectTransform Content) CardList(Transform parent, string name, float cardHeight, float spacing = 32f)
    {
        var list = UI.CreateScrollView(name, parent, Vector2.Zero, Vector2.Zero, horizontal: true, vertical: false);
        var rt = (RectTransform)list.Transform;
        rt.Stretch();
        list.MovementType = MovementType.Elastic;
        list.ScrollSensitivity = 120f;
        var content = list.Content!;
        content.AnchorMin = new Vector2(0, 0);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 0.5f);
        content.SizeDelta = new Vector2(0, 0);
        content.AnchoredPosition = Vector2.Zero;
        content.GameObject.AddComponent<HorizontalLayoutGroup>(h =>
        {
            h.Spacing = spacing;
            h.ChildAlignment = TextAnchor.MiddleLeft;
            h.Padding = new RectOffset(8, 8, 0, 0);
        });
        content.GameObject.AddComponent<ContentSizeFitter>(f => f.HorizontalFit = FitMode.PreferredSize);
        _ = cardHeight;
        return (list, content);
    }

    /// <summary>A card that is one big button: rounded, hairline border, a soft lift when hovered.</summary>
    public static Button CardButton(Transform parent, string name, Vector2 size)
    {
        var rt = UI.Create(name, parent, Vector2.Zero, size);
        rt.GameObject.AddComponent<LayoutElement>(e => { e.PreferredWidth = size.X; e.PreferredHeight = size.Y; });
        // Shadow first, then the face, so the face is drawn over it; what goes on the card goes after both.
        var shadow = UI.CreateStretched("Shadow", rt, -20);
        shadow.AnchoredPosition = new Vector2(0, -8);
        shadow.AddImage(MenuStyle.ShadowColor, Mainline.Engine.UI.UiSprites.Shadow(MenuStyle.Radius, 20), ImageType.Sliced).RaycastTarget = false;
        var image = UI.CreateStretched("Face", rt).AddImage(Color.White, CardSprite(), ImageType.Sliced);
        return rt.GameObject.AddComponent<Button>(b =>
        {
            b.TargetGraphic = image;
            b.Colors = CardColors;
        });
    }

    /// <summary>Card colours by state: a lighter navy under the pointer.</summary>
    public static readonly ColorBlock CardColors = new(
        MenuStyle.CardColor, Color.Lerp(MenuStyle.CardColor, Color.White, 0.12f), Color.Lerp(MenuStyle.CardColor, Color.Black, 0.2f),
        MenuStyle.CardColor, MenuStyle.CardColor.WithAlpha(0.5f), 1f, 0.08f);

    private static Sprite CardSprite() =>
        Mainline.Engine.UI.UiSprites.RoundedRect(MenuStyle.Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 255));

    /// <summary>An amber outline over a card, shown while it is the chosen one.</summary>
    public static GameObject SelectionOutline(Transform card)
    {
        var rt = UI.CreateStretched("Chosen", card, -6);
        var img = rt.AddImage(MenuStyle.Amber, Mainline.Engine.UI.UiSprites.RoundedRect(MenuStyle.Radius + 6, 5, new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255)), ImageType.Sliced);
        img.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    /// <summary>A small rounded label on a card ("AD", "3 stations").</summary>
    /// <param name="width">0: as wide as the text needs.</param>
    public static RectTransform Badge(Transform parent, string name, string text, Color fill, Color ink, Vector2 position, Vector2 anchor, float width = 0f)
    {
        var rt = UI.Create(name, parent, position, new Vector2(MathF.Max(width, 1f), 44), anchor, anchor);
        rt.AddImage(fill, Mainline.Engine.UI.UiSprites.RoundedRect(12), ImageType.Sliced).RaycastTarget = false;
        var t = UI.CreateStretched("Text", rt).AddText(text, MenuStyle.CaptionSize, ink, TextAnchor.MiddleCenter, bold: true);
        t.RaycastTarget = false;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        if (width <= 0f) rt.SizeDelta = new Vector2(MathF.Ceiling(t.PreferredWidth) + 28f, 44);
        return rt;
    }
}
