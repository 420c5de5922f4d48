/*
 * Builds a route scene in code, so that headless tests can drive a train without scene assets.
 * Start makes the host, runs the caller's selection callback, registers Build as a scene and loads
 * it, so choices made in the callback are in place before any scene object exists. Build lays one
 * straight 3000 m route, creates the driving widgets, cameras and sun, and then hands them to
 * customMode together with the vehicle prefabs from Loco and Car. TripFixture calls Build directly
 * from its own scene and adds the HUD, panels and colliders around it.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.Controllers;
using oakhavenstudio.custommode.Management;

namespace Mainline.Game.Tests.Run;

/// <summary>A small route scene: a straight line, light models, the driving widgets and a rig with one view of every kind.</summary>
public sealed class TrainFixture
{
    public const string Scene = "Fixture";

    /// <summary>The rig: one view of every kind, in the kinds' order.</summary>
    public CameraController CameraRig { get; private set; } = null!;

    /// <summary>
    /// Build makes one view per CameraType value, so First finds a match once the scene is loaded;
    /// before that CameraRig is null. The result stays null until something assigns the view's
    /// cameraPosition, which Build leaves unset.
    /// </summary>
    public Transform? Anchor(CameraType type) => CameraRig.cameras.First(v => v.cameraType == type).cameraPosition;

    public customMode Mode { get; private set; } = null!;
    public Light Sun { get; private set; } = null!;
    public GameObject DynamicCamera { get; private set; } = null!;

    /// <summary>Locomotives: 0 electric with pantograph, 1 diesel, 2 without a control component, 3 diesel.</summary>
    public static Prefab Loco(int index) => new("Loco" + index, () =>
    {
        var go = new GameObject("Loco" + index) { Tag = "Loco" };
        // TripFixture relies on these 20 m: it adds half of them to DistanceM to get the front,
        // and sizes the locomotive's collider to match.
        go.AddComponent<RailVehicle>(v => v.LengthM = 20f);
        go.AddComponent<Locomotive>();
        go.AddComponent<DynamicCamera.DynamicCameraController>();
        // Index 2 leaves here, before the lamp, cab and LocomotiveController exist, which gives
        // tests a locomotive that has nothing to control.
        if (index == 2) return go;
        var light = GameObject.Create("Lamp", go.Transform);
        var cab = GameObject.Create("Cab", go.Transform, new Vector3(0, 3, 8));
        var c = go.AddComponent<LocomotiveController>();
        c.headLights = new[] { light };
        c.locomotiveCameraTransforms = new[] { new locomotiveCameraTransform { cameraTransform = cab, CameraType = CameraType.CABIN } };
        // Index 0 alone gets the animator and its pantoUp parameter; 1 and 3 keep the controller
        // without a pantograph.
        if (index == 0)
        {
            var animator = go.AddComponent<Animator>();
            animator.AddParameter("pantoUp", AnimatorParameterType.Bool);
            c.pantographAnimator = animator;
            c.hasPantographAnim = true;
        }
        return go;
    });

    public static Prefab Car(string name) => new(name, () =>
    {
        var go = new GameObject(name);
        // Coaches and generator cars share these 22 m, the length TripFixture also uses for the
        // wagon colliders.
        go.AddComponent<RailVehicle>(v => v.LengthM = 22f);
        go.AddComponent<Wagon>();
        GameObject.Create("doorview", go.Transform);
        GameObject.Create("doorviewR", go.Transform);
        GameObject.Create("reverse", go.Transform);
        return go;
    });

    public void Build(Scene _)
    {
        var rails = new GameObject("Rails").AddComponent<RouteManager>();
        rails.AddRoute(Mainline.Rail.Route.Straight(Vector3.Zero, new Vector3(0, 0, 3000)));
        var panel = new GameObject("Panel").AddComponent<DrivingPanel>();
        var canvas = UI.CreateCanvas("Canvas");
        var controls = UI.CreateStretched("Controls", canvas.Transform);
        var horn = UI.CreateButton("Horn", controls, new Vector2(-600, 0), new Vector2(120, 120));
        var light = UI.CreateButton("Light", controls, new Vector2(-400, 0), new Vector2(120, 120));
        var brake = UI.CreateButton("Brake", controls, new Vector2(600, 0), new Vector2(200, 200));
        var throttleRt = UI.Create("Throttle", controls, new Vector2(-800, 0), new Vector2(80, 500));
        // The scale is read as km/h: TripFixture.Run writes a speed straight into Value, so 100 is
        // the highest speed a test can set here.
        var throttle = throttleRt.GameObject.AddComponent<Slider>(s => { s.Direction = SliderDirection.BottomToTop; s.MaxValue = 100f; });
        var start = UI.CreateStretched("Start", canvas.Transform, 300);
        var startButton = UI.CreateButton("StartEngine", start, Vector2.Zero, new Vector2(300, 100));
        // The scene opens with the controls hidden and the start panel showing.
        controls.GameObject.SetActive(false);
        DynamicCamera = new GameObject("DynamicCamera");
        DynamicCamera.AddComponent<Camera>();
        DynamicCamera.AddComponent<DynamicCamera.DynamicCamera>(d => { d._nodeLayer = 8; d._environmentLayer = 9; });
        DynamicCamera.SetActive(false);
        Sun = new GameObject("Sun").AddComponent<Light>();

        Mode = new GameObject("CustomMode").AddComponent<customMode>();
        // List positions match the indices Loco understands, so choosing entry 2 selects the
        // locomotive without a controller.
        Mode.locomotives = Enumerable.Range(0, 4).Select(i => new Locomotives { locomotive = Loco(i) }).ToList();
        Mode.coaches = Enumerable.Range(0, 14).Select(i => new Coaches { coach = Car("C" + i) }).ToList();
        Mode.generatorCar = Enumerable.Range(0, 5).Select(i => new GeneratorCar { generatorCar = Car("G" + i) }).ToList();
        Mode.trainControls = new customModeVariables
        {
            horn = horn, headLight = light, trainBreak = brake, startEngine = startButton, throttle = throttle,
            controlsUi = controls.GameObject, EngineStartUi = start.GameObject, dynamicCamera = DynamicCamera,
        };
        // Views are derived from the enum, so a new CameraType gets one without a change here;
        // masterCamer is true for it unless it is added to the two exceptions.
        CameraRig = new GameObject("Rig").AddComponent<CameraController>(r =>
            r.cameras = Enum.GetValues<CameraType>().Select(t => new Cameras { cameraType = t, masterCamer = t is not (CameraType.ORBIT or CameraType.DYNAMICCAMERA) }).ToArray());
        Mode.refrences = new Refrences { demoUI_V3 = panel, cameraController = CameraRig };
        Mode.shadow = Sun;
        Mode.trackNumber = 0;
        // A fraction of the route's length: 0.5 of 3000 m places the train at 1500 m. Distances in
        // the trip tests count on it.
        Mode.position = 0.5f;
    }

    public static (HeadlessHost Host, TrainFixture Fixture) Start(Action? selection = null)
    {
        var host = new HeadlessHost();
        var fixture = new TrainFixture();
        // Must stay ahead of LoadScene, or the scene would be built before the selection is made.
        selection?.Invoke();
        host.AddScene(Scene, fixture.Build);
        host.LoadScene(Scene);
        return (host, fixture);
    }
}
