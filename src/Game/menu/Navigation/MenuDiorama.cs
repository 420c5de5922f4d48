using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;

/// <summary>
/// The world behind the home panel: a short piece of line with a station, built by the route builder
/// like any route, with the quick-play train standing at the platform and a camera drifting slowly past.
/// </summary>
public static class MenuDiorama
{
    public static readonly RouteData Route = new()
    {
        SceneName = "MenuDiorama",
        Seed = 4101,
        Sections = new TrackSection[] { new(420), new(360, 900), new(320) },
        Grades = new GradeChange[] { new(0, 0), new(520, 4) },
        Stations = new StationData[] { new("BLYVALE JUNCTION", 150, 230, PlatformSide.Left) },
        SpeedLimits = new SpeedLimitData[] { new(0, 30) },
        Signals = new SignalData[] { new(400) },
        TreeDensity = 9f,
        BuildingsPerStation = 8,
        StartM = 360,
    };

    public const float HazeStartM = 160f;
    public const float HazeEndM = 800f;

    /// <summary>The camera's parent: what the home screen's drift moves.</summary>
    public const string CameraRigName = "MenuCameraRig";

    /// <summary>How far, and which way along world z, the home screen drifts the camera: from 16 m to 4 m ahead of the train.</summary>
    public const float DriftDistanceZ = -12f;

    /// <summary>The front of the standing train, metres along the line.</summary>
    public const float TrainFrontM = 360f;

    public sealed class Geometry
    {
        public required RouteGeometry Scenery { get; init; }
    }

    /// <summary>Work that can be done before the menu replaces the current scene: the line's scenery.</summary>
    public static Geometry Prepare(PreparationProgress progress) => new() { Scenery = RouteBuilder.Prepare(Route, progress) };

    /// <summary>Builds the diorama and returns its root (the navigator shows it only with the home panel).</summary>
    public static GameObject Build(Geometry geometry)
    {
        var root = new GameObject("HomeDiorama");
        var built = RouteBuilder.Build(geometry.Scenery, root.Transform);
        var plan = built.Plan;
        float line = RouteBuilder.LineOffset(Route, 0);

        // The quick-play train: locomotive 0 and coaches 13, standing at the platform.
        float s = TrainFrontM;
        var loco = LocomotiveDesigns.All[0];
        Place(LocomotiveModel.Build(loco, "HomeLocomotive").Root, plan, line, ref s, loco.LengthM + 1.2f, root.Transform);
        var power = CoachDesigns.GeneratorCars[4];
        Place(CoachModel.Build(power, "HomePowerCar"), plan, line, ref s, power.LengthM + 1.2f, root.Transform);
        var coach = CoachDesigns.Coaches[13];
        for (int i = 0; i < 3; i++) Place(CoachModel.Build(coach, "HomeCoach" + i), plan, line, ref s, coach.LengthM + 1.2f, root.Transform);

        var rig = new GameObject(CameraRigName);
        rig.Transform.SetParent(root.Transform, false);
        var cameraObject = new GameObject("MenuCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.NearClipPlane = 0.3f;
        // A nearer haze than a route's: the home view is a backdrop, and a shorter view draws faster.
        RenderSettings.FogStartDistance = HazeStartM;
        RenderSettings.FogEndDistance = HazeEndM;
        camera.FarClipPlane = HazeEndM;
        cameraObject.AddComponent<DriftCamera>(d =>
        {
            d.plan = plan;
            d.lineOffset = line;
            // Placed beside the train; the home screen's drift moves it along (see GdprCompliance).
            d.fromM = TrainFrontM + 16f;
            d.toM = TrainFrontM + 16f;
            d.lookAtM = TrainFrontM - 14f;
        });
        return root;
    }

    private static void Place(GameObject car, TrackPlan plan, float line, ref float frontM, float lengthM, Transform parent)
    {
        float mid = frontM - lengthM / 2f;
        var a = plan.PoseAt(mid + 1f).Offset(line);
        var b = plan.PoseAt(mid - 1f).Offset(line);
        var forward = Vector3.Normalize(a - b);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        float pitch = -MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        car.Transform.SetParent(parent, false);
        car.Transform.SetPositionAndRotation((a + b) / 2f, MathUtil.FromEulerDegrees(pitch * MathUtil.Rad2Deg, yaw * MathUtil.Rad2Deg, 0f));
        frontM -= lengthM;
    }
}

/// <summary>Keeps the camera beside the standing train looking at it (gliding between two places when they differ), in its rig's frame.</summary>
public sealed class DriftCamera : Behaviour
{
    public TrackPlan? plan;
    public float lineOffset;
    public float fromM, toM;
    /// <summary>Where along the line the camera looks (the train's middle).</summary>
    public float lookAtM;
    /// <summary>Seconds for one way along the drift.</summary>
    public float periodSeconds = 40f;
    /// <summary>Beside the line on the open side, away from the platform.</summary>
    public float sideM = 8.5f;
    public float heightM = 2.6f;

    protected override void LateUpdate()
    {
        if (plan is null) return;
        // Real time, so a paused game (time scale 0 after a run) does not freeze the menu.
        float t = 0.5f - 0.5f * MathF.Cos(Time.UnscaledTime * MathF.PI / periodSeconds);
        float s = fromM + (toM - fromM) * t;
        var pose = plan.PoseAt(s);
        var eye = pose.Offset(lineOffset + sideM, heightM);
        var target = plan.PoseAt(lookAtM + (s - fromM) * 0.4f).Offset(lineOffset + 1.5f, 2.4f);
        var dir = Vector3.Normalize(target - eye);
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        Transform.SetLocalPositionAndRotation(eye, MathUtil.FromEulerDegrees(pitch * MathUtil.Rad2Deg, yaw * MathUtil.Rad2Deg, 0f));
    }
}
