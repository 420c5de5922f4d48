/*
 * Builds the garage and its two card lists as menu screens, and words the texts their views show.
 * Each builder takes the manager and showroom from GarageParts.For, calls FillCards so the records
 * exist, lays out its panel, and adds a view component that refreshes the texts while the panel is
 * enabled. A click on a card goes to the manager, whose Changed event leads the views back to
 * Describe, Status and RakeText here. Cards are addressed in two ways that must not be mixed: by
 * position in the manager's arrays, and by the Index that selects a design. Links between screens
 * are made after the build.
 */
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Menu;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using oakhaven.CurrencyManager;
using UiSprites = Mainline.Engine.UI.UiSprites;

/// <summary>
/// The garage's three panels over the turntable: the garage itself (the chosen locomotive and coaches,
/// the mixed-coach and round-trip switches, Play) and the two card lists it opens, locomotives and
/// coaches. Choosing an owned card goes back to the garage; a locked one asks to unlock it. What stands
/// on the turntable is what the pointer or the keyboard is on, else what is chosen.
/// </summary>
public static class GarageScreen
{
    /// <summary>
    /// The three keys name the panels, and Build looks the two lists up by theirs when it wires the
    /// tiles, so a key must stay the one its entry is registered under.
    /// </summary>
    public const string Key = "Garage";
    public const string LocomotivesKey = "GarageLocomotives";
    public const string CoachesKey = "GarageCoaches";

    public static readonly MenuScreenEntry Entry = new(Key, Build,
        new HomeTile("Garage", "Choose, buy and couple your train", MenuIcons.Garage));

    /// <summary>
    /// The two list entries carry no home tile; the garage's locomotive and coach tiles open them
    /// by screen index.
    /// </summary>
    public static readonly MenuScreenEntry LocomotivesEntry = new(LocomotivesKey, BuildLocomotives);

    public static readonly MenuScreenEntry CoachesEntry = new(CoachesKey, BuildCoaches);

    // ----- the garage -----

