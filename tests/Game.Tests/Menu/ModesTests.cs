/*
 * Plays through the menu's ways into a run, from the tile on the home screen to the scene that
 * loads and the selection values left behind. Open clicks a home tile and checks that the
 * navigator arrived, then a test works the panel's buttons or calls its component directly. Runs
 * start behind an ad, so tests call SitThroughAd before WaitForScene and only then read the
 * selection and the run count. Two tests stand apart: one checks the career tables against the
 * build and the stock lists, the other scrolls a card list.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Menu;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

/// <summary>The route, career and quick-play screens of the real menu, driven as a player would.</summary>
public sealed class ModesTests : IDisposable
{
    private readonly HeadlessHost _host = Player.Launch(standInRoutes: true);

    public ModesTests() => _host.WaitForHome();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// One key serves both the tile's name and the panel's index, so this works only for screens
    /// whose tile is called key plus "Tile". The 0.6 seconds let the change of panel finish before
    /// the index is read.
    /// </summary>
    private void Open(string key)
    {
        _host.Click(Player.Find("Tiles/" + key + "Tile"));
        _host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(key), Player.Nav.currentScreenIndex);
    }

    private DilougeBoxUi Dialog => DilougeBox.dilougeBoxUi!;

    [Fact]
    public void Drive_before_a_route_is_chosen_does_nothing_and_choosing_one_goes_on_to_the_garage_for_that_route()
    {
        Open(RoutesScreen.Key);
        var selection = Player.Screen.GetComponent<RouteSelection>()!;
        var drive = Player.Find("Content/Play");
        Assert.False(drive.Interactable);
        // Called directly because the disabled button can't be clicked. The first call has no
        // route chosen yet and the second has an empty name; both must be ignored.
        selection.SelectRoute();
        selection.getRoutename("");
        selection.SelectRoute();
        // A full second gives a wrongly started navigation or ad time to show up before the checks
        // that nothing happened.
        _host.Run(1f);
        Assert.Equal(MenuScene.IndexOf(RoutesScreen.Key), Player.Nav.currentScreenIndex);
        Assert.True(Player.Screen.ActiveSelf);
        Assert.Null(AdNetwork.Current);
        Assert.Equal(0, PlayerStats.GetCurrentSession);

        var ghat = Player.Find("Content/ListArea/Cards/Viewport/Content/Route_Ghat");
        _host.Click(ghat);
        Assert.Equal("Ghat", selection.routeName);
        Assert.True(drive.Interactable);
        Assert.True(ghat.Transform.Find("Chosen")!.GameObject.ActiveSelf);
        Assert.False(Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY").Transform.Find("Chosen")!.GameObject.ActiveSelf);

        _host.Click(drive);
        _host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
        // The garage shows the route's display name, while the selection holds its short key:
        // "Ghat" becomes "Ghat Incline".
        Assert.Equal("Route: Ghat Incline", Player.Screen.Transform.Find("Content/Strip/Route")!.GetComponent<Text>()!.Value);
        // The garage's manager holds the very component of the routes screen, not a copy, so the
        // chosen route is shared between the two panels.
        Assert.Same(selection, CustomModeUiManager.instance!.routeSelection);
        Assert.Null(AdNetwork.Current);
        Assert.Equal(0, PlayerStats.GetCurrentSession);
        // Back goes to the route, which stays chosen.
        Player.Nav.OnBackButtonPress();
        Assert.Equal(MenuScene.IndexOf(RoutesScreen.Key), Player.Nav.currentScreenIndex);
        Assert.Equal("Ghat", selection.routeName);
    }

    [Fact]
    public void Choosing_the_chosen_route_again_goes_on_to_the_garage()
    {
        Open(RoutesScreen.Key);
        var bly = Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY");
        // The first click chooses the route and the second acts like Drive. No frame runs in
        // between, so the second click must already see the choice made by the first.
        _host.Click(bly);
        _host.Click(bly);
        _host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
    }

    [Fact]
    public void A_free_run_without_a_garage_drives_the_route_s_own_train_behind_an_interstitial()
    {
        // Starts the run with only a scene name, so the train has to come from the route's catalog
        // entry. The expected values are read from that entry too, and follow it when it changes.
        RouteSelection.StartFreeRun(GhatRoute.SceneName);
        _host.SitThroughAd();
        _host.WaitForScene(GhatRoute.SceneName);
        var train = RouteCatalog.Find("Ghat")!.Train!;
        Assert.Equal((false, train.Locomotive, train.Coach, train.CoachCount, true, train.GeneratorCar),
            (CustomModeSelectionApi.Mission, CustomModeSelectionApi.currentLocomotive, CustomModeSelectionApi.currentCoach,
             CustomModeSelectionApi.coachLimit, CustomModeSelectionApi.GeneratorCarAvailable, CustomModeSelectionApi.currentGeneratorCar));
        Assert.Equal(1, PlayerStats.GetCurrentSession);
    }

    [Fact]
    public void Tapping_the_open_chapter_closes_it_and_tapping_another_swaps_them()
    {
        Open(CareerScreen.Key);
        var career = Player.Screen.GetComponent<CareerMode>()!;
        var sfx = AudioManager.instance!.sfx!;
        // An index of -1 means that no chapter is open; closing the open chapter must bring it
        // back to -1.
        Assert.Equal(-1, career.currentIndex);
        var first = Player.Find("Content/Chapters/Chapter_0");
        var second = Player.Find("Content/Chapters/Chapter_1");

        _host.Click(first);
        Assert.Equal(0, career.currentIndex);
        Assert.True(career.careerModeItems[0]!.ActiveSelf);
        // Opening and closing share one audio source, so the clip it holds tells which of the two
        // sounds was chosen last.
        Assert.Same(AudioManager.instance.primaryButtonClickSfx, sfx.Clip);

        _host.Click(first);
        Assert.Equal(-1, career.currentIndex);
        Assert.False(career.careerModeItems[0]!.ActiveSelf);
        Assert.Same(AudioManager.instance.backButtonSfx, sfx.Clip);

        _host.Click(first);
        _host.Step();
        // Chapter 0 is open at this point, so a single click must both close it and open chapter
        // 1, without passing through a second tap on the first.
        _host.Click(second);
        Assert.Equal(1, career.currentIndex);
        Assert.False(career.careerModeItems[0]!.ActiveSelf);
        Assert.True(career.careerModeItems[1]!.ActiveSelf);
    }

    /// <summary>
    /// Indices into CareerChapters.Trains. The test looks for both cards under Chapter_0, so a
    /// train added here must belong to that chapter and have its scene in the build.
    /// </summary>
    public static TheoryData<int> Trains => new() { 2, 1 };

    [Theory]
    [MemberData(nameof(Trains))]
    public void A_career_train_asks_first_then_runs_its_own_scene_with_eight_coaches(int index)
    {
        var train = CareerChapters.Trains[index];
        // Neither value may be touched by a career run, except the generator car when the train
        // has one. Seeding true and 3 makes an unwanted write visible at the end.
        CustomModeSelectionApi.Mission = true;
        CustomModeSelectionApi.currentGeneratorCar = 3;
        Open(CareerScreen.Key);
        var career = Player.Screen.GetComponent<CareerMode>()!;
        _host.Click(Player.Find("Content/Chapters/Chapter_0"));
        _host.Run(0.6f);
        // Card names carry the train's name with underscores for spaces, so "Night Mail" is found
        // as Train_Night_Mail.
        _host.Click(Player.Find($"Content/Chapters/Trains_0/Cards/Viewport/Content/Train_{train.trainName.Replace(' ', '_')}"));
        _host.Run(0.6f);
        Assert.Equal(index, career.selectedIndex);
        Assert.True(Dialog.IsShown);
        Assert.Equal("Ready to play?", Dialog.heading!.Value);
        Assert.Equal("You’ve selected " + train.trainName + ". Press 'Play Now' to start your journey!", Dialog.description!.Value);
        Assert.Equal("Play Now", Dialog.primaryButtonText!.Value);
        Assert.Equal("Close", Dialog.secondaryButtonText!.Value);

        _host.Click(Dialog.primaryBtn!);
        _host.SitThroughAd();
        _host.WaitForScene(train.sceneName);
        // Locomotive, coach and scene come from the train's own entry, but the coach limit is 8
        // whichever train is chosen.
        Assert.Equal((train.locomotiveIndex, train.coachIndex, 8, train.hasGeneratorCar),
            (CustomModeSelectionApi.currentLocomotive, CustomModeSelectionApi.currentCoach, CustomModeSelectionApi.coachLimit, CustomModeSelectionApi.GeneratorCarAvailable));
        // Without a generator car its index is left as it was; the mission flag and the run count too.
        Assert.Equal(train.hasGeneratorCar ? train.generatorCarIndex : 3, CustomModeSelectionApi.currentGeneratorCar);
        Assert.True(CustomModeSelectionApi.Mission);
        Assert.Equal(0, PlayerStats.GetCurrentSession);
    }

    [Fact]
    public void Closing_the_career_prompt_starts_nothing()
    {
        Open(CareerScreen.Key);
        _host.Click(Player.Find("Content/Chapters/Chapter_0"));
        _host.Run(0.6f);
        _host.Click(Player.Find("Content/Chapters/Trains_0/Cards/Viewport/Content/Train_Night_Mail"));
        _host.Run(0.6f);
        _host.Click(Dialog.secondaryBtn!);
        // Eight seconds is as long as SitThroughAd waits for an ad by default, so a run started by
        // mistake would have had time to show one.
        _host.Run(8f);
        Assert.Equal(MenuScene.SceneName, SceneManager.GetActiveScene().Name);
        Assert.Null(AdNetwork.Current);
        Assert.False(PlayerPrefs.HasKey(CustomModeSelectionApi.coachLimitKey));
    }

    [Fact]
    public void Every_career_train_shown_names_a_scene_of_the_build_and_real_stock()
    {
        var scenes = _host.Context.Scenes;
        // Chapters() gives what the screen displays, as indices into Trains. The set is compared
        // below with the full table, so a train must be shown exactly when its scene is in the
        // build.
        var shown = CareerScreen.Chapters().SelectMany(c => c.Trains).ToHashSet();
        Assert.NotEmpty(shown);
        for (int i = 0; i < CareerChapters.Trains.Length; i++)
        {
            var t = CareerChapters.Trains[i];
            // A chapter whose line is not in the game is not shown at all.
            Assert.Equal(scenes.Contains(t.sceneName), shown.Contains(i));
            // InRange includes both ends, hence Length - 1 for the last valid index.
            Assert.InRange(t.locomotiveIndex, 0, Mainline.Game.Authoring.Stock.LocomotiveDesigns.All.Length - 1);
            Assert.InRange(t.coachIndex, 0, Mainline.Game.Authoring.Stock.CoachDesigns.Coaches.Length - 1);
            Assert.InRange(t.generatorCarIndex, 0, Mainline.Game.Authoring.Stock.CoachDesigns.GeneratorCars.Length - 1);
        }
        Assert.Equal(3, CareerChapters.Chapters.Length);
        Assert.All(CareerChapters.Chapters, c => Assert.Equal(3, c.Trains.Length));
        // The sorted indices of all chapters must equal 0, 1, 2 and so on up to the last train, so
        // a train can be neither left out nor listed twice. With three chapters of three, the
        // table must hold exactly nine trains.
        Assert.Equal(Enumerable.Range(0, CareerChapters.Trains.Length), CareerChapters.Chapters.SelectMany(c => c.Trains).Order());
    }

    [Fact]
    public void Quick_play_stops_the_menu_music_and_counts_one_run()
    {
        // Checked first, because the later assertion that the music has stopped would prove
        // nothing if it had never played.
        Assert.True(AudioManager.instance!.background!.IsPlaying);
        _host.Click(Player.Find("Tiles/QuickPlayTile"));
        // Behind the interstitial: nothing is written until it is over.
        Assert.False(PlayerPrefs.HasKey(CustomModeSelectionApi.coachKey));
        _host.SitThroughAd();
        _host.WaitForScene(BlyRoute.SceneName);
        Assert.False(AudioManager.instance.background.IsPlaying);
        Assert.Equal(1, PlayerStats.GetCurrentSession);
    }

    [Fact]
    public void The_wheel_scrolls_a_card_list_that_is_wider_than_the_screen()
    {
        Open(MissionsScreen.Key);
        // The scrolled container is reached as the parent of one of its cards, since Find returns
        // only buttons.
        var list = Player.Find("Content/MissionRow/Cards/Viewport/Content/Mission_2").Transform.Parent!;
        var content = (RectTransform)list;
        float before = content.AnchoredPosition.X;
        // A negative wheel amount moves the content left, so its X must fall by more than 100. The
        // way back uses twice the amount, 6 against 3, and must still end within 1 of the start,
        // so the list may not run past its first card.
        _host.ScrollOver(Player.Find("Content/MissionRow/Cards/Viewport/Content/Mission_3"), -3f);
        _host.Run(0.3f);
        Assert.True(content.AnchoredPosition.X < before - 100f, $"{before} -> {content.AnchoredPosition.X}");
        _host.ScrollOver(Player.Find("Content/MissionRow/Cards/Viewport/Content/Mission_3"), 6f);
        _host.Run(0.5f);
        Assert.Equal(before, content.AnchoredPosition.X, 1f);
    }
}
