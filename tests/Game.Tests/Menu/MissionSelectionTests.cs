/*
 * Drives the missions screen through a headless game and checks the selection values, run count,
 * analytics event and scene that follow a confirmed activity. The constructor launches the game,
 * seeds known selection values and opens the screen, so each test starts there. Accept then goes
 * through the confirmation prompt, an ad or its timeout follows, and WaitForScene confirms the
 * load. The seeded values tell a deliberate write from a value left alone.
 */
using Mainline.Engine;
using Mainline.Sdks;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

/// <summary>
/// The missions screen's activities, over stand-in scenes for the mission route and the washing plant
/// (empty scenes: what matters here is what is written and which scene is loaded).
/// </summary>
public sealed class MissionSelectionTests : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public MissionSelectionTests()
    {
        // The callback runs after Launch has registered the game and before it loads the start
        // scene, so the empty scenes are in place before the menu can ask for them.
        _host = Player.Launch(before: h =>
        {
            h.AddScene(MissionSelection.MissionRoute, _ => { }, 3);
            h.AddScene(MissionSelection.WashingPlantScene, _ => { }, 4);
        });
        AnalyticsLog.Sink = (name, p, v) => _events.Add($"{name} {p}={v}");
        _host.WaitForHome();
        // Seeded before the tile is clicked: opening the screen must turn Mission to false, while
        // the 5 must survive until a yard activity overwrites it with 0 or 1.
        CustomModeSelectionApi.Mission = true;
        CustomModeSelectionApi.MissionsIndex = 5;
        _host.Click(Player.Find("Tiles/MissionsTile"));
        _host.Run(0.6f);
    }

    public void Dispose() => _host.Dispose();

    private DilougeBoxUi Dialog => DilougeBox.dilougeBoxUi!;

    private Engine.UI.Button Activity(string name) => Player.Find("Content/ActivityRow/Cards/Viewport/Content/Activity_" + name);

    /// <summary>
    /// Returns right after the click on the primary button, without running further frames, so the
    /// caller decides how the ad or the wait for it plays out.
    /// </summary>
    private void Accept(string name, string description)
    {
        _host.Click(Activity(name));
        _host.Run(0.6f);
        Assert.Equal((MissionSelection.PromptHeading, description, "Continue", "Close"),
            (Dialog.heading!.Value, Dialog.description!.Value, Dialog.primaryButtonText!.Value, Dialog.secondaryButtonText!.Value));
        _host.Click(Dialog.primaryBtn!);
    }

    private void WaitForScene(string scene) =>
        Assert.True(_host.RunUntil(() => SceneManager.GetActiveScene().Name == scene, 20f), $"{scene} never loaded");

    [Fact]
    public void Opening_the_missions_screen_clears_the_mission_flag()
    {
        Assert.False(CustomModeSelectionApi.Mission);
        Assert.Equal(5, CustomModeSelectionApi.MissionsIndex);
    }

    [Theory]
    [InlineData("Shunting", MissionSelection.ShuntingPrompt, 0)]
    [InlineData("Decoupling", MissionSelection.DecouplingPrompt, 1)]
    public void A_yard_activity_after_its_ad_writes_the_activity_train_and_counts_two_runs(string name, string prompt, int index)
    {
        Accept(name, prompt);
        _host.SitThroughAd();
        WaitForScene(MissionSelection.MissionRoute);
        Assert.Equal((true, index, 0, 12, true, 4, 9),
            (CustomModeSelectionApi.Mission, CustomModeSelectionApi.MissionsIndex, CustomModeSelectionApi.currentLocomotive, CustomModeSelectionApi.currentCoach,
             CustomModeSelectionApi.GeneratorCarAvailable, CustomModeSelectionApi.currentGeneratorCar, CustomModeSelectionApi.coachLimit));
        Assert.Equal(2, PlayerStats.GetCurrentSession);
        Assert.Equal(new[] { "Missions Mission=" + name }, _events);
    }

    [Fact]
    public void The_washing_plant_loads_its_own_scene_leaving_the_mission_flag_and_the_count_alone()
    {
        Accept("Washing_plant", MissionSelection.WashingPlantPrompt);
        _host.SitThroughAd();
        WaitForScene(MissionSelection.WashingPlantScene);
        Assert.False(CustomModeSelectionApi.Mission);
        Assert.Equal(5, CustomModeSelectionApi.MissionsIndex);
        // Coach 12 and limit 9 match the yard activities, so the plant does write the train; only
        // the mission values and the run count stay as they were.
        Assert.Equal((12, 9), (CustomModeSelectionApi.currentCoach, CustomModeSelectionApi.coachLimit));
        Assert.Equal(0, PlayerStats.GetCurrentSession);
        Assert.False(AudioManager.instance!.background!.IsPlaying);
        Assert.Equal(new[] { "Missions Mission=AutomaticWashingPlant" }, _events);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_the_reward_leaves_the_player_on_the_screen_with_nothing_written()
    {
        Accept("Shunting", MissionSelection.ShuntingPrompt);
        // SitThroughAd would wait for the rewarded countdown to finish. Here the ad is closed one
        // frame after it appears, well inside the 1.5 seconds that Launch gives rewarded ads.
        Assert.True(_host.RunUntil(() => AdNetwork.Current is not null, 10f));
        var view = AdNetworkState.Of(_host.Context).View!;
        _host.Step();
        _host.Click(view.CloseButton);
        _host.Run(3f);
        Assert.Equal(MenuScene.SceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal(MenuScene.IndexOf(MissionsScreen.Key), Player.Nav.currentScreenIndex);
        Assert.False(CustomModeSelectionApi.Mission);
        // Looks for the key itself, because reading the value could return a default and hide
        // whether anything was stored.
        Assert.False(PlayerPrefs.HasKey(CustomModeSelectionApi.coachKey));
        Assert.Equal(0, PlayerStats.GetCurrentSession);
        Assert.Empty(_events);
    }

    [Fact]
    public void With_no_ad_to_show_the_activity_starts_when_the_wait_ends()
    {
        // Launch set the fill rate to 1 and the menu has already been running, so loads are
        // restarted to make the new rate count before the prompt is accepted.
        AdNetwork.Settings.FillRate = 0;
        AdNetwork.State.RestartLoads();
        Accept("Decoupling", MissionSelection.DecouplingPrompt);
        // Checks both sides of the timeout: one second before it ends the menu is still up, and
        // afterwards the route loads without an ad.
        _host.Run(AdsConfig.defaultAdWaitTime - 1f);
        Assert.Equal(MenuScene.SceneName, SceneManager.GetActiveScene().Name);
        WaitForScene(MissionSelection.MissionRoute);
        Assert.Equal(1, CustomModeSelectionApi.MissionsIndex);
    }
}
