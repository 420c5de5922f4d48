using System.Numerics;
using DynamicCamera;
using Mainline.Engine;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.custommode.Controllers;

namespace Mainline.Game.Tests.Authoring;

/// <summary>Every camera point on every model shows what its name promises, and nothing of the model cuts through the camera.</summary>
public sealed class CameraPointTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    // The master camera's and the cinematic camera's near planes, on a 16:9 window.
    private const float MasterNear = 0.15f, CinemaNear = 0.3f, Aspect = 16f / 9f;

    public CameraPointTests()
    {
        _host.AddScene("Empty", _ => { });
        _host.LoadScene("Empty");
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<int> Locomotives => new() { 0, 1, 2, 3, 4, 5 };

    private static Vector3 Ahead(Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);

    private static void Clear(ViewProbe probe, Transform point, float fov, float near, string what)
    {
        var nearest = probe.NearestInView(point.Position, point.Rotation, fov, Aspect, 2f);
        Assert.True(nearest is null || nearest.Value.Depth > near, $"{what}: {nearest?.Owner} {nearest?.Depth:0.00} m from the camera");
    }

    [Theory]
    [MemberData(nameof(Locomotives))]
    public void Locomotive_views_show_their_part_and_nothing_cuts_through_them(int index)
    {
        var go = Prefab.Instantiate(StockPrefabs.Locomotive(index));
        var probe = new ViewProbe(go);
        var points = go.GetComponent<LocomotiveController>()!.locomotiveCameraTransforms.ToDictionary(p => p.CameraType, p => p.cameraTransform!.Transform);
        Assert.Equal(new[] { CameraType.CABIN, CameraType.DRIVE, CameraType.FRONT, CameraType.LOCOMOTIVE, CameraType.SIDEVIEW, CameraType.STATIONVIEW }.OrderBy(t => t), points.Keys.OrderBy(t => t));
        foreach (var (type, point) in points) Clear(probe, point, 80f, MasterNear, $"{go.Name} {type}");
        foreach (var child in new[] { "doorview", "doorviewR", "reverse" }) Clear(probe, go.Transform.Find(child)!, 80f, MasterNear, $"{go.Name} {child}");

        // From the driver's seat the line ahead shows through the windscreen, with the desk below it.
        var drive = points[CameraType.DRIVE];
        Assert.Null(probe.FirstHit(drive.Position, Ahead(drive)));
        Assert.Equal("Interior", probe.FirstHit(drive.Position, Vector3.Transform(Vector3.UnitZ, drive.Rotation * MathUtil.FromEulerDegrees(22f, 0, 0)))?.Owner);
        // The cab view looks at the cab from inside it: back wall, ceiling and floor round it (the sides have windows), the desks ahead.
        var cab = points[CameraType.CABIN];
        Assert.Equal("Interior", probe.FirstHit(cab.Position, Ahead(cab))?.Owner);
        foreach (var dir in new[] { -Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitY })
            Assert.Equal("Interior", probe.FirstHit(cab.Position, dir)?.Owner);
        // The outside views look at the locomotive.
        foreach (var type in new[] { CameraType.FRONT, CameraType.LOCOMOTIVE, CameraType.SIDEVIEW, CameraType.STATIONVIEW })
            Assert.True(probe.FirstHit(points[type].Position, Ahead(points[type])) is not null, $"{go.Name} {type} looks past the locomotive");

        // The cinematic posts on the locomotive: at least two, none cutting through the model.
        var director = go.GetComponent<DynamicCameraController>()!;
        Assert.True(director._fixedNodes.Length >= 2);
        foreach (var post in director._fixedNodes)
        {
            Assert.True(post.Fixed);
            Clear(probe, post.Transform, post.FOV, CinemaNear, $"{go.Name} {post.GameObject.Name}");
        }
    }

    public static TheoryData<string, int> Cars()
    {
        var data = new TheoryData<string, int>();
        for (int i = 0; i < CoachDesigns.Coaches.Length; i++) data.Add("coach", i);
        for (int i = 0; i < CoachDesigns.GeneratorCars.Length; i++) data.Add("generator", i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void Door_and_rear_views_of_every_car_look_along_the_train_without_cutting_through_it(string kind, int index)
    {
        var go = Prefab.Instantiate(kind == "coach" ? StockPrefabs.Coach(index) : StockPrefabs.GeneratorCar(index));
        var probe = new ViewProbe(go);
        foreach (var child in new[] { "doorview", "doorviewR", "reverse" })
        {
            var point = go.Transform.Find(child)!;
            Clear(probe, point, 80f, MasterNear, $"{go.Name} {child}");
            // Out of the door along the train, or back from behind it: never into the car's own side.
            Assert.Null(probe.FirstHit(point.Position, Ahead(point)));
        }
        var reverse = go.Transform.Find("reverse")!;
        Assert.True(Vector3.Dot(Ahead(reverse), Vector3.UnitZ) < -0.9f);
    }
}
