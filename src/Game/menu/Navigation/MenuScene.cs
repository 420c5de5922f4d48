using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// The menu scene "UI": one canvas with the shared background, the header (back button, title,
/// wallet), every menu panel and the navigator, over a small 3D diorama that shows behind the home
/// panel; beside it the loading screen. Panels are listed in <see cref="Screens"/>: their order is the
/// navigator's order after home (panel 0), and each entry with a tile gets one on the home row.
/// </summary>
public static class MenuScene
{
    public const string SceneName = "UI";
    public const int BuildIndex = 1;
    public const string HomeKey = "Home";

    /// <summary>The panels after home, in navigator order. A new screen adds its entry here.</summary>
    public static readonly MenuScreenEntry[] Screens =
    {
        RoutesScreen.Entry,
        MissionsScreen.Entry,
        CareerScreen.Entry,
        GarageScreen.Entry,
        GarageScreen.LocomotivesEntry,
        GarageScreen.CoachesEntry,
        UpgradesScreen.Entry,
        SettingsScreen.Entry,
        RewardsMenu.WheelEntry,
    };

    /// <summary>Navigator keys: home first, then <see cref="Screens"/>.</summary>
    public static IReadOnlyList<string> Keys => new[] { HomeKey }.Concat(Screens.Select(s => s.Key)).ToArray();

    /// <summary>The navigator's index of a panel by key; -1 when there is none.</summary>
    public static int IndexOf(string key)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Count; i++) if (keys[i] == key) return i;
        return -1;
    }

    /// <summary>The menu scene of a launch: its diorama's scenery is prepared before it replaces the start-up scene.</summary>
    public static PreparedScene For(Mainline.Game.GameLaunch launch) =>
        new(MenuDiorama.Prepare, (_, prepared) => Build((MenuDiorama.Geometry)prepared, launch));

    public static void Build(Scene scene)
    {
        _ = scene;
        Build(MenuDiorama.Prepare(new PreparationProgress()), new Mainline.Game.GameLaunch());
    }

    private static void Build(MenuDiorama.Geometry diorama, Mainline.Game.GameLaunch launch)
    {
        // Started by the start-up scene; built here when the menu is opened on its own (--scene UI, tests).
        if (AudioManager.instance is null) AudioManager.Create();
        if (AdsConfig.Instance is null) new GameObject("AdsConfig").AddComponent<AdsConfig>();
        if (oakhaven.CurrencyManager.CoinSystem.Instance is null) new GameObject("CoinSystem").AddComponent<oakhaven.CurrencyManager.CoinSystem>();

        var model = MenuDiorama.Build(diorama);

        var canvas = MenuStyle.Canvas("MenuCanvas", 0);
        canvas.GameObject.AddComponent<NavigationScope>();
        var root = canvas.RectTransform;

        var background = UI.CreateStretched("Background", root);
        background.AddImage(Color.White, UiSprites.Gradient(new Color32(14, 22, 40, 255), new Color32(30, 48, 80, 255)));
        var screensRoot = UI.CreateStretched("Screens", root);
        var header = MenuHeader.Build(root);

        var build = new MenuBuild(root, screensRoot, Keys);
        var home = HomeScreen.Build(build, Screens);
        build.Built[HomeKey] = home;
        var panels = new List<AppScreen> { home };
        foreach (var entry in Screens)
        {
            var screen = entry.Build(build);
            build.Built[entry.Key] = screen;
            panels.Add(screen);
        }
        for (int i = 0; i < panels.Count; i++)
        {
            panels[i].index = i;
            if (panels[i].screen) panels[i].screen!.SetActive(false);
        }

        RewardsMenu.Build(build, header.Wallet);
        LoadingScreen.Build();
        // The catalogue of downloadable liveries the garage records its choices with.
        Mainline.Game.Authoring.BundleCatalogue.CreateManager(launch.ServiceBaseUrl);
        new GameObject("MenuMusic").AddComponent<MenuMusic>();

        // Last, so that every panel is awake when it shows the first one.
        canvas.GameObject.AddComponent<BackButton>(b =>
        {
            b.screens = panels.ToArray();
            b.backButton = header.Back;
            b.displayName = header.Title;
            b.background = background.GameObject;
            b.ui3DModel = model;
            b.currentScreenIndex = 0;
        });
        build.RunAfterBuild();
        StartupServices.Build(root, home.screen!, header.Back.Transform.Parent!.GameObject, model.Transform.Find(MenuDiorama.CameraRigName), GarageParts.For(build).Manager);
    }
}

/// <summary>Starts the menu music again when the menu opens (a run stops it).</summary>
public sealed class MenuMusic : Behaviour
{
    protected override void Start() => AudioManager.instance?.StartPlayBackgroundMusic();
}

/// <summary>The header over every panel: the back button, the panel's title and the wallet.</summary>
public sealed class MenuHeader
{
    public required Button Back { get; init; }
    public required Text Title { get; init; }
    public required Mainline.Game.Authoring.RewardsUi.Wallet Wallet { get; init; }

    public static MenuHeader Build(RectTransform root)
    {
        var strip = UI.Create("Header", root).TopStrip(0, MenuKit.HeaderHeight, 0);
        var back = MenuStyle.IconButton(strip, "Back", UiIcon.Back, new Vector2(MenuKit.SideMargin + 44, -84), new Vector2(0, 1));
        var title = MenuKit.Label(strip, "Title", "", MenuStyle.HeadingSize + 4, MenuStyle.TextColor, new Vector2(MenuKit.SideMargin + 120, -84), new Vector2(1100, 72),
            new Vector2(0, 1), new Vector2(0, 0.5f), bold: true);
        var wallet = Mainline.Game.Authoring.RewardsUi.BuildWallet(strip, new Vector2(-MenuKit.SideMargin, -84));
        return new MenuHeader { Back = back, Title = title, Wallet = wallet };
    }
}

