using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;
using oakhavenstudio.custommode.Management;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;
using Xunit.Abstractions;

namespace Mainline.Game.Tests.Run;

/// <summary>
/// The authored locomotives with their usual rakes, assembled by the route bootstrap on a long level
/// line and driven through the controls as a player would: pull-away, 0-100 km/h, top speed, and the
/// service and emergency brakes from 100 km/h.
/// </summary>
public sealed class ShippedTrainTests(ITestOutputHelper output)
{
    public sealed record Figures(double MassT, double PullAwayMps2, double ZeroTo100S, double TopSpeedKmh, double ServiceMps2, double EmergencyMps2);

    /// <summary>Drives locomotive <paramref name="index"/> and its usual rake, with the top-speed upgrade bought so the throttle reaches its top speed.</summary>
    public static Figures Measure(int index)
    {
        var design = LocomotiveDesigns.All[index];
        var rake = design.Rake;
        using var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = 10 });
        CustomModeSelectionApi.currentLocomotive = index;
        CustomModeSelectionApi.currentCoach = rake.Coach;
        CustomModeSelectionApi.coachLimit = rake.Coaches;
        CustomModeSelectionApi.GeneratorCarAvailable = rake.GeneratorCar is not null;
        CustomModeSelectionApi.currentGeneratorCar = rake.GeneratorCar ?? 0;
        PlayerPrefs.SetFloat(index + "Speed", design.Traction.TopSpeedKmh);
        customMode? mode = null;
        host.AddScene("Line", _ =>
        {
            var rails = new GameObject("Rails").AddComponent<RouteManager>();
            rails.AddRoute(Mainline.Rail.Route.Straight(Vector3.Zero, new Vector3(0, 0, 60_000)));
            var panel = new GameObject("Panel").AddComponent<DrivingPanel>();
            var ui = DrivingInterface.Build();
            mode = new GameObject("CustomMode").AddComponent<customMode>();
            mode.locomotives = StockPrefabs.LocomotiveList();
            mode.coaches = StockPrefabs.CoachList();
            mode.generatorCar = StockPrefabs.GeneratorCarList();
            mode.trainControls = ui.Variables;
            mode.refrences = new Refrences { demoUI_V3 = panel };
            mode.position = 0.01f;
        });
        host.LoadScene("Line");
        var loco = customModeModules.currentLoco!;
        var v = mode!.trainControls;
        if (!loco.EngineOn) host.Click(v.startEngine!);
        Assert.True(host.RunUntil(() => loco.EngineOn, 5f));
        var throttle = v.throttle!;
        float Now() => host.Context.Time.Time;

        // Full throttle from a standstill.
        throttle.Value = throttle.MaxValue;
        float start = Now();
        host.Run(5f);
        double pullAway = loco.SpeedKmh / 3.6 / (Now() - start);
        Assert.True(host.RunUntil(() => loco.SpeedKmh >= 100f, 900f), $"{design.Name} never reached 100 km/h");
        double zeroTo100 = Now() - start;
        float top = 0;
        // Top speed: until it stops gaining.
        for (int minute = 0; minute < 20; minute++)
        {
            float before = loco.SpeedKmh;
            host.Run(60f);
            top = loco.SpeedKmh;
            if (top - before < 0.5f) break;
        }

        // Back to 100, then the throttle down to a crawl: the service brake takes it down.
        throttle.Value = 100f;
        Assert.True(host.RunUntil(() => loco.SpeedKmh <= 100.01f, 300f));
        double service = MeanDeceleration(host, loco, () => throttle.Value = 5f, () => loco.SpeedKmh <= 5.01f, 5);

        // Back to 100, then the brake button held to a stand.
        throttle.Value = 100f;
        Assert.True(host.RunUntil(() => loco.SpeedKmh >= 99.99f, 600f));
        double emergency = MeanDeceleration(host, loco, () => host.PointerDownOn(v.trainBreak!), () => loco.SpeedKmh == 0f, 0);
        host.PointerUpOn(v.trainBreak!);
        return new Figures(loco.Consist.MassKg / 1000, pullAway, zeroTo100, top, service, emergency);
    }

    /// <summary>Mean deceleration from the present speed to <paramref name="toKmh"/>: (v0² − v1²) / 2s over the distance run.</summary>
    private static double MeanDeceleration(HeadlessHost host, Locomotive loco, Action apply, Func<bool> done, double toKmh)
    {
        double v0 = loco.SpeedKmh / 3.6, from = loco.DistanceM;
        apply();
        Assert.True(host.RunUntil(done, 300f));
        double v1 = toKmh / 3.6;
        return (v0 * v0 - v1 * v1) / (2 * (loco.DistanceM - from));
    }

    public static TheoryData<int, string, double, double, double, double> Kinds => new()
    {
        // Locomotive, kind, 0-100 km/h within (s), top speed within (km/h) — what a driver of such a train would expect.
        { 0, "electric passenger", 60, 120, 120, 140 },
        { 1, "diesel passenger", 90, 180, 110, 140 },
        { 2, "electric express", 50, 100, 150, 180 },
        { 3, "diesel mixed traffic", 120, 240, 100, 120 },
        { 4, "heritage electric", 90, 180, 100, 120 },
        { 5, "heritage diesel", 120, 240, 90, 110 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachShippedTrainPullsRunsAndStopsLikeItsKind(int index, string kind, double fastest100S, double slowest100S, double lowestTopKmh, double highestTopKmh)
    {
        var f = Measure(index);
        var d = LocomotiveDesigns.All[index];
        output.WriteLine($"{d.Name} ({kind}): {f.MassT:0} t, pull-away {f.PullAwayMps2:0.00} m/s², 0-100 {f.ZeroTo100S:0} s, top {f.TopSpeedKmh:0} km/h, service {f.ServiceMps2:0.00}, emergency {f.EmergencyMps2:0.00} m/s²");
        // A passenger-length train of 550-750 t pulls away gently, not like a car.
        Assert.InRange(f.MassT, 550, 750);
        Assert.InRange(f.PullAwayMps2, 0.3, 0.5);
        Assert.InRange(f.ZeroTo100S, fastest100S, slowest100S);
        // It reaches its own top speed with its usual rake on the level, and that speed suits its kind.
        Assert.InRange(f.TopSpeedKmh, d.Traction.TopSpeedKmh - 0.5, d.Traction.TopSpeedKmh + 0.01);
        Assert.InRange(d.Traction.TopSpeedKmh, lowestTopKmh, highestTopKmh);
        Assert.InRange(f.ServiceMps2, 0.7, 1.0);
        Assert.InRange(f.EmergencyMps2, 1.2, 1.4);
    }
}
