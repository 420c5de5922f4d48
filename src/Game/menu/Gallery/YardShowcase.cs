using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Yard;
using Mainline.Rail;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// Showroom scenes of the Mumbai yard's activities, reachable only with --scene; each plays its
/// activity quickly (the drive in is skipped, the guide's buttons pressed as they show) and holds its
/// moment: "YardAbove" (the yard from above with the train at the stop), "YardSwap" (the shunter just
/// handed over), "YardCoupling" (the shunter backing onto the rake), "YardCoupled" (the rake on the
/// shunter after the fade), "YardDecoupled" (the engine drawn away from the standing coaches) and
/// "YardResult" (the result panel after the shunting).
/// </summary>
public static class YardShowcase
{
    public enum Moment { Above, Swap, Coupling, Coupled, Decoupled, Result }

    public static void Register(EngineContext context, int firstBuildIndex)
    {
        foreach (var m in Enum.GetValues<Moment>())
            context.Scenes.Register("Yard" + m, scene => Build(m), firstBuildIndex + (int)m);
    }

    private static void Build(Moment moment)
    {
        CustomModeSelectionApi.currentLocomotive = 0;
        CustomModeSelectionApi.currentCoach = 12;
        CustomModeSelectionApi.GeneratorCarAvailable = true;
        CustomModeSelectionApi.currentGeneratorCar = 4;
        CustomModeSelectionApi.coachLimit = 9;
        CustomModeSelectionApi.MixedCoachMode = false;
        CustomModeSelectionApi.Mission = true;
        CustomModeSelectionApi.MissionsIndex = moment == Moment.Decoupled ? YardMissions.DecouplingMission : YardMissions.ShuntingMission;
        new GameObject("CoinSystem").AddComponent<CoinSystem>();
        RouteScene.Build(MumbaiRoute.Data);
        new GameObject("YardDirector").AddComponent<YardDirector>(d => d.moment = moment);
    }
}

/// <summary>Plays a yard moment through the guide's buttons and the controls, then holds it (time scale 0).</summary>
public sealed class YardDirector : Behaviour
{
    public YardShowcase.Moment moment;

    protected override void Start() => StartCoroutine(moment == YardShowcase.Moment.Decoupled ? Decoupling() : Shunting());

    private static IEnumerator Answer()
    {
        var guide = Dilouge.instance!;
        while (guide.next is not { } n || !n.GameObject.ActiveInHierarchy) yield return null;
        yield return new WaitForSeconds(0.1f);
        guide.next!.OnClick.Invoke();
        yield return null;
    }

    private static IEnumerator StartEngine()
    {
        yield return Answer();
        yield return Answer();
        GameObject.Find("StartEngine")?.GetComponent<Button>()?.OnClick.Invoke();
        yield return Answer();
    }

    /// <summary>Puts the train with its front at a marker, standing, as if driven there.</summary>
    private static void StandAt(Locomotive loco, string marker)
    {
        var rails = FindObjectOfType<RouteManager>()!;
        var route = rails.GetRoute(loco.RouteIndex)!;
        double front = YardMissions.Nearest(route, GameObject.Find(marker)!.Transform.Position);
        rails.PositionAlongRails = (float)((front - loco.Vehicle.LengthM / 2f) / route.LengthM);
        rails.ApplyRoute(loco, loco.RouteIndex, true);
        loco.SpeedKmh = 0f;
        customModeModules._throttle!.Value = 0f;
    }

