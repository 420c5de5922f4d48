/*
 * Builds the objects the garage panels share and the widgets they are made of. GarageParts.For
 * makes one set per menu build and hands the same set back on later calls, so panels of that build
 * work with the same controller, bundle manager and turntable. The host's launch data must be in
 * the engine state before that first call, because the service address is read from it there.
 * GarageKit returns its widgets as handles with empty texts and switches in the off position; the
 * caller fills the texts and connects the buttons. ShowroomUser ties use of the turntable to its
 * own enabling and disabling.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using Mainline.Game.Authoring;
using UiSprites = Mainline.Engine.UI.UiSprites;

/// <summary>What the host said at launch, kept for the menu scene (its bundle manager needs the service's address).</summary>
public sealed class LaunchInfo
{
    /// <summary>
    /// Holds a default GameLaunch until one is assigned, so an early reader gets default values and
    /// not null.
    /// </summary>
    public GameLaunch Launch { get; set; } = new();

    /// <summary>
    /// Looked up in the current engine context on each read, so a Launch assigned later is seen by
    /// the next reader.
    /// </summary>
    public static GameLaunch Current => EngineContext.Current.GetState<LaunchInfo>().Launch;
}

/// <summary>
/// The pieces the garage's three panels and the upgrade screen share in one build of the menu: the
/// garage controller, the bundle manager, the turntable and the picture builder.
/// </summary>
public sealed class GarageParts
{
    /// <summary>
    /// Keys are held weakly: an entry does not keep its menu build alive, and it goes when the
    /// build is collected.
    /// </summary>
    private static readonly ConditionalWeakTable<MenuBuild, GarageParts> s_byBuild = new();

    public required CustomModeUiManager Manager { get; init; }
    public required Showroom Showroom { get; init; }
    public required AssetBundleManager Bundles { get; init; }
    /// <summary>
    /// The three panel references stay null until assigned from outside; For does not set them, so
    /// a rebuilt set starts without them.
    /// </summary>
    public GameObject? Panel { get; set; }
    public GameObject? LocomotivePanel { get; set; }
    public GameObject? CoachPanel { get; set; }

    /// <summary>
    /// Returns the stored set only while its manager is still alive. If the manager was destroyed,
    /// a whole new set is built, and references taken from the earlier one should be fetched again.
    /// </summary>
    public static GarageParts For(MenuBuild build)
    {
        if (s_byBuild.TryGetValue(build, out var parts) && parts.Manager) return parts;
        var root = new GameObject("Garage");
        // The controller's Awake destroys its own GameObject when another live instance exists.
        // That would take this root and the picture builder with it, so an earlier garage must be
        // gone before a new one is built.
        var manager = root.AddComponent<CustomModeUiManager>();
        root.AddComponent<PictureBuilder>();
        var bundles = BundleCatalogue.CreateManager(LaunchInfo.Current.ServiceBaseUrl, root.Transform);
        parts = new GarageParts { Manager = manager, Showroom = Showroom.Build(), Bundles = bundles };
        // AddOrUpdate, because the build may already have an entry whose manager is dead; a plain
        // Add would throw on the existing key.
        s_byBuild.AddOrUpdate(build, parts);
        return parts;
    }
}

/// <summary>Shows the turntable while its panel is up.</summary>
public sealed class ShowroomUser : Behaviour
{
    public Showroom? showroom;
    /// <summary>
    /// Read only in OnEnable: a change while the panel is up shows the next time it is enabled.
    /// </summary>
    public bool sideView;

    /// <summary>
    /// The turntable has to be assigned before this runs. Without one it returns at once and does
    /// not try again until the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        if (showroom is null || !showroom) return;
        showroom.Use();
        showroom.ApplyShadowSetting();
        if (sideView) showroom.SideView();
        else showroom.GarageView();
    }

    protected override void OnDisable()
    {
        // The turntable may be destroyed before this panel is disabled, for instance while a scene
        // is torn down, so it is tested again before the release.
        if (showroom is not null && showroom) showroom.Release();
    }
}

/// <summary>The garage's widgets in the menu's look.</summary>
public static class GarageKit
{
    public static readonly Vector2 CardSize = new(372, 330);
    public const float StripHeight = 340f;

    /// <summary>The amber outline of the chosen card, and its empty twin for the others.</summary>
    public static Sprite SelectedSprite() =>
        UiSprites.RoundedRect(MenuStyle.Radius + 6, 5, new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 255));

    /// <summary>
    /// Same radius and border width as the selected sprite but fully transparent, so swapping the
    /// two changes what is seen and leaves the image's geometry alone.
    /// </summary>
    public static Sprite UnselectedSprite() =>
        UiSprites.RoundedRect(MenuStyle.Radius + 6, 5, new Color32(255, 255, 255, 0), new Color32(255, 255, 255, 0));

    /// <summary>The info card over the turntable: what is on the deck, what kind, how fast, what it costs.</summary>
    public sealed class InfoCard
    {
        public required Text Caption { get; init; }
        public required Text Name { get; init; }
        public required Text Kind { get; init; }
        public required Text Facts { get; init; }
        public required Text Price { get; init; }
        public required GameObject Coin { get; init; }
        public required Text Note { get; init; }
    }

    /// <summary>
    /// Rows hang from the card's top left corner with their pivot at mid-height, so each y is a
    /// row's centre: the name, 70 high at -90, spans -55 to -125.
    /// </summary>
    public static InfoCard Info(Transform content, string name)
    {
        var card = UI.Create(name, content, new Vector2(0, -8), new Vector2(640, 340), new Vector2(0, 1), new Vector2(0, 1));
        card.AddImage(MenuStyle.PanelColor, UiSprites.RoundedRect(MenuStyle.Radius, 2, new Color32(255, 255, 255, 255), new Color32(255, 255, 255, 30)), ImageType.Sliced).RaycastTarget = false;
        float x = MenuStyle.Padding + 8;
        var caption = MenuKit.Label(card, "Caption", "", MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(x, -36), new Vector2(580, 30), new Vector2(0, 1), new Vector2(0, 0.5f), bold: true);
        var title = MenuKit.Label(card, "Name", "", 56, MenuStyle.TextColor, new Vector2(x, -90), new Vector2(590, 70), new Vector2(0, 1), new Vector2(0, 0.5f), bold: true).FitOneLine(36);
        var kind = MenuKit.Label(card, "Kind", "", MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(x, -146), new Vector2(590, 40), new Vector2(0, 1), new Vector2(0, 0.5f)).FitOneLine(20);
        var facts = MenuKit.Label(card, "Facts", "", MenuStyle.BodySize, MenuStyle.TextColor, new Vector2(x, -198), new Vector2(590, 40), new Vector2(0, 1), new Vector2(0, 0.5f), bold: true).FitOneLine(20);
        var coin = UI.Create("Coin", card, new Vector2(x, -258), new Vector2(44, 44), new Vector2(0, 1), new Vector2(0, 0.5f));
        coin.AddImage(Color.White, UiSprites.Icon(UiIcon.Coin, 64)).RaycastTarget = false;
        var price = MenuKit.Label(card, "Price", "", 36, MenuStyle.Amber, new Vector2(x + 56, -258), new Vector2(530, 48), new Vector2(0, 1), new Vector2(0, 0.5f), bold: true).FitOneLine(22);
        var note = MenuKit.Label(card, "Note", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(x, -310), new Vector2(590, 34), new Vector2(0, 1), new Vector2(0, 0.5f)).FitOneLine(16);
        return new InfoCard { Caption = caption, Name = title, Kind = kind, Facts = facts, Price = price, Coin = coin.GameObject, Note = note };
    }

    /// <summary>A card of the strip: picture, name, kind, price; a lock veil, the chosen outline, an optional mark.</summary>
    public sealed class StockCard
    {
        public required Button Button { get; init; }
        public required Image Picture { get; init; }
        public required GameObject Lock { get; init; }
        public required Image Outline { get; init; }
        public required Text Price { get; init; }
        public required GameObject Coin { get; init; }
        public required Text Status { get; init; }
        /// <summary>
        /// Null when the card was built without a mark.
        /// </summary>
        public GameObject? Mark { get; init; }
    }

    public static StockCard Card(Transform list, string objectName, string name, string kind, bool download, bool withMark)
    {
        var button = MenuKit.CardButton(list, objectName, CardSize);
        var rt = button.RectTransform;
        const float pad = 12f;
        // The picture is twice as wide as high: 372 - 2 * 12 = 348 wide and 174 high, which leaves
        // 330 - 12 - 174 = 144 below it for the texts and the price row.
        float picW = CardSize.X - 2 * pad, picH = picW / 2f;
        var frame = UI.Create("Picture", rt, new Vector2(0, -pad), new Vector2(picW, picH), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // The gradient fills the frame until the caller puts another sprite on the returned
        // picture.
        var picture = frame.AddImage(Color.White, UiSprites.Gradient(new Color32(52, 80, 122, 255), new Color32(27, 42, 71, 255)));
        picture.RaycastTarget = false;
        if (download)
        {
            var badge = MenuKit.Badge(frame, "Download", "LIVERY DOWNLOAD", MenuStyle.Amber, MenuStyle.DarkText, new Vector2(10, -10), new Vector2(0, 1));
            // The pivot moves to the top left corner and the position is then set again, so that
            // corner sits 10 in and 10 down whatever the badge's width.
            badge.Pivot = new Vector2(0, 1);
            badge.AnchoredPosition = new Vector2(10, -10);
        }

        // A child of the picture frame, so it dims only the picture. The padlock is its child, so
        // switching this one object off removes both. It starts visible, for owned cards too,
        // until the caller hides it.
        var veil = UI.CreateStretched("Lock", frame);
        veil.AddImage(new Color(0.05f, 0.07f, 0.12f, 0.55f)).RaycastTarget = false;
        var padlock = UI.Create("Icon", veil, Vector2.Zero, new Vector2(72, 72));
        padlock.AddImage(MenuStyle.TextColor, UiSprites.Icon(UiIcon.Lock, 96)).RaycastTarget = false;

        MenuKit.Label(rt, "Name", name, 30, MenuStyle.TextColor, new Vector2(pad + 8, -pad - picH - 30), new Vector2(CardSize.X - 40, 40),
            new Vector2(0, 1), new Vector2(0, 0.5f), bold: true).FitOneLine(20);
        MenuKit.Label(rt, "Kind", kind, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(pad + 8, -pad - picH - 68), new Vector2(CardSize.X - 40, 32),
            new Vector2(0, 1), new Vector2(0, 0.5f)).FitOneLine(16);
        var coin = UI.Create("Coin", rt, new Vector2(pad + 8, 34), new Vector2(34, 34), new Vector2(0, 0), new Vector2(0, 0.5f));
        coin.AddImage(Color.White, UiSprites.Icon(UiIcon.Coin, 64)).RaycastTarget = false;
        var price = MenuKit.Label(rt, "Price", "", 28, MenuStyle.Amber, new Vector2(pad + 52, 34), new Vector2(200, 40), new Vector2(0, 0), new Vector2(0, 0.5f), bold: true);
        var status = MenuKit.Label(rt, "Status", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(-pad - 8, 34), new Vector2(220, 40),
            new Vector2(1, 0), new Vector2(1, 0.5f), TextAnchor.MiddleRight, bold: true).FitOneLine(16);

        GameObject? mark = null;
        if (withMark)
        {
            var m = UI.Create("Selected", rt, new Vector2(-8, -8), new Vector2(60, 60), new Vector2(1, 1), new Vector2(1, 1));
            m.AddImage(MenuStyle.Amber, UiSprites.Circle(64)).RaycastTarget = false;
            var tick = UI.CreateStretched("Tick", m, 10);
            tick.AddImage(MenuStyle.DarkText, MenuIcons.Tick()).RaycastTarget = false;
            // Starts hidden, as no coach is in the mixed selection when the garage opens.
            m.GameObject.SetActive(false);
            mark = m.GameObject;
        }

        // The negative inset puts the outline 6 outside the card on each side; the sprites add the
        // same 6 to the corner radius so the curves stay parallel. It starts with the transparent
        // sprite, so a new card looks unchosen.
        var outlineRt = UI.CreateStretched("Chosen", rt, -6);
        var outline = outlineRt.AddImage(MenuStyle.Amber, UnselectedSprite(), ImageType.Sliced);
        outline.RaycastTarget = false;
        return new StockCard { Button = button, Picture = picture, Lock = veil.GameObject, Outline = outline, Price = price, Coin = coin.GameObject, Status = status, Mark = mark };
    }

    /// <summary>A labelled on/off switch: a track with a knob that slides (the controller moves it).</summary>
    public static (Button Button, RectTransform Knob, Image Track) Switch(Transform parent, string name, string label, Vector2 position, Vector2 anchor)
    {
        var row = UI.Create(name, parent, position, new Vector2(420, 96), anchor, new Vector2(0, 0.5f));
        var face = row.AddImage(MenuStyle.CardColor, UiSprites.RoundedRect(MenuStyle.Radius), ImageType.Sliced);
        var button = row.GameObject.AddComponent<Button>(b => { b.TargetGraphic = face; b.Colors = MenuKit.CardColors; });
        MenuKit.Label(row, "Label", label, MenuStyle.BodySize, MenuStyle.TextColor, new Vector2(28, 0), new Vector2(250, 60), new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
        // The knob travels between x = -20 and x = 33.5 of its holder; the track is drawn round that travel.
        var holder = UI.Create("Holder", row, new Vector2(-96, 0), new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f));
        // 6.75 is the middle of the knob's travel, (-20 + 33.5) / 2. The track then spans -49.25
        // to 62.75, and the 44 wide knob keeps a 7.25 margin at either end. Changing the knob
        // positions in the controller means working out this offset and width again.
        var trackRt = UI.Create("Track", holder, new Vector2(6.75f, 0), new Vector2(112, 56));
        var track = trackRt.AddImage(Color.Hex("#3A4A6B"), UiSprites.RoundedRect(28), ImageType.Sliced);
        track.RaycastTarget = false;
        // Starts at the off position, matching the controller's modes, which begin as false. The
        // controller tweens the anchored x, so the knob must stay a child of the holder for those
        // values to fit.
        var knob = UI.Create("Knob", holder, new Vector2(CustomModeUiManager.KnobOffX, 0), new Vector2(44, 44));
        knob.AddImage(MenuStyle.TextColor, UiSprites.Circle(64)).RaycastTarget = false;
        return (button, knob, track);
    }
}
