/*
 * Builds the home panel: two shades, the title block, and a centred row of tiles that is Quick
 * play followed by the entries whose HasTile holds. Build counts those tiles first, because the
 * count sets the one width that Tile then gives to each card. Quick play runs its own component,
 * while the other tiles ask the navigator for a panel by key. MenuScene calls Build before the
 * navigator exists, so the tiles look it up only when clicked. MenuScene also sets the returned
 * screen's index and hides the panel.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// The home panel: the game's name over the diorama and one row of large tiles across the lower half,
/// Quick play first, then one tile for each screen that has one.
/// </summary>
public static class HomeScreen
{
    public const float TileHeight = 340f;
    public const float TileMaxWidth = 420f;
    public const float TileSpacing = 28f;

    public static AppScreen Build(MenuBuild build, IReadOnlyList<MenuScreenEntry> screens)
    {
        var panel = UI.CreateStretched("Home", build.Screens);

        // A soft shade behind the tiles so they read over any part of the scene.
        var shade = UI.Create("Shade", panel);
        shade.AnchorMin = Vector2.Zero; shade.AnchorMax = new Vector2(1, 0); shade.Pivot = new Vector2(0.5f, 0);
        // The tiles span 84 to 84 + 340 = 424 units from the bottom, so a height of 520 carries
        // the shade 96 units above them.
        shade.SizeDelta = new Vector2(0, 520);
        shade.AddImage(Color.White, UiSprites.Gradient(new Color32(10, 16, 30, 235), new Color32(10, 16, 30, 0))).RaycastTarget = false;
        var topShade = UI.Create("TopShade", panel);
        topShade.AnchorMin = new Vector2(0, 1); topShade.AnchorMax = Vector2.One; topShade.Pivot = new Vector2(0.5f, 1);
        // Deep enough for the title block: the tagline's box ends 280 + 48 = 328 units below the
        // top.
        topShade.SizeDelta = new Vector2(0, 330);
        topShade.AddImage(Color.White, UiSprites.Gradient(new Color32(10, 16, 30, 0), new Color32(10, 16, 30, 200))).RaycastTarget = false;

        // Below the banner's corner (640 × 100 at the top left).
        MenuKit.Label(panel, "GameTitle", "MAINLINE", 96, MenuStyle.TextColor, new Vector2(MenuKit.SideMargin, -130), new Vector2(900, 116),
            new Vector2(0, 1), new Vector2(0, 1), TextAnchor.MiddleLeft, bold: true);
        var bar = UI.Create("TitleBar", panel, new Vector2(MenuKit.SideMargin + 4, -256), new Vector2(160, 8), new Vector2(0, 1), new Vector2(0, 1));
        bar.AddImage(MenuStyle.Amber, UiSprites.RoundedRect(4), ImageType.Sliced).RaycastTarget = false;
        MenuKit.Label(panel, "Tagline", "Railway driving: routes, missions and a career on the footplate", MenuStyle.BodySize, MenuStyle.TextColor,
            new Vector2(MenuKit.SideMargin, -280), new Vector2(1100, 48), new Vector2(0, 1), new Vector2(0, 1));

        var row = UI.Create("Tiles", panel);
        row.AnchorMin = new Vector2(0, 0); row.AnchorMax = new Vector2(1, 0); row.Pivot = new Vector2(0.5f, 0);
        // The anchors span the panel's width, so the negative x takes one side margin off each
        // end: 1920 - 128 = 1792.
        row.SizeDelta = new Vector2(-2 * MenuKit.SideMargin, TileHeight);
        row.AnchoredPosition = new Vector2(0, 84);
        row.GameObject.AddComponent<HorizontalLayoutGroup>(h => { h.Spacing = TileSpacing; h.ChildAlignment = TextAnchor.MiddleCenter; });

        // Made an array so that HasTile, which may call Available, is asked once per entry; the
        // count and the loop below then agree on the same tiles.
        var tiled = screens.Where(s => s.HasTile).ToArray();
        int count = 1 + tiled.Length;
        // Shares the row after its gaps, up to the cap. Seven tiles get (1792 - 6 × 28) / 7 = 232
        // each; four would get 427 and are held to 420. Quick play keeps count at 1 or more, so
        // the division never meets zero.
        float width = MathF.Min(TileMaxWidth, (1920f - 2 * MenuKit.SideMargin - (count - 1) * TileSpacing) / count);
        var tiles = new List<Transform>();

        var quick = Tile(row, "QuickPlayTile", "Quick play", QuickPlay.Caption, MenuIcons.QuickPlay(), width, primary: true);
        var quickPlay = quick.GameObject.AddComponent<QuickPlay>();
        quick.OnClick.AddListener(quickPlay.QuickPlayGame);
        quick.GameObject.AddComponent<DefaultFocus>();
        tiles.Add(quick.Transform);

        foreach (var entry in tiled)
        {
            var t = entry.Tile!;
            var tile = Tile(row, entry.Key + "Tile", t.Label, t.Caption, t.Icon(), width, primary: false);
            string key = entry.Key;
            // The index is found at click time from the key, in the same order MenuScene numbers
            // the panels.
            tile.OnClick.AddListener(() => BackButton.instance?.OpenScreen(build.IndexOf(key)));
            tiles.Add(tile.Transform);
        }

        return new AppScreen
        {
            screen = panel.GameObject,
            requiredBackground = false,
            displayName = "",
            isCardAnimationRequired = true,
            cards = tiles.ToArray(),
        };
    }

    /// <summary>A large home tile: an icon disc, the name and a line about what is behind it.</summary>
    public static Button Tile(Transform row, string name, string label, string caption, Sprite icon, float width, bool primary)
    {
        // The row's layout group places the card by the preferred size CardButton records, so the
        // tile needs no position of its own.
        var button = MenuKit.CardButton(row, name, new Vector2(width, TileHeight));
        var rt = button.RectTransform;
        var disc = UI.Create("Icon", rt, new Vector2(MenuStyle.Padding + 8, -MenuStyle.Padding - 8), new Vector2(120, 120), new Vector2(0, 1), new Vector2(0, 1));
        disc.AddImage(primary ? MenuStyle.Amber : Color.Hex("#2A3B5E"), UiSprites.Circle(128)).RaycastTarget = false;
        var glyph = UI.CreateStretched("Glyph", disc, 22);
        glyph.AddImage(primary ? MenuStyle.DarkText : MenuStyle.Amber, icon).RaycastTarget = false;
        // Placed by its vertical centre: 56 high around 112 spans 84 to 140, and the caption, 64
        // high around 52, ends at 84 where the name begins.
        var title = MenuKit.Label(rt, "Label", label, MenuStyle.HeadingSize, MenuStyle.TextColor, new Vector2(MenuStyle.Padding + 8, 112), new Vector2(width - 64, 56),
            new Vector2(0, 0), new Vector2(0, 0.5f), bold: true);
        // Seven tiles leave a narrow card at 16:9: a long name shrinks rather than losing its end.
        title.ResizeTextForBestFit = true;
        title.ResizeTextMaxSize = MenuStyle.HeadingSize;
        title.ResizeTextMinSize = MenuStyle.BodySize;
        var cap = MenuKit.Label(rt, "Caption", caption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(MenuStyle.Padding + 8, 52), new Vector2(width - 64, 64),
            new Vector2(0, 0), new Vector2(0, 0.5f));
        cap.LineSpacing = 1.1f;
        return button;
    }
}