    private static AppScreen Build(MenuBuild build)
    {
        var parts = GarageParts.For(build);
        var manager = parts.Manager;
        // Must come before anything reads manager.locomotive or manager.coach. Each of the three
        // builders calls it, so they do not depend on which of them runs first.
        FillCards(manager);

        var (panel, content) = MenuKit.ScreenPanel(build, Key);
        parts.Panel = panel.GameObject;
        panel.GameObject.AddComponent<ShowroomUser>(u => u.showroom = parts.Showroom);
        var info = GarageKit.Info(content, "Shown");

        var strip = UI.Create("Strip", content);
        // Anchored across the bottom edge, so the zero width in SizeDelta means the full width of
        // the content and only the height is fixed.
        strip.AnchorMin = Vector2.Zero; strip.AnchorMax = new Vector2(1, 0); strip.Pivot = new Vector2(0.5f, 0);
        strip.SizeDelta = new Vector2(0, GarageKit.StripHeight);
        strip.AnchoredPosition = Vector2.Zero;

        var loco = PreviewTile(strip, "LocomotiveTile", "LOCOMOTIVE", new Vector2(0, 0));
        var coaches = PreviewTile(strip, "CoachesTile", "COACHES", new Vector2(GarageKit.CardSize.X + 28, 0));
        // The manager keeps the two preview images so that the picture of a chosen card can be put
        // on the tile; the view itself only changes their tint.
        manager.selectedLocomotiveImage = loco.Picture;
        manager.selectedCoachImage = coaches.Picture;
        loco.Button.GameObject.AddComponent<DefaultFocus>();
        loco.Button.GameObject.AddComponent<HoverProbe>();
        // GarageView reads this probe to learn that the pointer is on the coach tile. Without it
        // only keyboard focus would bring the coach onto the turntable.
        coaches.Button.GameObject.AddComponent<HoverProbe>();

        // Leaves room for two tiles, each followed by the same gap of 28 that places the second
        // tile, so the switches start one gap after it.
        float switchesX = 2 * (GarageKit.CardSize.X + 28);
        var mixed = GarageKit.Switch(strip, "MixedSwitch", "Mixed coaches", new Vector2(switchesX, 270), new Vector2(0, 0));
        var round = GarageKit.Switch(strip, "RoundTripSwitch", "Round trip", new Vector2(switchesX, 160), new Vector2(0, 0));
        // A switch is driven from two sides: the manager gets the knobs, while GarageView colours
        // the tracks from the manager's state. The click listeners only call the manager.
        manager.mixedCoachToggleOn = mixed.Knob;
        manager.roundTripToggleOn = round.Knob;
        mixed.Button.OnClick.AddListener(manager.toggleMixedCoachMode);
        round.Button.OnClick.AddListener(manager.toggleRoundTripMode);
        // Created empty, like the route line and the tile texts; GarageView fills them at its
        // first Update, because it starts out dirty.
        var modeHint = MenuKit.Label(strip, "ModeHint", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(switchesX + 4, 62), new Vector2(420, 90),
            new Vector2(0, 0), new Vector2(0, 0.5f), TextAnchor.MiddleLeft);
        modeHint.LineSpacing = 1.1f;

        var route = MenuKit.Label(strip, "Route", "", MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(0, 178), new Vector2(560, 44),
            new Vector2(1, 0), new Vector2(1, 0.5f), TextAnchor.MiddleRight).FitOneLine(18);
        var (play, playText) = MenuStyle.PrimaryButton(strip, "Play", "Play", new Vector2(560, 124));
        var prt = play.RectTransform;
        prt.AnchorMin = prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = new Vector2(1, 0);
        prt.AnchoredPosition = new Vector2(0, 20);
        playText.FontSize = 40;

        // The manager has to be set before the view's OnEnable runs, since that subscribes to
        // Changed only if it finds a manager. Hence the fields are assigned in this callback and
        // not on the returned component.
        var view = panel.GameObject.AddComponent<GarageView>(v =>
        {
            v.manager = manager;
            v.showroom = parts.Showroom;
            v.info = info;
            v.locomotiveTile = loco;
            v.coachTile = coaches;
            v.mixedTrack = mixed.Track;
            v.roundTrack = round.Track;
            v.modeHint = modeHint;
            v.routeText = route;
            v.playText = playText;
        });
        // Goes through the view rather than straight to the manager's PlayGame, so that a press
        // with no route chosen can open the route screen instead.
        play.OnClick.AddListener(view.Play);

        // Put off until after the build because it needs the route screen's component and the
        // other screens' indices, which need not exist while this method runs.
        build.AfterBuild(() =>
        {
            // The route screen goes on to this garage, and this garage loads the route it chose.
            var routes = build.Built.TryGetValue(RoutesScreen.Key, out var r) ? r.screen?.GetComponent<RouteSelection>() : null;
            // If the route screen was not built or has no RouteSelection, both links are left out;
            // RouteTitle then has no selection to read unless the manager got one elsewhere, and
            // returns an empty title.
            if (routes is not null)
            {
                routes.CustomModeScreen = panel.GameObject;
                manager.routeSelection = routes;
            }
            // The indices are looked up once and captured by the listeners. BackButton.instance,
            // by contrast, is read at each click, and a click does nothing while it is null.
            int locos = build.IndexOf(LocomotivesKey), coachList = build.IndexOf(CoachesKey);
            loco.Button.OnClick.AddListener(() => BackButton.instance?.OpenScreen(locos));
            coaches.Button.OnClick.AddListener(() => BackButton.instance?.OpenScreen(coachList));
            // Replaces the view's default of -1; Play opens the route screen only for an index of
            // zero or more.
            view.routesIndex = build.IndexOf(RoutesScreen.Key);
        });

        return new AppScreen
        {
            screen = panel.GameObject,
            requiredBackground = false,
            displayName = "Garage",
            isCardAnimationRequired = true,
            cards = new[] { loco.Button.Transform, coaches.Button.Transform },
        };
    }

