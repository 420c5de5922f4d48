/*
 * Builds the route screen: a row of route cards, the weather controls, a hint and the Drive
 * button, all tied together by one RouteSelection component. A first click on a card names its
 * route to the selection, whose RouteChosen event then updates the outlines, the button and the
 * hint; a second click on it, or Drive, calls SelectRoute. RouteCard.Build lays out one card and
 * asks RoutePortraits for its picture, which may arrive later than the card itself.
 */
using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;

/// <summary>
/// The route screen: one card per free-run route (its picture, taken from the route itself, its length
/// and stations), and the Drive button that goes on with the chosen one. Choosing a card again drives too.
/// </summary>
public static class RoutesScreen
{
    public const string Key = "Routes";
    public static readonly Vector2 CardSize = new(560, 640);

    public static readonly MenuScreenEntry Entry = new(Key, Build,
        new HomeTile("Routes", "Free runs on every line, with its own train", MenuIcons.Routes));

    /// <summary>The routes with a card: free-run routes whose scene is in the game.</summary>
    public static IEnumerable<RouteInfo> Routes() => RouteCatalog.FreeRun.Where(r => EngineContext.Current.Scenes.Contains(r.SceneName));

    private static AppScreen Build(MenuBuild build)
    {
        var (panel, content) = MenuKit.ScreenPanel(build, Key);
        var selection = panel.GameObject.AddComponent<RouteSelection>(r => r.RouteScreen = panel.GameObject);

        // Keeps 130 units free of cards for the weather controls, the hint and the Drive button.
        var listArea = UI.Create("ListArea", content).Inset(0, 0, 0, 130);
        var (_, list) = MenuKit.CardList(listArea, "Cards", CardSize.Y);
        var cards = new List<RouteCard>();
        foreach (var route in Routes())
        {
            var card = RouteCard.Build(list, route);
            string scene = route.SceneName;
            card.Button!.OnClick.AddListener(() =>
            {
                // Choosing the chosen route again goes on with it.
                if (selection.routeName == scene) selection.SelectRoute();
                else selection.getRoutename(scene);
            });
            cards.Add(card);
        }
        // The list can be empty when no free-run scene is present, and then nothing takes the
        // focus.
        if (cards.Count > 0) cards[0].GameObject.AddComponent<DefaultFocus>();

        // The weather and time of day of the run, bottom left; the weather's choice opens over the whole
        // screen. Every return to the menu starts again at the first weather at its own hour, whichever
        // screen the player goes on to.
        var weather = Mainline.Game.Authoring.WeatherPanel.Build(content, new Vector2(0, -4), panel);
        weather.Ui.Init();
        // The hint starts one gap past the two weather controls: opener, gap, hour, gap. Deriving
        // it from their sizes keeps the text clear of them if those change.
        float hintX = Mainline.Game.Authoring.WeatherPanel.OpenerSize.X + Mainline.Game.Authoring.WeatherPanel.HourSize.X + 2 * Mainline.Game.Authoring.WeatherPanel.Gap;
        var hint = MenuKit.Label(content, "Hint", "Pick a route, then drive it", MenuStyle.BodySize, MenuStyle.SecondaryText,
            new Vector2(hintX, 44), new Vector2(400, 60), new Vector2(0, 0), new Vector2(0, 0.5f)).FitOneLine(16);
        var (play, playText) = MenuStyle.PrimaryButton(content, "Play", "Drive", new Vector2(520, MenuStyle.ButtonHeight));
        var prt = play.RectTransform;
        // Equal anchors pin the button to the bottom right corner without stretching it, and the
        // matching pivot makes the zero offset put its corner exactly there.
        prt.AnchorMin = prt.AnchorMax = new Vector2(1, 0);
        prt.Pivot = new Vector2(1, 0);
        prt.AnchoredPosition = new Vector2(0, 0);
        // Stays off until RouteChosen brings a route that the catalogue knows, so Drive cannot be
        // pressed with nothing chosen.
        play.Interactable = false;
        play.OnClick.AddListener(selection.SelectRoute);
        selection.play = play;

        // Subscribed after the cards, button and hint exist, since the handler uses all three.
        selection.RouteChosen += scene =>
        {
            // Goes over all the cards, so the outline of the earlier choice is cleared in the same
            // pass that sets the new one.
            foreach (var c in cards) c.SetChosen(c.SceneName == scene);
            // A scene the catalogue does not know gives null, which disables the button and puts
            // back both starting texts.
            var info = RouteCatalog.Find(scene);
            play.Interactable = info is not null;
            playText.Value = info is null ? "Drive" : "Drive " + info.Title;
            hint.Value = info is null ? "Pick a route, then drive it" : "Press Drive, or choose the card again";
        };

        return new AppScreen
        {
            screen = panel.GameObject,
            displayName = "Choose a route",
            isCardAnimationRequired = true,
            cards = cards.Select(c => c.Transform).ToArray(),
        };
    }
}

