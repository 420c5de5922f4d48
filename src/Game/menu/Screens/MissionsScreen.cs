/*
 * Builds the missions panel with up to two rows of cards, numbered missions above activities, and
 * tells the menu whether there is anything to list. HasPlayable and Build apply the same scene
 * tests, so they must change together or the home tile could lead to an empty screen. Build keeps
 * a running top offset, so a row that is left out takes no space, and one card list across both
 * rows, which decides the first focus. Clicks go to the single MissionSelection component on the
 * panel.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>A numbered mission as its card shows it.</summary>
public sealed record MissionCard(int Index, string Label, string Title, string Goal, string From, string To);

/// <summary>
/// The missions screen: a row of the numbered missions of the mission route, and a row of the three
/// activities (shunting, decoupling, the washing plant), each marked as played after an advertisement.
/// Only what the game can load is listed; with nothing to play the screen has no home tile.
/// </summary>
public static class MissionsScreen
{
    public const string Key = "Missions";
    /// <summary>
    /// Card heights also set the row heights and the offset of the second row in Build, while the
    /// text positions inside the cards are fixed numbers, so a new size means checking both.
    /// </summary>
    public static readonly Vector2 MissionCardSize = new(400, 300);
    public static readonly Vector2 ActivityCardSize = new(520, 250);

    public static readonly MenuScreenEntry Entry = new(Key, Build,
        new HomeTile("Missions", "Numbered missions and the yard activities", MenuIcons.Missions), HasPlayable);

    /// <summary>The numbered missions of the mission route, in order.</summary>
    public static IReadOnlyList<MissionCard> Numbered() =>
        Mainline.Game.Authoring.Missions.MissionTable.Numbered
            .Select(m => new MissionCard(m.Index, m.Label, m.Title, m.Goal, Station(m.StartStation), Station(m.DestinationStation)))
            .ToArray();

    /// <summary>"FORT TERMINUS" as a card prints it: "Fort Terminus".</summary>
    public static string Station(string name) =>
        string.Join(' ', name.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(w => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..].ToLowerInvariant()));

    /// <summary>The activities: name, what it is, the scene it needs, and the operation that prompts for it.</summary>
    public static readonly (string Name, string Caption, string Scene, Action<MissionSelection> Prompt)[] Activities =
    {
        ("Shunting", "Couple up in the yard with the shunter", MissionSelection.MissionRoute, m => m.Shunting()),
        ("Decoupling", "Leave coaches at the marked spot", MissionSelection.MissionRoute, m => m.Decoupling()),
        ("Washing plant", "Take the rake through the coach wash", MissionSelection.WashingPlantScene, m => m.AutoMaticWashingPlant()),
    };

    /// <summary>Whether the screen has anything the game can load now.</summary>
    public static bool HasPlayable()
    {
        var scenes = EngineContext.Current.Scenes;
        // The && binds first: numbered missions need both their scene and at least one entry, or
        // else any one activity with its scene present is enough. With only the washing plant's
        // scene present, for example, the result is still true.
        return scenes.Contains(MissionSelection.MissionRoute) && Numbered().Count > 0 || Activities.Any(a => scenes.Contains(a.Scene));
    }

    private static AppScreen Build(MenuBuild build)
    {
        var (panel, content) = MenuKit.ScreenPanel(build, Key);
        var selection = panel.GameObject.AddComponent<MissionSelection>();
        var scenes = EngineContext.Current.Scenes;
        var cards = new List<Transform>();

        // Without the mission route's scene the list is empty, so the heading and row below are
        // skipped and top stays 0.
        var missions = scenes.Contains(MissionSelection.MissionRoute) ? Numbered() : Array.Empty<MissionCard>();
        float top = 0f;
        if (missions.Count > 0)
        {
            Heading(content, "MissionsHeading", "Numbered missions", "Drive the suburban line, one job at a time", top);
            // The strip starts 56 below the heading's top and is 340 high, 40 more than the cards.
            var area = UI.Create("MissionRow", content).TopStrip(top + 56, MissionCardSize.Y + 40, 0);
            var (_, list) = MenuKit.CardList(area, "Cards", MissionCardSize.Y);
            foreach (var m in missions)
            {
                var card = MissionCardButton(list, m);
                // The listener passes the mission's own index from the table, not the card's place
                // in the row.
                int index = m.Index;
                card.OnClick.AddListener(() => selection.SelectMission(index));
                // Has to run before the card is added: an empty list is how the first card is
                // recognised.
                if (cards.Count == 0) card.GameObject.AddComponent<DefaultFocus>();
                cards.Add(card.Transform);
            }
            // With the present sizes top becomes 56 + 300 + 56 = 412. The strip above ends at 396,
            // so 16 units separate it from the next heading.
            top += 56 + MissionCardSize.Y + 56;
        }

        // Each activity is tested on its own scene, so shunting and decoupling come and go with
        // the mission route, and the washing plant separately.
        var activities = Activities.Where(a => scenes.Contains(a.Scene)).ToArray();
        if (activities.Length > 0)
        {
            Heading(content, "ActivitiesHeading", "Activities", "Each starts after a short advertisement", top);
            var area = UI.Create("ActivityRow", content).TopStrip(top + 56, ActivityCardSize.Y + 40, 0);
            var (_, list) = MenuKit.CardList(area, "Cards", ActivityCardSize.Y);
            foreach (var a in activities)
            {
                var card = ActivityCardButton(list, a.Name, a.Caption);
                var prompt = a.Prompt;
                // The table holds open delegates that take the selection as an argument, which
                // lets a static table act on the component of this particular panel.
                card.OnClick.AddListener(() => prompt(selection));
                // True only when no mission card was made, so the focus falls to the first
                // activity and the screen never gets two default focuses.
                if (cards.Count == 0) card.GameObject.AddComponent<DefaultFocus>();
                cards.Add(card.Transform);
            }
        }

        return new AppScreen
        {
            screen = panel.GameObject,
            displayName = "Missions",
            isCardAnimationRequired = true,
            cards = cards.ToArray(),
        };
    }

    /// <summary>
    /// top is a distance down from the content's upper edge; it is negated because y grows upwards.
    /// </summary>
    private static void Heading(Transform content, string name, string title, string caption, float top)
    {
        // Made before the caption, because its measured width sets where the caption starts: a
        // heading 300 wide puts it at 8 + 300 + 32 = 340. The extra 10 downwards offsets the
        // smaller text against the heading.
        var heading = MenuKit.Label(content, name, title, MenuStyle.HeadingSize, MenuStyle.TextColor, new Vector2(8, -top), new Vector2(600, 56),
            new Vector2(0, 1), new Vector2(0, 1), bold: true);
        // The caption follows the heading on its line, whatever the heading's length.
        MenuKit.Label(content, name + "Caption", caption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(8 + heading.PreferredWidth + 32, -top - 10), new Vector2(1000, 40),
            new Vector2(0, 1), new Vector2(0, 1));
    }

    private static Button MissionCardButton(Transform list, MissionCard m)
    {
        var size = MissionCardSize;
        var button = MenuKit.CardButton(list, "Mission_" + m.Index, size);
        var rt = button.RectTransform;
        var badge = MenuKit.Badge(rt, "Number", m.Label, MenuStyle.Amber, MenuStyle.DarkText, new Vector2(MenuStyle.Padding, -MenuStyle.Padding), new Vector2(0, 1));
        // The pivot joins the anchor in the top left corner, so the badge's own size does not
        // shift it from the padding.
        badge.Pivot = new Vector2(0, 1);
        MenuKit.Label(rt, "Title", m.Title, MenuStyle.BodySize + 4, MenuStyle.TextColor, new Vector2(MenuStyle.Padding, -84), new Vector2(size.X - 48, 48),
            new Vector2(0, 1), new Vector2(0, 1), bold: true);
        var goal = MenuKit.Label(rt, "Goal", m.Goal, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(MenuStyle.Padding, -136), new Vector2(size.X - 48, 100),
            new Vector2(0, 1), new Vector2(0, 1), TextAnchor.UpperLeft);
        goal.LineSpacing = 1.1f;
        // Two long station names share this line, so the text is fitted to one line instead of
        // wrapping into the goal above.
        MenuKit.Label(rt, "Stops", m.From + "  →  " + m.To, MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(MenuStyle.Padding, 36), new Vector2(size.X - 48, 36),
            new Vector2(0, 0), new Vector2(0, 0.5f), bold: true).FitOneLine(16);
        return button;
    }

    private static Button ActivityCardButton(Transform list, string name, string caption)
    {
        var size = ActivityCardSize;
        // Spaces become underscores in the object's name: "Washing plant" gives
        // "Activity_Washing_plant".
        var button = MenuKit.CardButton(list, "Activity_" + name.Replace(' ', '_'), size);
        var rt = button.RectTransform;
        var disc = UI.Create("Icon", rt, new Vector2(MenuStyle.Padding, 0), new Vector2(112, 112), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        disc.AddImage(Color.Hex("#2A3B5E"), UiSprites.Circle(128)).RaycastTarget = false;
        UI.CreateStretched("Glyph", disc, 22).AddImage(MenuStyle.Amber, MenuIcons.Train()).RaycastTarget = false;
        // Title and caption hang from the card's middle line: the title's lower edge is 10 above
        // it and the caption's upper edge 2 above it, so 8 units lie between them.
        MenuKit.Label(rt, "Title", name, MenuStyle.HeadingSize - 4, MenuStyle.TextColor, new Vector2(156, 36), new Vector2(size.X - 180, 52),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
        var cap = MenuKit.Label(rt, "Caption", caption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(156, -30), new Vector2(size.X - 196, 64),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f), TextAnchor.UpperLeft);
        cap.LineSpacing = 1.1f;
        var ad = MenuKit.Badge(rt, "Ad", "AD", MenuStyle.Amber, MenuStyle.DarkText, new Vector2(-MenuStyle.Padding, -MenuStyle.Padding), new Vector2(1, 1), 64f);
        // With its pivot in the top right corner, the badge extends left and down into the card,
        // whatever its width.
        ad.Pivot = new Vector2(1, 1);
        return button;
    }
}