    /// <summary>The cards' records as the controller knows them (names, prices, ids, indices, bundles).</summary>
    private static void FillCards(CustomModeUiManager manager)
    {
        // Filling a second time would put new records in place of those that already hold the
        // lock, outline and picture of built cards, and the manager would lose its hold on them.
        // Locomotives and coaches are filled together, so testing one array is enough.
        if (manager.locomotive.Length > 0) return;
        // Keeps the order of GarageCards.Locomotives: the list builder reads both arrays with the
        // same i, and Describe uses a position found in one to index the other. A card without a
        // bundle gets bundleIndex 0, which is also a possible real index, so requiredAssetBundle
        // must be tested first.
        manager.locomotive = GarageCards.Locomotives.Select(c => new LocomotiveDataController
        {
            locomotiveName = c.Name,
            purchaseAmount = c.Price,
            locomotiveId = c.Id,
            locomotiveIndex = c.Index,
            free = c.Free,
            requiredAssetBundle = c.BundleIndex is not null,
            bundleIndex = c.BundleIndex ?? 0,
        }).ToArray();
        // Here too the order must match GarageCards.Coaches. The position i goes into
        // currentCoachIndex, while coachIndex holds the design's index. The family is cast by
        // number, so CoachFamily and CoachType must keep equal values for the same family. Without
        // a generator car the index is 0 and only hasGeneratorCar tells it from a real 0.
        manager.coach = GarageCards.Coaches.Select((c, i) => new CoachDataController
        {
            coachName = c.Name,
            coachType = (CoachType)(int)c.Design.Family,
            purchaseAmount = c.Price,
            coachId = c.Id,
            coachIndex = c.Index,
            currentCoachIndex = i,
            generatorCarIndex = c.GeneratorCar ?? 0,
            hasGeneratorCar = c.GeneratorCar is not null,
            free = c.Free,
            requiredAssetBundle = c.BundleIndex is not null,
            bundleIndex = c.BundleIndex ?? 0,
        }).ToArray();
        manager.selected = GarageKit.SelectedSprite();
        manager.unSelected = GarageKit.UnselectedSprite();
        manager.mixedCoachPoster = MixedPoster();
    }

    /// <summary>The coach preview while a mixed rake is picked: coloured coaches of several kinds in a row.</summary>
    private static Sprite MixedPoster()
    {
        // Twice as wide as high, the same proportion as the picture frame in PreviewTile, so the
        // poster fills it without distortion.
        const int w = 352, h = 176;
        var t = new Texture2D(w, h, "MixedCoachPoster") { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        var px = t.Pixels;
        var colours = new[] { Color.Hex("#7A2430"), Color.Hex("#2F4C8C"), Color.Hex("#B8323A"), Color.Hex("#1E5AA8"), Color.Hex("#5B7FB8") };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // y counts upward from the bottom of the poster. The cast avoids integer division,
                // which would give 0 for each row but the last; with it the blend runs from 0 at y
                // = 0 to 1 at y = 175.
                var bg = Color.Lerp(Color.Hex("#1B2A47"), Color.Hex("#34507A"), y / (float)(h - 1));
                var c = bg;
                // Five short coaches in perspective-free profile, each a different livery.
                int car = (x - 16) / 66;
                // Each car takes a slot of 66 pixels, of which 60 are body and 6 are gap. For x =
                // 100, car is 84 / 66 = 1 and cx is 18, so the pixel lies in the second coach.
                int cx = (x - 16) % 66;
                // The bounds also protect the colours lookup: from x = 346 on car is 5, one past
                // the last colour. Below x = 16 the division still gives 0 with cx zero or
                // negative, so x needs its own test.
                if (x >= 16 && car < 5 && cx < 60 && y > 62 && y < 112)
                {
                    c = colours[car];
                    // The later tests paint over the livery, so their order matters. Windows
                    // repeat every 12 pixels, 4 of body colour and then 8 light; the lowest five
                    // rows of the body, y 63 to 67, become the grey underframe.
                    if (y > 90 && y < 100 && cx % 12 > 3) c = Color.Hex("#E9EEF5");
                    if (y < 68) c = Color.Hex("#5B6068");
                }
                // The rail is drawn outside the coach test, so it also runs under the gaps between
                // the cars.
                if (y >= 54 && y <= 58 && x > 12 && x < w - 12) c = Color.Hex("#B8BCC2");
                // Turns the upward y into a row of the pixel array: y = 175 goes to row 0 and y =
                // 0 to row 175.
                px[(h - 1 - y) * w + x] = c.ToColor32();
            }
        t.Apply();
        return Sprite.FromTexture(t);
    }