    private IEnumerator Shunting()
    {
        yield return StartEngine();
        var loco = customModeModules.currentLoco!;
        StandAt(loco, "ShuntingStopMarker");
        var stop = FindObjectOfType<ShuntingTrigger>()!;
        while (!stop.isStopped) yield return null;
        if (moment == YardShowcase.Moment.Above)
        {
            var top = new GameObject("TopCamera") { Tag = Camera.MainCameraTag };
            top.AddComponent<Camera>(c => { c.FieldOfView = 45f; c.FarClipPlane = 1500f; });
            foreach (var v in CameraController.instance!.cameras) v.camera?.SetActive(false);
            top.Transform.Position = new Vector3(-110f, 105f, 360f);
            top.Transform.LookAt(new Vector3(-22f, 0f, 640f));
            // Only the yard in the picture.
            foreach (var canvas in FindObjectsOfType<Canvas>()) canvas.GameObject.SetActive(false);
            yield return new WaitForSeconds(1f);
            Time.TimeScale = 0f;
            yield break;
        }
        yield return Answer();
        yield return Answer();
        var shunter = stop.Wds6!;
        if (moment == YardShowcase.Moment.Swap)
        {
            yield return new WaitForSeconds(2.5f);
            Time.TimeScale = 0f;
            yield break;
        }
        yield return Answer();
        var throttle = GameObject.Find("YardCanvas/ShunterControls/ShunterThrottle")!.GetComponent<Slider>()!;
        throttle.Value = -12f;
        var coupling = FindObjectOfType<ShuntCoupller>()!;
        // Quicker to the coaches: most of the way back, a few metres short of them.
        var rails = FindObjectOfType<RouteManager>()!;
        double couple = ShuntCoupller.YardPosition * rails.GetRoute(MumbaiRoute.ShuntingRoute)!.LengthM;
        rails.PositionAlongRails = (float)((couple + 16) / rails.GetRoute(MumbaiRoute.ShuntingRoute)!.LengthM);
        rails.ApplyRoute(shunter, MumbaiRoute.ShuntingRoute, true);
        shunter.SpeedKmh = -10f;
        if (moment == YardShowcase.Moment.Coupling)
        {
            // The orbit view from beside the shunter, the coaches it is backing onto in the picture.
            var rig = CameraController.instance!;
            rig.ChangeCamera(0, false);
            var orbit = rig.cameras[0].camera!.GetComponent<Mainline.Sdks.OrbitCamera>()!;
            orbit.Yaw = -70f;
            orbit.Pitch = 16f;
            orbit.Distance = 26f;
            while (shunter.DistanceM > couple + 4) yield return null;
            Time.TimeScale = 0f;
            yield break;
        }
        while (!coupling.check) yield return null;
        while (Dilouge.instance!.characterDialogue!.Value != YardMissions.Lines[ShuntCoupller.CoupledLine].Text) yield return null;
        if (moment == YardShowcase.Moment.Coupled)
        {
            yield return new WaitForSeconds(2f);
            Time.TimeScale = 0f;
            yield break;
        }
        yield return Answer();
        throttle.Value = 12f;
        var end = GameObject.Find("SpurEndMarker")!.Transform.Position;
        while (Vector3.Distance(shunter.Transform.Position, end) > 9f) yield return null;
        customModeModules.emergencyBreak(true, shunter);
        throttle.Value = 0f;
        while (GameOverManager.instance!.heading is not { IsActiveAndEnabled: true }) yield return null;
        yield return new WaitForSeconds(3.5f);
        Time.TimeScale = 0f;
    }

    private IEnumerator Decoupling()
    {
        yield return StartEngine();
        var loco = customModeModules.currentLoco!;
        StandAt(loco, "DecouplingStopMarker");
        var stop = FindObjectOfType<ShuntingManager>()!;
        while (!stop.stoped) yield return null;
        yield return Answer();
        yield return Answer();
        while (!stop.deCouple!.GameObject.ActiveSelf) yield return null;
        stop.deCouple.OnClick.Invoke();
        yield return Answer();
        yield return Answer();
        customModeModules._throttle!.Value = 20f;
        double from = loco.DistanceM;
        while (loco.DistanceM < from + 70) yield return null;
        // From ahead of the engine, looking back past it at the coaches left standing.
        CameraController.instance!.ChangeCamera(4, false);
        yield return new WaitForSeconds(1.6f);
        Time.TimeScale = 0f;
    }
}
