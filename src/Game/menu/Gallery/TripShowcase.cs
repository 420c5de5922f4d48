using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using Mainline.Game.Authoring.Routes;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// Showroom scenes of a trip's moments, reachable only with --scene: "TripOverspeed" (the over-speed
/// banner right after the engine starts), "TripGuide" (the guide's first line of Mission 1 on Mumbai)
/// and "TripResult" (the last kilometre into Ashwick Road, braked to the stop mark, then the result panel).
/// </summary>
public static class TripShowcase
{
    public const string Overspeed = "TripOverspeed";
    public const string Guide = "TripGuide";
    public const string Result = "TripResult";

    public static void Register(EngineContext context, int firstBuildIndex)
    {
        context.Scenes.Register(Overspeed, scene => Build(BlyRoute.Data, ShowcaseDirector.Moment.Overspeed), firstBuildIndex);
        context.Scenes.Register(Guide, scene => Build(MumbaiRoute.Data, ShowcaseDirector.Moment.Guide), firstBuildIndex + 1);
        context.Scenes.Register(Result, scene => Build(BlyRoute.Data, ShowcaseDirector.Moment.Result), firstBuildIndex + 2);
    }

    private static void Build(RouteData route, ShowcaseDirector.Moment moment)
    {
        GameEntry.WriteQuickPlaySelection();
        CustomModeSelectionApi.Mission = moment == ShowcaseDirector.Moment.Guide;
        CustomModeSelectionApi.MissionsIndex = 2;
        CustomModeSelectionApi.RoundTripMode = false;
        new GameObject("CoinSystem").AddComponent<CoinSystem>();
        var built = RouteScene.Build(route);
        new GameObject("ShowcaseDirector").AddComponent<ShowcaseDirector>(d =>
        {
            d.moment = moment;
            d.route = built;
        });
    }
}

/// <summary>Plays a showroom moment as a player would: engine start, throttle, brake.</summary>
public sealed class ShowcaseDirector : Behaviour
{
    public enum Moment { Overspeed, Guide, Result }

    public Moment moment;
    public BuiltRoute? route;

    protected override void Start() => StartCoroutine(moment == Moment.Guide ? HoldGuide() : Play());

    /// <summary>Holds the moment for the camera: the game's clock stops once it is fully on screen.</summary>
    private static void Hold() => Time.TimeScale = 0f;

    private IEnumerator HoldGuide()
    {
        while (Dilouge.instance?.dialogueScreen is not { ActiveSelf: true }) yield return null;
        yield return new WaitForSeconds(1.2f);
        Hold();
    }

    private IEnumerator Play()
    {
        yield return new WaitForSeconds(0.3f);
        var start = GameObject.Find("StartEngine")?.GetComponent<Button>();
        start?.OnClick.Invoke();
        var loco = customModeModules.currentLoco;
        while (loco != null && !loco.EngineOn) yield return null;
        var throttle = customModeModules._throttle;
        if (loco == null || throttle == null || route == null) yield break;
        if (moment == Moment.Overspeed)
        {
            throttle.Value = 50;
            loco.SpeedKmh = 42;
            while (HUDAlert.instance is not { isShowing: true }) yield return null;
            yield return new WaitForSeconds(0.8f);
            Hold();
            yield break;
        }

        // The last kilometre: put the train on the line short of Ashwick Road and drive it in.
        var last = route.Data.Stations[^1];
        var rails = FindObjectOfType<Mainline.Rail.RouteManager>()!;
        var measure = new RouteMeasure(route, rails);
        float half = loco.Vehicle.LengthM / 2f;
        rails.PositionAlongRails = measure.FractionForFront(0, last.AtM + 20f, loco.Vehicle.LengthM);
        rails.ApplyRoute(loco, 0, true);
        loco.RestartSplineFollowing();
        loco.SpeedKmh = 38;
        throttle.Value = 38;
        // The markers the jump skipped: the HUD reads the last one behind the train, as if it had passed it.
        HUDTrainStatus? passed = null;
        float best = float.MaxValue;
        foreach (var m in FindObjectsOfType<HUDTrainStatus>())
        {
            var d = m.Transform.Position - loco.Transform.Position;
            float behind = -System.Numerics.Vector3.Dot(d, loco.Transform.Forward);
            if (behind > 0 && behind < best) { best = behind; passed = m; }
        }
        if (passed != null) FindObjectOfType<HUDUIManager>()?.UpdateUI(passed.StationName, passed.SpeedLimit, passed.upcomingHUDTrainStatus, passed);
        float stopAt = measure.RouteDistance(0, last.AtM + last.LengthM - RouteTrip.StopShortOfEndM);
        while (true)
        {
            float left = stopAt - ((float)loco.DistanceM + half);
            if (left < 2f) break;
            float vmax = MathF.Sqrt(2 * 0.6f * MathF.Max(left, 0)) * 3.6f;
            throttle.Value = Math.Clamp(MathF.Min(40f, vmax), 3f, 40f);
            yield return null;
        }
        customModeModules.emergencyBreak(true, loco);
        while (loco.SpeedKmh != 0f) yield return null;
        customModeModules.emergencyBreak(false, loco);
    }
}