    /// <summary>A tile of the garage that shows a choice and opens its list.</summary>
    public sealed class Tile
    {
        public required Button Button { get; init; }
        public required Image Picture { get; init; }
        public required Text Name { get; init; }
        public required Text Detail { get; init; }
    }

    /// <summary>
    /// Makes one tile with an empty name and detail and returns the parts that GarageView writes to
    /// later. The caption and the word Change are fixed, so they are not returned.
    /// </summary>
    private static Tile PreviewTile(Transform strip, string name, string caption, Vector2 position)
    {
        var button = MenuKit.CardButton(strip, name, GarageKit.CardSize);
        var rt = button.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        const float pad = 12f;
        // The picture is half as high as it is wide, and the name and detail below are placed from
        // picH, so a change of the card size moves them along.
        float picW = GarageKit.CardSize.X - 2 * pad, picH = picW / 2f;
        var frame = UI.Create("Picture", rt, new Vector2(0, -pad), new Vector2(picW, picH), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var picture = frame.AddImage(Color.White, UiSprites.Gradient(new Color32(52, 80, 122, 255), new Color32(27, 42, 71, 255)));
        // Keeps the picture from catching the pointer, so that clicks and hovering belong to the
        // button beneath it.
        picture.RaycastTarget = false;
        MenuKit.Label(frame, "Caption", caption, MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(14, -22), new Vector2(300, 30),
            new Vector2(0, 1), new Vector2(0, 0.5f), bold: true);
        var title = MenuKit.Label(rt, "Name", "", 30, MenuStyle.TextColor, new Vector2(pad + 8, -pad - picH - 30), new Vector2(GarageKit.CardSize.X - 40, 40),
            new Vector2(0, 1), new Vector2(0, 0.5f), bold: true).FitOneLine(20);
        var detail = MenuKit.Label(rt, "Detail", "", MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(pad + 8, -pad - picH - 68), new Vector2(GarageKit.CardSize.X - 40, 32),
            new Vector2(0, 1), new Vector2(0, 0.5f)).FitOneLine(16);
        MenuKit.Label(rt, "Change", "Change", MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(pad + 8, 34), new Vector2(GarageKit.CardSize.X - 40, 36),
            new Vector2(0, 0), new Vector2(0, 0.5f), bold: true);
        return new Tile { Button = button, Picture = picture, Name = title, Detail = detail };
    }

    // ----- the card lists -----

    private static AppScreen BuildLocomotives(MenuBuild build)
    {
        var parts = GarageParts.For(build);
        var manager = parts.Manager;
        FillCards(manager);
        var (panel, content) = MenuKit.ScreenPanel(build, LocomotivesKey);
        parts.LocomotivePanel = panel.GameObject;
        panel.GameObject.AddComponent<ShowroomUser>(u => u.showroom = parts.Showroom);
        var info = GarageKit.Info(content, "Shown");
        var (_, list) = CardStrip(content);
        var cards = new List<GarageKit.StockCard>();
        // i is the position in both the manager's records and GarageCards.Locomotives, and also in
        // the cards list handed to the view, which relies on that match.
        for (int i = 0; i < manager.locomotive.Length; i++)
        {
            var record = manager.locomotive[i];
            var data = GarageCards.Locomotives[i];
            var card = GarageKit.Card(list, "Locomotive_" + data.Index, record.locomotiveName, GarageCards.Kind(data.Design), record.requiredAssetBundle, withMark: false);
            // From here on the manager can reach the card's lock and outline through the record;
            // the lock's first state is set below from what is owned already.
            record.lockImage = card.Lock;
            record.currentSelectedLocomotive = card.Outline;
            card.Lock.SetActive(!CustomModeUiManager.Owned(record));
            // A for loop has one i shared by all closures. Captured directly, it would hold the
            // array's length by the time of a click, for instance 3 on each of three cards.
            int index = i;
            card.Button.OnClick.AddListener(() => manager.SelectLocomotive(index));
            if (i == 0) card.Button.GameObject.AddComponent<DefaultFocus>();
            // The picture is asked for by the design's index, unlike SelectLocomotive above, which
            // takes the card's position.
            var subject = new StockPicture.Subject(true, data.Index);
            // The sprite is stored on the record before PictureReady is called, so the manager
            // finds it there. The card's own image is tested first, because it may no longer exist
            // when the callback runs.
            StockPicture.Request(subject, sprite =>
            {
                record.locomotiveImage = sprite;
                if (card.Picture) card.Picture.Sprite = sprite;
                manager.PictureReady();
            });
            cards.Add(card);
        }
        // Added after the loop so that the view gets the complete card array; its Awake goes
        // through the cards, so they too must be set in the callback.
        panel.GameObject.AddComponent<CardListView>(v =>
        {
            v.manager = manager;
            v.showroom = parts.Showroom;
            v.info = info;
            v.cards = cards.ToArray();
            v.locomotives = true;
        });
        return new AppScreen
        {
            screen = panel.GameObject,
            requiredBackground = false,
            displayName = "Choose a locomotive",
            isCardAnimationRequired = true,
            cards = cards.Select(c => c.Button.Transform).ToArray(),
        };
    }

    private static AppScreen BuildCoaches(MenuBuild build)
    {
        var parts = GarageParts.For(build);
        var manager = parts.Manager;
        FillCards(manager);
        var (panel, content) = MenuKit.ScreenPanel(build, CoachesKey);
        parts.CoachPanel = panel.GameObject;
        panel.GameObject.AddComponent<ShowroomUser>(u => u.showroom = parts.Showroom);
        var info = GarageKit.Info(content, "Shown");
        var (_, list) = CardStrip(content);
        var cards = new List<GarageKit.StockCard>();
        for (int i = 0; i < manager.coach.Length; i++)
        {
            var record = manager.coach[i];
            var data = GarageCards.Coaches[i];
            // Coach cards are made with a mark as well as an outline: the outline shows a single
            // choice and the mark a mixed pick, and CardListView switches the outline off in mixed
            // mode.
            var card = GarageKit.Card(list, "Coach_" + data.Index, record.coachName, GarageCards.Kind(data.Design), record.requiredAssetBundle, withMark: true);
            record.lockImage = card.Lock;
            record.currentSelectedCoach = card.Outline;
            record.Selected = card.Mark;
            record.coach = card.Button.GameObject;
            card.Lock.SetActive(!CustomModeUiManager.Owned(record));
            // A copy for each card, for the same reason as in the locomotive list: the closure
            // must not share the loop's variable.
            int index = i;
            card.Button.OnClick.AddListener(() => manager.SelectCoach(index));
            if (i == 0) card.Button.GameObject.AddComponent<DefaultFocus>();
            var subject = new StockPicture.Subject(false, data.Index);
            StockPicture.Request(subject, sprite =>
            {
                record.coachImage = sprite;
                if (card.Picture) card.Picture.Sprite = sprite;
                manager.PictureReady();
            });
            cards.Add(card);
        }

        // While mixed picks are made the list stays up: a line says how many, and Done goes back.
        var bar = UI.Create("MixedBar", content, new Vector2(0, GarageKit.StripHeight + 20), new Vector2(1000, 96), new Vector2(1, 0), new Vector2(1, 0));
        // The bar and its text are built once and then left to CardListView, which shows the bar
        // only in mixed mode and writes the number of picks.
        var mixedText = MenuKit.Label(bar, "Text", "", MenuStyle.BodySize, MenuStyle.TextColor, new Vector2(-300, 0), new Vector2(680, 80),
            new Vector2(1, 0.5f), new Vector2(1, 0.5f), TextAnchor.MiddleRight, bold: true).FitOneLine(18);
        var (done, _) = MenuStyle.PrimaryButton(bar, "Done", "Done", new Vector2(260, MenuStyle.ButtonHeight));
        var drt = done.RectTransform;
        drt.AnchorMin = drt.AnchorMax = new Vector2(1, 0.5f);
        drt.Pivot = new Vector2(1, 0.5f);
        drt.AnchoredPosition = Vector2.Zero;
        // Done does what the back button does. It checks no pick count itself.
        done.OnClick.AddListener(() => BackButton.instance?.OnBackButtonPress());

        panel.GameObject.AddComponent<CardListView>(v =>
        {
            v.manager = manager;
            v.showroom = parts.Showroom;
            v.info = info;
            v.cards = cards.ToArray();
            // Makes the view read the coach records; the locomotive list sets true and leaves the
            // mixed bar null, which the view allows for.
            v.locomotives = false;
            v.mixedBar = bar.GameObject;
            v.mixedText = mixedText;
        });
        return new AppScreen
        {
            screen = panel.GameObject,
            requiredBackground = false,
            displayName = "Choose coaches",
            isCardAnimationRequired = true,
            cards = cards.Select(c => c.Button.Transform).ToArray(),
        };
    }

    private static (ScrollRect, RectTransform) CardStrip(RectTransform content)
    {
        var area = UI.Create("ListArea", content);
        // Spans the bottom of the content at the strip's height, so the lists sit where the garage
        // has its tiles and the info card above stays in view.
        area.AnchorMin = Vector2.Zero; area.AnchorMax = new Vector2(1, 0); area.Pivot = new Vector2(0.5f, 0);
        area.SizeDelta = new Vector2(0, GarageKit.StripHeight);
        area.AnchoredPosition = Vector2.Zero;
        return MenuKit.CardList(area, "Cards", GarageKit.CardSize.Y, spacing: 28f);
    }

    // ----- what the info card says -----

    internal static void Describe(GarageKit.InfoCard info, CustomModeUiManager manager, StockPicture.Subject subject)
    {
        if (subject.IsLocomotive)
        {
            // The subject carries a design index, so the card's position has to be searched for.
            // If no card sells that design the result is -1, the record stays null, and the price
            // line falls back to owned and free.
            int card = Array.FindIndex(GarageCards.Locomotives, c => c.Index == subject.Index);
            var d = LocomotiveDesigns.All[subject.Index];
            info.Caption.Value = "LOCOMOTIVE";
            info.Name.Value = d.Name;
            info.Kind.Value = GarageCards.Kind(d);
            info.Facts.Value = "Top speed " + GarageCards.TopSpeed(d) + "  ·  " + GarageCards.Power(d);
            var record = card >= 0 && card < manager.locomotive.Length ? manager.locomotive[card] : null;
            // The flag for this visit comes from the manager, while ownership is a static test on
            // the record. Price needs both to tell a lasting purchase from a temporary unlock.
            Price(info, record is null ? 0 : record.purchaseAmount, record is null || CustomModeUiManager.Owned(record), record?.free ?? true,
                record is not null && manager.OwnedForThisVisitOnly(record));
            info.Note.Value = record is { requiredAssetBundle: true } ? "Its heritage livery is downloaded before the first run" : "";
        }
        else
        {
            int card = Array.FindIndex(GarageCards.Coaches, c => c.Index == subject.Index);
            var data = card >= 0 ? GarageCards.Coaches[card] : null;
            var d = CoachDesigns.Coaches[subject.Index];
            info.Caption.Value = d.Family == CoachFamily.GOODS ? "WAGON" : "COACH";
            // The card's name goes before the design's own, which serves only when the design has
            // no card.
            info.Name.Value = data?.Name ?? d.Name;
            info.Kind.Value = GarageCards.Kind(d);
            // The pattern fails both when there is no card and when the card has no generator car,
            // so either case gives the second text. An index of 0 still matches, as the value is
            // nullable.
            info.Facts.Value = data?.GeneratorCar is { } g
                ? "Runs with " + Article(CoachDesigns.GeneratorCars[g].Name) + " at each end"
                : "Runs without generator cars";
            var record = card >= 0 && card < manager.coach.Length ? manager.coach[card] : null;
            Price(info, record is null ? 0 : record.purchaseAmount, record is null || CustomModeUiManager.Owned(record), record?.free ?? true,
                record is not null && manager.OwnedForThisVisitOnly(record));
            info.Note.Value = record is { requiredAssetBundle: true } ? "Its royal blue livery is downloaded before the first run" : "";
        }
    }

    /// <summary>
    /// Goes by the first letter and not by sound, and needs a name of at least one character. A
    /// name starting with E gets "an", one starting with P gets "a".
    /// </summary>
    private static string Article(string name) => ("AEIOU".Contains(char.ToUpperInvariant(name[0])) ? "an " : "a ") + name;

    private static void Price(GarageKit.InfoCard info, int price, bool owned, bool free, bool forVisit)
    {
        info.Coin.SetActive(!owned);
        var at = (RectTransform)info.Price.Transform;
        // X is worked out from scratch each time rather than shifted, so repeated calls do not
        // drift. The extra 56 makes room for the coin, which is shown only with a price.
        at.AnchoredPosition = at.AnchoredPosition with { X = MenuStyle.Padding + 8 + (owned ? 0 : 56) };
        if (owned)
        {
            // Free is tested first, then the unlock for this visit; "Owned" is what remains.
            info.Price.Value = free ? "Free" : forVisit ? "Unlocked for this visit" : "Owned";
            info.Price.Color = MenuStyle.TextColor;
            return;
        }
        info.Price.Value = GarageCards.Price(price);
        // Read from the stored coins at each call. The views call again when the coin value
        // changes, which keeps the colour up to date.
        int coins = PlayerPrefs.GetInt(CoinSystem.coinsKey);
        // Red when the wallet is short of it.
        info.Price.Color = coins >= price ? MenuStyle.Amber : MenuStyle.Danger;
    }

    internal static void Status(GarageKit.StockCard card, bool owned, bool free, bool forVisit, int price)
    {
        card.Coin.SetActive(!owned);
        card.Price.Value = owned ? "" : GarageCards.Price(price);
        if (owned) card.Price.Color = MenuStyle.Amber;
        else card.Price.Color = PlayerPrefs.GetInt(CoinSystem.coinsKey) >= price ? MenuStyle.Amber : MenuStyle.Danger;
        // A locked card gets an empty status, since its price is shown instead. Free and visit
        // come before owned because such cards also count as owned.
        card.Status.Value = free ? "Free" : forVisit ? "For this visit" : owned ? "Owned" : "";
    }

    /// <summary>"8 × ICF Sleeper", or the mixed selection's size.</summary>
    internal static string RakeText(CustomModeUiManager m)
    {
        if (m.mixedCoachState)
        {
            int n = MixedCoachData.mixedCoachData.Count;
            // The limits and the ten coaches are written out in these texts, while the bar in the
            // coach list reads its limits from the manager; a change of the limits has to reach
            // both. Three picks give "Mixed: 3 kinds, 10 coaches".
            return n == 0 ? "Mixed: pick 2 to 5" : n == 1 ? "Mixed: 1 picked" : "Mixed: " + n.ToString(CultureInfo.InvariantCulture) + " kinds, 10 coaches";
        }
        return m.ChosenCoach is { } c ? CustomModeUiManager.GarageCoachLimit.ToString(CultureInfo.InvariantCulture) + " × " + c.coachName : "Not chosen yet";
    }

    internal static string RouteTitle(CustomModeUiManager m)
    {
        // No route screen and no chosen route both end as an empty string, which GarageView takes
        // as the sign to offer the route choice.
        string scene = m.routeSelection ? m.routeSelection!.routeName : "";
        return string.IsNullOrEmpty(scene) ? "" : RouteCatalog.TitleOf(scene);
    }
}
