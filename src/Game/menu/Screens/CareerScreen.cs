/*
 * Builds the career panel and the menu entry that leads to it. Build takes the chapters whose
 * scene is present and, for each, adds a bar and a folded row of train cards to one vertical
 * column; clicks on either go to the CareerMode component on the panel. A bar and its row share a
 * position in the filtered chapter list, while a train card carries an index into the full train
 * table, so the two numbers must not be mixed. ChapterBar and TrainCard only lay out buttons;
 * Build attaches what they do.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Menu;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;

/// <summary>
/// The career screen: a chapter bar for each chapter whose line is in the game; choosing a bar folds its
/// trains open under it (and folds the open one away); choosing a train asks to play it.
/// </summary>
public static class CareerScreen
{
    public const string Key = "Career";
    public const float BarHeight = 116f;
    public static readonly Vector2 TrainCardSize = new(560, 300);

    /// <summary>
    /// The condition is a lambda, so the present scenes are read when it is called, not once when
    /// this field is initialised.
    /// </summary>
    public static readonly MenuScreenEntry Entry = new(Key, Build,
        new HomeTile("Career", "Three chapters from the plains to the hills", MenuIcons.Career), () => Chapters().Any());

    /// <summary>The chapters whose line is in the game.</summary>
    public static IEnumerable<CareerChapter> Chapters() => CareerChapters.Chapters.Where(c => EngineContext.Current.Scenes.Contains(c.SceneName));

    private static AppScreen Build(MenuBuild build)
    {
        var (panel, content) = MenuKit.ScreenPanel(build, Key);
        var column = UI.CreateStretched("Chapters", content);
        column.GameObject.AddComponent<VerticalLayoutGroup>(v =>
        {
            v.Spacing = 20;
            v.ChildAlignment = TextAnchor.UpperCenter;
            v.ChildControlWidth = true;
            v.ChildForceExpandWidth = true;
        });

        var chapters = Chapters().ToArray();
        var items = new List<GameObject?>();
        var bars = new List<Transform>();
        // trainList gets the whole train table, not just the trains of the chapters shown, so the
        // indices in chapter.Trains fit it unchanged.
        var career = panel.GameObject.AddComponent<CareerMode>(c => c.trainList = CareerChapters.Trains);
        for (int i = 0; i < chapters.Length; i++)
        {
            var chapter = chapters[i];
            // A for loop has one variable that all its closures share, so each listener needs its
            // own copy. With i itself, every bar would pass chapters.Length once the loop had
            // ended.
            int position = i;
            var bar = ChapterBar(column, i, chapter);
            bar.OnClick.AddListener(() => career.SelectCareerChapter(position));
            if (i == 0) bar.GameObject.AddComponent<DefaultFocus>();
            bars.Add(bar.Transform);

            // Taller than the cards, so the focus ring round a card is not cut off.
            var fold = UI.Create("Trains_" + i, column, Vector2.Zero, new Vector2(1792, TrainCardSize.Y + 40));
            // The row asks the column for the same 340 units as its own size: 300 for a card and
            // 40 to spare.
            fold.GameObject.AddComponent<LayoutElement>(e => e.PreferredHeight = TrainCardSize.Y + 40);
            var (_, list) = MenuKit.CardList(fold, "Cards", TrainCardSize.Y);
            foreach (int t in chapter.Trains)
            {
                // This indexes CareerChapters.Trains as a whole; it is not the card's place within
                // its chapter.
                int train = t;
                var card = TrainCard(list, CareerChapters.Trains[t]);
                card.OnClick.AddListener(() => career.SelectTrain(train));
            }
            // Rows start inactive, so at first only the bars show. Their cards are already built
            // and wired by then.
            fold.GameObject.SetActive(false);
            items.Add(fold.GameObject);
        }
        // Entry n must be the row of the bar that calls SelectCareerChapter(n), so both are made
        // in the same pass over the filtered chapters.
        career.careerModeItems = items.ToArray();
        // Leaving the screen folds the open chapter away, so it opens as it was first seen.
        var screen = new AppScreen
        {
            screen = panel.GameObject,
            displayName = "Career",
            isCardAnimationRequired = true,
            cards = bars.ToArray(),
        };
        // Selecting the open chapter a second time is what folds it. A negative index means that
        // none is open, and then nothing is called.
        screen.onBackpress.AddListener(() => { if (career.currentIndex >= 0) career.SelectCareerChapter(career.currentIndex); });
        return screen;
    }

    private static Button ChapterBar(Transform column, int number, CareerChapter chapter)
    {
        var button = MenuKit.CardButton(column, "Chapter_" + number, new Vector2(1792, BarHeight));
        var rt = button.RectTransform;
        // Relies on CardButton having put a LayoutElement on the button. The fixed width is
        // dropped because the column controls and expands the width of its children.
        rt.GameObject.GetComponent<LayoutElement>()!.PreferredWidth = -1;
        var badge = MenuKit.Badge(rt, "Number", "CHAPTER " + (number + 1), MenuStyle.Amber, MenuStyle.DarkText, new Vector2(MenuStyle.Padding + 8, 0), new Vector2(0, 0.5f));
        // With the pivot at the left middle, the offset places the badge's left edge, so a longer
        // text grows to the right.
        badge.Pivot = new Vector2(0, 0.5f);
        MenuKit.Label(rt, "Name", chapter.Name, MenuStyle.HeadingSize, MenuStyle.TextColor, new Vector2(240, 16), new Vector2(600, 52),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f), bold: true);
        MenuKit.Label(rt, "Caption", chapter.Caption, MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(240, -26), new Vector2(1100, 36),
            new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        MenuKit.Label(rt, "Line", RouteCatalog.TitleOf(chapter.SceneName) + "  ·  " + chapter.Trains.Length + " trains", MenuStyle.CaptionSize, MenuStyle.Amber,
            new Vector2(-MenuStyle.Padding - 8, 0), new Vector2(520, 36), new Vector2(1, 0.5f), new Vector2(1, 0.5f), TextAnchor.MiddleRight, bold: true);
        return button;
    }

    private static Button TrainCard(Transform list, TrainData train)
    {
        var size = TrainCardSize;
        var button = MenuKit.CardButton(list, "Train_" + train.trainName.Replace(' ', '_'), size);
        var rt = button.RectTransform;
        var disc = UI.Create("Icon", rt, new Vector2(MenuStyle.Padding, -MenuStyle.Padding), new Vector2(96, 96), new Vector2(0, 1), new Vector2(0, 1));
        // The disc and its glyph ignore raycasts, so a click on them reaches the card's button.
        disc.AddImage(Color.Hex("#2A3B5E"), UiSprites.Circle(128)).RaycastTarget = false;
        UI.CreateStretched("Glyph", disc, 18).AddImage(MenuStyle.Amber, MenuIcons.Train()).RaycastTarget = false;
        // The name starts at 140 and is 400 wide, ending 20 short of the card's right edge at 560;
        // longer names have to be fitted to that line.
        MenuKit.Label(rt, "Name", train.trainName, MenuStyle.HeadingSize - 4, MenuStyle.TextColor, new Vector2(140, -40), new Vector2(size.X - 160, 52),
            new Vector2(0, 1), new Vector2(0, 0.5f), bold: true).FitOneLine(24);
        MenuKit.Label(rt, "Line", RouteCatalog.TitleOf(train.sceneName), MenuStyle.CaptionSize, MenuStyle.SecondaryText, new Vector2(140, -84), new Vector2(size.X - 160, 36),
            new Vector2(0, 1), new Vector2(0, 0.5f));
        string rake = CareerMode.CoachLimit + " × " + CoachDesigns.Coaches[train.coachIndex].Name;
        // generatorCarIndex is read only when the train has a generator car, so it needs to be
        // valid only then; coachIndex and locomotiveIndex must be valid for every train.
        if (train.hasGeneratorCar) rake += ", " + CoachDesigns.GeneratorCars[train.generatorCarIndex].Name + " at each end";
        // Centred 92 above the bottom and 70 high, this text spans 57 to 127, which leaves room
        // for two lines above the Play label at 14 to 54.
        var consist = MenuKit.Label(rt, "Consist", LocomotiveDesigns.All[train.locomotiveIndex].Name + " with " + rake, MenuStyle.CaptionSize, MenuStyle.TextColor,
            new Vector2(MenuStyle.Padding, 92), new Vector2(size.X - 48, 70), new Vector2(0, 0), new Vector2(0, 0.5f), TextAnchor.MiddleLeft);
        consist.LineSpacing = 1.1f;
        MenuKit.Label(rt, "Play", "Play", MenuStyle.BodySize, MenuStyle.Amber, new Vector2(-MenuStyle.Padding, 34), new Vector2(200, 40),
            new Vector2(1, 0), new Vector2(1, 0.5f), TextAnchor.MiddleRight, bold: true);
        return button;
    }
}
