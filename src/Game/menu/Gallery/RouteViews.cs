using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring.Routes;

/// <summary>
/// A showroom of the routes' landmarks, reachable only with --scene RouteViews: the hill line's
/// viaduct, tunnel portals and stations, one view every two seconds (so --frames picks one).
/// </summary>
public static class RouteViews
{
    public const string SceneName = "RouteViews";
    public const float SecondsPerView = 2f;

    /// <summary>Where the camera stands: metres along the line, to its side, above the rail, and how far along it looks.</summary>
    public readonly record struct View(float AtM, float SideM, float HeightM, float LookAtM);

    public static readonly View[] Views =
    {
        new(GhatRoute.ViaductPictureM, 60f, 6f, 1760f),     // the viaduct from the valley side
        new(1700f, -40f, -26f, 1820f),                      // under the arches
        new(4120f, 6f, 4f, 4200f),                          // the lower portal from the cutting
        new(4640f, -5f, 4f, 4560f),                         // the upper portal looking back
        new(4300f, 0f, 3f, 4400f),                          // inside the bore
        new(300f, 14f, 5f, 120f),                           // the foot station
        new(3400f, -14f, 5f, 3260f),                        // the halfway station
        new(4380f, 60f, 40f, 4380f),                        // the hill over the tunnel
    };

    public static void Build(Scene scene)
    {
        _ = scene;
        var built = RouteBuilder.Build(GhatRoute.Data);
        var cam = new GameObject("ViewCamera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 55f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = RouteBuilder.FogEndM;
        cam.AddComponent<ViewCycler>(v => v.plan = built.Plan);
    }
}

/// <summary>Moves the camera through the showroom's views.</summary>
public sealed class ViewCycler : Behaviour
{
    public TrackPlan? plan;

    protected override void LateUpdate()
    {
        if (plan is null) return;
        var views = RouteViews.Views;
        // By frame, so that --frames picks the same view however fast the machine draws.
        var v = views[(int)(Time.FrameCount / (RouteViews.SecondsPerView * 60f)) % views.Length];
        var eye = plan.PoseAt(v.AtM).Offset(v.SideM, v.HeightM);
        var target = plan.PoseAt(v.LookAtM).Offset(0f, 2f);
        var dir = Vector3.Normalize(target - eye);
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        Transform.SetPositionAndRotation(eye, MathUtil.FromEulerDegrees(pitch, yaw, 0f));
    }
}
