/*
 * Plays the game from launch as a player would, through widgets found by path, and reads the
 * outcome from static game state and the locomotive. One test drives the first leg of a route and
 * stops at the next station; the other loads the start-up scene a second time and checks that the
 * process-wide services are neither doubled nor replaced. Both wait for the menu, tap quick play,
 * sit through the ad and wait for the run's scene, in that order, before they look at the run.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Tests.Menu;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class DriveEndToEndTests
{
    [Fact]
    public void PlayerStartsTheEngineDrivesThroughTheFirstCurveAndStopsAtMarrowfield()
    {
        using var host = Player.Launch();
        // The start-up scene shows its loading card, then opens the menu; quick play is the first tile.
        Assert.Equal("Startup", SceneManager.GetActiveScene().Name);
        host.WaitForHome();
        host.Click(Player.Find("Tiles/QuickPlayTile"));
        host.SitThroughAd();
        host.WaitForRun(BlyRoute.SceneName);
        Assert.Equal(1, PlayerStats.GetCurrentSession);

        var loco = customModeModules.currentLoco!;
        var route = BlyRoute.Data;
        float half = loco.Vehicle.LengthM / 2f;
        // DistanceM is taken as the middle of the vehicle, so half its length is added to get the
        // front, which is what the platform positions below are compared with.
        float Front() => (float)loco.DistanceM + half;
        var first = route.Stations[0];
        Assert.InRange(Front(), first.AtM, first.AtM + first.LengthM);
        Assert.Equal(11, customModeModules.wagons.Count);
        Assert.False(loco.EngineOn);

        var startButton = host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine");
        host.Click(startButton);
        Assert.True(host.RunUntil(() => loco.EngineOn, 5f));
        var throttle = host.FindWidget<Slider>("DrivingCanvas/DrivingControls/Throttle");
        host.DragSlider(throttle, 60f);
        Assert.InRange(throttle.Value, 50f, 70f);

        // Through the first curve (a right-hander) and on towards the next station.
        var plan = new TrackPlan(route);
        // The curve is the second section, so it ends at the combined length of the first two.
        float curveEnd = route.Sections[0].LengthM + route.Sections[1].LengthM;
        Assert.True(host.RunUntil(() => Front() > curveEnd, 240f), $"front at {Front()} m, {loco.SpeedKmh} km/h");
        Assert.True(loco.SpeedKmh > 30f);
        Assert.True(plan.PoseAt(curveEnd).Yaw > 0.4f);
        // The departure signal went to danger behind the train; the ones ahead are still clear.
        Assert.True(GameObject.Find("Signal_0")!.Transform.Find("Red")!.GameObject.ActiveSelf);
        Assert.True(GameObject.Find("Signal_2")!.Transform.Find("Green")!.GameObject.ActiveSelf);

        // Brake so as to stop with the front near the end of the platform.
        var next = route.Stations[1];
        // Aiming 30 m short of the platform's far end leaves room on both sides of the range
        // asserted at the end.
        float stopAt = next.AtM + next.LengthM - 30f;
        var brake = host.FindWidget<Button>("DrivingCanvas/DrivingControls/Brake");
        Assert.True(host.RunUntil(() =>
        {
            // Braking distance is v * v / (2a), with v in m/s and a taken as 1.1, plus 5 m in
            // hand. At 60 km/h v is 16.7, so the brake goes on about 126 + 5 = 131 m before
            // stopAt.
            float v = loco.SpeedKmh / 3.6f;
            return Front() >= stopAt - v * v / (2f * 1.1f) - 5f;
        }, 240f), $"front at {Front()} m");
        host.PointerDownOn(brake);
        Assert.True(loco.EmergencyBrake);
        Assert.Equal(0f, throttle.Value);
        Assert.True(host.RunUntil(() => loco.SpeedKmh == 0f, 60f));
        host.PointerUpOn(brake);
        // Pressing the brake has zeroed the throttle, so the train must still be at rest thirty
        // frames after the release.
        host.Step(30);
        Assert.False(loco.EmergencyBrake);
        Assert.Equal(0f, loco.SpeedKmh);
        Console.WriteLine($"stopped with the front at {Front():0.0} m after {host.Context.Time.Time:0.0} s");
        Assert.InRange(Front(), next.AtM + 20f, next.AtM + next.LengthM);
    }
}

public sealed class StartupTests
{
    [Fact]
    public void A_return_to_the_start_up_scene_keeps_one_of_each_process_wide_service_and_opens_the_menu_again()
    {
        using var host = Player.Launch();
        host.WaitForHome();
        var audio = AudioManager.instance;
        Assert.NotNull(audio);
        Assert.True(audio!.background!.IsPlaying, "the menu plays its music");
        host.Click(Player.Find("Tiles/QuickPlayTile"));
        host.SitThroughAd();
        host.WaitForRun(BlyRoute.SceneName);
        Assert.False(audio.background!.IsPlaying, "a run is not played under the menu music");
        // One quick play is one run started.
        Assert.Equal(1, PlayerStats.GetCurrentSession);

        SceneManager.LoadScene(0);
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == "Startup", 2f));
        host.Step(2);
        Assert.Same(audio, AudioManager.instance);
        // Counting the live objects catches a duplicate that the static instance alone would not
        // reveal.
        Assert.Single(EngineObject.FindObjectsOfType<AudioManager>());
        Assert.Single(EngineObject.FindObjectsOfType<AdsConfig>());
        Assert.Single(EngineObject.FindObjectsOfType<AppOpenAds>());
        Assert.Single(EngineObject.FindObjectsOfType<oakhaven.CurrencyManager.CoinSystem>());
        Assert.NotNull(oakhaven.CurrencyManager.CoinSystem.Instance);
        host.WaitForHome();
        Assert.True(audio.background!.IsPlaying, "back on the menu, the music plays again");
        // Back on the menu no run has started: the count is still one.
        Assert.Equal(1, PlayerStats.GetCurrentSession);
    }
}
