using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;
using Mainline.Sdks;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;
using Mainline.Game.Tests.Menu;

namespace Mainline.Game.Tests.Activities;

/// <summary>
/// A launch of the game that goes to one of the missions screen's activities, as the screen does once
/// the player has sat through its rewarded advertisement: the activities' train in the run selection
/// (locomotive 0, nine coaches 12 between two generator cars 4), then the activity's scene.
/// </summary>
internal static class ActivityRun
{
    public static HeadlessHost Start(int buildIndex, int? missionIndex)
    {
        var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = 30 });
        GameEntry.Register(host.Context, new GameLaunch());
        // The start-up scene makes the process-wide services; the activity is chosen before it moves on.
        host.LoadScene(GameEntry.StartScene);
        CustomModeSelectionApi.currentLocomotive = 0;
        CustomModeSelectionApi.currentCoach = 12;
        CustomModeSelectionApi.GeneratorCarAvailable = true;
        CustomModeSelectionApi.currentGeneratorCar = 4;
        CustomModeSelectionApi.coachLimit = 9;
        CustomModeSelectionApi.Mission = missionIndex is not null;
        CustomModeSelectionApi.MissionsIndex = missionIndex ?? 0;
        SceneManager.LoadScene(buildIndex);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().BuildIndex == buildIndex && customModeModules.currentLoco != null, 5f));
        host.Step(2);
        AdNetwork.Settings.FillRate = 1;
        AdNetwork.Settings.LoadDelaySeconds = 1;
        return host;
    }

    /// <summary>The activities as the missions screen names its cards.</summary>
    public const string ShuntingCard = "Shunting", DecouplingCard = "Decoupling", WashingPlantCard = "Washing_plant";

    /// <summary>
    /// A new player's way in: the game launched as the desktop does, Missions on the home screen, the
    /// activity's card, "Continue" on its prompt, the rewarded advertisement sat through, and the run
    /// up with its train on the rails.
    /// </summary>
    public static HeadlessHost FromMissionsScreen(string card)
    {
        var host = Player.Launch(framesPerSecond: 30);
        host.WaitForHome();
        host.Click(Player.Find("Tiles/MissionsTile"));
        host.Run(0.6f);
        // Every activity is on offer, the washing plant with the yard's two.
        var row = Player.Screen.Transform.Find("Content/ActivityRow/Cards/Viewport/Content")!;
        Assert.Equal(new[] { "Activity_" + ShuntingCard, "Activity_" + DecouplingCard, "Activity_" + WashingPlantCard },
            Enumerable.Range(0, row.ChildCount).Select(i => row.GetChild(i).GameObject.Name));
        host.Click(Player.Find("Content/ActivityRow/Cards/Viewport/Content/Activity_" + card));
        host.Run(0.6f);
        var prompt = DilougeBox.dilougeBoxUi!;
        Assert.Equal((MissionSelection.PromptHeading, MissionSelection.PromptButton), (prompt.heading!.Value, prompt.primaryButtonText!.Value));
        host.Click(prompt.primaryBtn!);
        Assert.True(host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded }, 10f), "no rewarded advertisement before the activity");
        host.SitThroughAd();
        host.WaitForRun(card == WashingPlantCard ? MissionSelection.WashingPlantScene : MissionSelection.MissionRoute);
        host.Step(2);
        return host;
    }

    /// <summary>Waits for the guide's button (it shows once her voice ends) and presses it; returns the line's text.</summary>
    public static string Answer(HeadlessHost host, DialoguePlayer guide, string? expectedButton = null)
    {
        Assert.True(host.RunUntil(() => guide.next!.GameObject.ActiveInHierarchy, 25f), "the guide's button never showed");
        if (expectedButton is not null) Assert.Equal(expectedButton, guide.nextButtonText!.Value);
        string said = guide.characterDialogue!.Value;
        host.Click(guide.next!);
        return said;
    }

    /// <summary>The route distance of the locomotive's front.</summary>
    public static double Front(Locomotive loco) => loco.DistanceM + loco.Vehicle.LengthM / 2f;

    /// <summary>How far a marker stands ahead of the locomotive's front along its route (what a driver judges by eye).</summary>
    public static double Ahead(Locomotive loco, Vector3 marker)
    {
        var route = loco.Route!;
        double best = 0, nearest = double.MaxValue;
        for (double d = Math.Max(0, Front(loco) - 50); d < Math.Min(route.LengthM, Front(loco) + 1500); d += 0.5)
        {
            var p = route.PositionAt(d);
            double gap = new Vector2(p.X - marker.X, p.Z - marker.Z).Length();
            if (gap < nearest) { nearest = gap; best = d; }
        }
        return best - Front(loco);
    }

    /// <summary>
    /// Drives with the throttle and brake to a stop with the cab at a marker beside the track: a steady
    /// pace, easing off as the marker comes close, the brake held for the last metres.
    /// </summary>
    public static void DriveToMarker(HeadlessHost host, Locomotive loco, Slider throttle, Button brake, Vector3 marker, float paceKmh, float timeoutSeconds = 200f)
    {
        float until = host.Context.Time.Time + timeoutSeconds;
        float set = -1;
        while (host.Context.Time.Time < until)
        {
            double left = Ahead(loco, marker);
            float speed = MathF.Abs(loco.SpeedKmh);
            if (left < 3 || (left < 12 && speed < 4))
            {
                host.PointerDownOn(brake);
                Assert.True(host.RunUntil(() => loco.SpeedKmh == 0f, 30f));
                host.PointerUpOn(brake);
                return;
            }
            float target = (float)Math.Clamp(Math.Sqrt(2 * 0.5 * Math.Max(left - 3, 0)) * 3.6, 3, paceKmh);
            if (MathF.Abs(target - set) >= 2f)
            {
                host.DragSlider(throttle, Math.Min(target, throttle.MaxValue), frames: 3);
                set = target;
            }
            else host.Run(0.2f);
        }
        Assert.Fail($"never reached the marker ({Ahead(loco, marker):0} m short)");
    }

    /// <summary>
    /// Puts the train on a route a little short of a marker, rolling towards it at <paramref name="kmh"/>
    /// with the throttle set there (the drive up to it is the end-to-end tests' job).
    /// </summary>
    public static void RollUpTo(HeadlessHost host, Locomotive loco, Slider throttle, Vector3 marker, int routeIndex, float kmh, double shortM = 30)
    {
        var rails = EngineObject.FindObjectOfType<RouteManager>()!;
        double markerAt = Front(loco) + Ahead(loco, marker);
        rails.PositionAlongRails = (float)((markerAt - shortM - loco.Vehicle.LengthM / 2) / loco.Route!.LengthM);
        rails.ApplyRoute(loco, routeIndex, true);
        loco.RestartSplineFollowing();
        host.DragSlider(throttle, kmh, frames: 3);
        loco.SpeedKmh = kmh;
    }

    /// <summary>The result panel's main-menu button: after the interstitial the reward is paid and the game is back at the start.</summary>
    public static void BackToMenu(HeadlessHost host)
    {
        int before = PlayerPrefs.GetInt(CoinSystem.coinsKey);
        int coin = GameOverManager.instance!.coin;
        host.Run(3f);
        host.Click(GameOverManager.instance.mainMenuBtn!);
        Assert.True(host.RunUntil(() => AdNetwork.Current is { CanClose: true }, 12f));
        AdNetwork.Current!.Close();
        Assert.Equal(before + coin, PlayerPrefs.GetInt(CoinSystem.coinsKey));
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == StartupScene.SceneName, 5f));
        Assert.Empty(customModeModules.wagons);
        // On to the home screen, whose Missions tile opens the activities again.
        host.WaitForHome();
        host.Click(Player.Find("Tiles/MissionsTile"));
        host.Run(0.6f);
        Assert.NotNull(Player.Screen.Transform.Find("Content/ActivityRow/Cards/Viewport/Content/Activity_" + ShuntingCard));
    }
}
