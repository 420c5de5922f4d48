using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;
using oakhavenstudio.custommode.Management;

namespace Mainline.Game.Authoring.Routes;

/// <summary>Everything a route scene holds besides its scenery: rails, train bootstrap, controls and camera.</summary>
public static class RouteScene
{
    /// <summary>
    /// A route table's scene: its scenery is prepared off the main thread during an asynchronous load
    /// (the menu's loading panel keeps moving), then the objects are made in the activating frame.
    /// </summary>
    public static PreparedScene For(RouteData route) =>
        new(progress => Prepare(route, progress), (_, prepared) => Build((Prepared)prepared));

    /// <summary>
    /// A route scene's work that needs no objects: the scenery, the running lines as railroad routes, and
    /// the reversed routes of a round trip (<see cref="RouteTrip.ReturnRoutes"/>).
    /// </summary>
    public sealed record Prepared(RouteGeometry Geometry, Rail.Route[] Lines, Rail.Route[] Returns,
        (float[] Heights, int Columns, int Rows, Vector2 Origin) Ground);

    public static Prepared Prepare(RouteData route, PreparationProgress? progress = null)
    {
        var geometry = RouteBuilder.Prepare(route, progress);
        var lines = geometry.LinePoints.Select(points => Rail.Route.Through(points, name: route.SceneName)).ToArray();
        // The driving screen's painted sprites and the scene's voices, so that making its objects only
        // has to look them up.
        HudSprites.PaintAll();
        foreach (var st in route.Stations) Voices.Preload(Voices.AnnouncementId(st.Name));
        foreach (var m in route.Missions) foreach (var line in m.Guide) Voices.Preload(line.Clip);
        // The synthesised train and weather sounds too (made once per process).
        TrainSounds.PrepareSamples();
        WeatherSounds.PrepareSamples();
        // The ground the cameras keep out of, laid on its grid here rather than in the activating frame.
        var ground = RouteEnvironment.Ground(geometry.Plan, route);
        return new Prepared(geometry, lines, RouteTrip.ReturnRoutes(route, geometry.LinePoints), ground);
    }

    public static BuiltRoute Build(RouteData route) => Build(Prepare(route));

    public static BuiltRoute Build(Prepared prepared)
    {
        var route = prepared.Geometry.Data;
        GameLayers.Register();
        var built = RouteBuilder.Build(prepared.Geometry);
        RouteEnvironment.Build(built, ground: prepared.Ground);
        RouteCameraPosts.Build(built);

        var rails = new GameObject("RouteManager");
        var manager = rails.AddComponent<RouteManager>();
        foreach (var line in prepared.Lines) manager.AddRoute(line);
        foreach (var back in prepared.Returns) manager.AddRoute(back);
        YardLayout.AddRoutes(manager, built);
        var yard = Yard.YardScene.Build(built, manager);

        var panel = new GameObject("DemoUI").AddComponent<DrivingPanel>();
        var ui = DrivingInterface.Build();
        var hud = DrivingHud.Build();
        ResultPanel.Build();
        float trainFront = SelectedLocomotiveLengthM();
        var trip = RouteTrip.Build(built, manager, trainFront);
        GuidePanel.Build(trip.Announcements);

        var locomotives = StockPrefabs.LocomotiveList();
        var bootstrap = new GameObject("CustomMode");
        var mode = bootstrap.AddComponent<customMode>();
        mode.locomotives = locomotives;
        mode.coaches = StockPrefabs.CoachList();
        mode.generatorCar = StockPrefabs.GeneratorCarList();
        mode.trainControls = ui.Variables;
        // The rig comes after the bootstrap, so that it binds once the train is built and anchored.
        // Past the fog's end everything is fog-coloured: no camera draws farther.
        var rig = CameraRig.Build(RouteBuilder.FogEndM);
        // Photo mode clears the driving screen whole (the engine card too) and the HUD and camera buttons.
        RunWorld.Build(built.Sun, rig, ui.Variables.controlsUi!, RunWorld.RouteGround(built), ui.Canvas.GameObject, hud.Canvas.GameObject, rig.Canvas.GameObject);
        mode.refrences = new Refrences { demoUI_V3 = panel, cameraController = rig.Controller };
        mode.trainControls.dynamicCamera = rig.DynamicCameraObject;
        mode.shadow = built.Sun;
        mode.trackNumber = 0;
        mode.position = StartFraction(built, manager.GetRoute(0)!, LocomotiveDesigns.All[0].LengthM + 1.2f);

        // After the bootstrap: a mission's start replaces the route's own.
        var missions = new GameObject("MissionController").AddComponent<MissionController>();
        if (route.Missions.Length > 0)
            missions.mission = Missions.MissionScene.Build(built, trip, manager, trainFront, ui.Variables.EngineStartUi, yard);
        return built;
    }

    /// <summary>Length over couplers of the locomotive the run selection names.</summary>
    private static float SelectedLocomotiveLengthM()
    {
        int i = Math.Clamp(oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentLocomotive, 0, LocomotiveDesigns.All.Length - 1);
        return LocomotiveDesigns.All[i].LengthM + 1.2f;
    }

    /// <summary>The fraction of the train's line where the locomotive's middle stands when its front is at the start mark.</summary>
    public static float StartFraction(BuiltRoute built, Rail.Route line, float locomotiveLengthM)
    {
        float originS = built.Data.StartM - locomotiveLengthM / 2f;
        var points = built.LinePoints[0];
        double along = 0;
        for (int i = 1; i < points.Length; i++)
        {
            float s0 = (i - 1) * 10f;
            float seg = Vector3.Distance(points[i - 1], points[i]);
            if (originS <= s0 + 10f)
            {
                along += seg * Math.Clamp((originS - s0) / 10f, 0f, 1f);
                break;
            }
            along += seg;
        }
        return (float)(along / line.LengthM);
    }
}