/// <summary>A route's card: its picture, title, line, length, stations and traction, and the chosen outline.</summary>
public sealed class RouteCard : Behaviour
{
    /// <summary>"Tusker D4 with 8 General Second": the locomotive and its rake.</summary>
    public static string TrainLine(RouteTrain train) =>
        LocomotiveDesigns.All[train.Locomotive].Name + " with " + train.CoachCount + " " + CoachDesigns.Coaches[train.Coach].Name;

    /// <summary>
    /// Build fills these four as it adds the component. SceneName is the key that RouteChosen is
    /// compared with, so it must equal the scene given to the selection.
    /// </summary>
    public string SceneName = "";
    public Button? Button;
    public RawImage? Picture;
    public GameObject? Chosen;

    public void SetChosen(bool chosen)
    {
        if (Chosen) Chosen!.SetActive(chosen);
    }

    /// <summary>
    /// Needs a route with its data. Texts are placed from the top edge below the picture, and the
    /// train line and badges from the bottom edge.
    /// </summary>
    public static RouteCard Build(Transform list, RouteInfo route)
    {
        var size = RoutesScreen.CardSize;
        var button = MenuKit.CardButton(list, "Route_" + route.SceneName, size);
        var rt = button.RectTransform;
        const float pad = 16f;
        // A 16:9 picture inside the padding: 560 - 32 = 528 wide and 528 × 9 / 16 = 297 high, the
        // size RoutePortraits draws. Changing the card's width means changing those constants too,
        // or the picture is scaled.
        float picH = (size.X - 2 * pad) * 9f / 16f;
        var frame = UI.Create("Picture", rt, new Vector2(0, -pad), new Vector2(size.X - 2 * pad, picH), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var picture = frame.GameObject.AddComponent<RawImage>(r => { r.Color = Color.White; r.RaycastTarget = false; });
        // Must come before the request: a picture drawn earlier is delivered inside that call, and
        // the placeholder would then overwrite it.
        picture.Texture = RoutePortraits.Placeholder();
        // Delivery can come after the menu has been torn down, so the callback checks that the
        // image still exists.
        RoutePortraits.Request(route, texture => { if (picture) picture.Texture = texture; });

        var data = route.Data!;
        // The plan is built here for its length alone; the picture's worker prepares its own
        // geometry.
        var plan = new TrackPlan(data);
        MenuKit.Label(rt, "Title", route.Title, MenuStyle.HeadingSize, MenuStyle.TextColor, new Vector2(MenuStyle.Padding, -pad - picH - 24), new Vector2(size.X - 48, 56),
            new Vector2(0, 1), new Vector2(0, 1), bold: true);
        var tag = MenuKit.Label(rt, "Tagline", route.Tagline, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(MenuStyle.Padding, -pad - picH - 86), new Vector2(size.X - 48, 64),
            new Vector2(0, 1), new Vector2(0, 1), TextAnchor.UpperLeft);
        tag.LineSpacing = 1.1f;

        // The invariant culture keeps the decimal point in every locale: 12340 m reads "12.3 km".
        string km = (plan.LengthM / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
        string stations = data.Stations.Length + " stations";
        string traction = data.Electrified ? "Electric" : "Diesel";
        float x = MenuStyle.Padding;
        foreach (var (name, text) in new[] { ("Length", km), ("Stations", stations), ("Traction", traction) })
        {
            var badge = MenuKit.Badge(rt, name, text, Color.Hex("#2A3B5E"), MenuStyle.TextColor, new Vector2(x, 28), new Vector2(0, 0));
            // The pivot moves to the bottom left and the position is set again, so x is the
            // badge's left edge.
            badge.Pivot = new Vector2(0, 0);
            badge.AnchoredPosition = new Vector2(x, 28);
            // Badges are as wide as their text needs, so each start follows from the last: one 110
            // wide moves the next 122 to the right.
            x += badge.SizeDelta.X + 12f;
        }
        // A route without a train of its own simply has no train line; the other texts do not
        // move.
        if (route.Train is { } train)
        {
            MenuKit.Label(rt, "Train", TrainLine(train), MenuStyle.CaptionSize, MenuStyle.Amber,
                new Vector2(MenuStyle.Padding, 104), new Vector2(size.X - 48, 36), new Vector2(0, 0), new Vector2(0, 0.5f), bold: true);
        }
        var chosen = MenuKit.SelectionOutline(rt);
        return rt.GameObject.AddComponent<RouteCard>(c =>
        {
            c.SceneName = route.SceneName;
            c.Button = button;
            c.Picture = picture;
            c.Chosen = chosen;
        });
    }
}
