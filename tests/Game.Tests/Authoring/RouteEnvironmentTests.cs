using System.Numerics;
using DynamicCamera;
using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Authoring;

public sealed class RouteEnvironmentTests
{
    /// <summary>
    /// The game is registered first, because that adds the scenes LoadScene looks up. The caller
    /// owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Route(string scene)
    {
        var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(scene);
        return host;
    }

    public static TheoryData<string> Routes => new() { BlyRoute.SceneName, MumbaiRoute.SceneName };

    /// <summary>
    /// Any name but the first route's gives Mumbai's data, so a route added to Routes needs its own
    /// case here.
    /// </summary>
    private static RouteData DataOf(string scene) => scene == BlyRoute.SceneName ? BlyRoute.Data : MumbaiRoute.Data;

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_ground_lies_where_it_is_drawn_and_cameras_cut_only_to_clear_places(string scene)
    {
        using var host = Route(scene);
        var route = DataOf(scene);
        var plan = new TrackPlan(route);
        var ground = EngineObject.FindObjectOfType<HeightfieldCollider>()!;
        // Under the rails the formation, under the bridge the valley.
        foreach (float s in new[] { 200f, 1000f, 2000f, 3000f, 4500f, 6000f })
        {
            // The ground departs from the formation near a bridge, so 120 m either side is left
            // out: a bridge from 1900 to 1950 m would drop the sample at 2000.
            if (route.Bridges.Any(b => s > b.FromM - 120f && s < b.ToM + 120f)) continue;
            var rail = plan.PoseAt(s).Offset(RouteBuilder.LineOffset(route, 0));
            Assert.InRange(ground.HeightAt(rail.X, rail.Z), rail.Y - 1.2f, rail.Y - 0.6f);
        }
        var bridge = route.Bridges[0];
        var mid = plan.PoseAt((bridge.FromM + bridge.ToM) / 2f).Position;
        Assert.InRange(ground.HeightAt(mid.X, mid.Z), mid.Y - bridge.DepthM - 0.5f, mid.Y - bridge.DepthM + 0.5f);

        // A director standing in for the locomotive at places along the line.
        var probe = new GameObject("Probe");
        // The director is handed the scene's current camera, so each cut it makes moves that
        // camera, and the position is read back from there.
        var director = probe.AddComponent<DynamicCameraController>(d => d.dynamicCamera = DynamicCamera.DynamicCamera.Current);
        var camera = DynamicCamera.DynamicCamera.Current!.Transform;
        int placed = 0;
        for (float s = 100f; s < plan.LengthM - 300f; s += 250f)
        {
            var pose = plan.PoseAt(s);
            probe.Transform.SetPositionAndRotation(pose.Offset(RouteBuilder.LineOffset(route, 0)), MathUtil.FromEulerDegrees(0, pose.Yaw * MathUtil.Rad2Deg, 0));
            for (int k = 0; k < 12; k++)
            {
                // Only successful searches are judged; a failed one leaves nothing new to check.
                if (!director.FindRandomCameraPosition(untestedOnTimeout: false)) continue;
                placed++;
                var p = camera.Position;
                Assert.False(Physics.CheckSphere(p, 0.5f, GameLayers.EnvironmentMask), $"a cut at {s:0} m lands inside scenery at {p}");
                Assert.True(p.Y > ground.HeightAt(p.X, p.Z) + 0.5f, $"a cut at {s:0} m lands under the ground at {p}");
            }
        }
        // Keeps the test from passing on failed searches alone. With 12 tries at each place, more
        // than 200 cuts need at least 17 places that work.
        Assert.True(placed > 200);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Trackside_posts_stand_clear_of_the_scenery_and_set_off_no_signal(string scene)
    {
        using var host = Route(scene);
        var data = DataOf(scene);
        // Fixed nodes ride on the locomotive, so they are left out before counting against the
        // route's trackside posts.
        var posts = EngineObject.FindObjectsOfType<DynamicCameraNode>().Where(n => !n.Fixed).ToList();
        Assert.Equal(data.CameraPosts.Length, posts.Count);
        var ground = EngineObject.FindObjectOfType<HeightfieldCollider>()!;
        foreach (var post in posts)
        {
            var p = post.Transform.Position;
            Assert.Equal(GameLayers.CameraNode, post.GameObject.Layer);
            Assert.False(Physics.CheckSphere(p, 1f, GameLayers.EnvironmentMask), $"{post.GameObject.Name} at {p} stands in scenery");
            Assert.True(p.Y >= ground.HeightAt(p.X, p.Z) + 1f, $"{post.GameObject.Name} at {p} is under the ground");
            // A trigger reports overlaps without blocking anything that passes through it.
            Assert.True(post.GetComponent<Collider>()!.IsTrigger);
        }
        // Scenery and posts sit inside and beside signal volumes without touching them off.
        host.Run(1f);
        for (int i = 0; i < data.Signals.Length; i++)
            Assert.True(GameObject.Find("Signal_" + i)!.Transform.Find("Green")!.GameObject.ActiveSelf, $"signal {i}");
        // The locomotive must be present too, so the green signals were seen in a scene with its
        // train.
        Assert.NotNull(customModeModules.currentLoco);
    }

    [Fact]
    public void A_route_without_its_own_posts_gets_them_at_its_platform_ends_curves_bridges_and_crossings()
    {
        // The with expression makes a changed copy, leaving the shared route data as it was for
        // other tests.
        var route = BlyRoute.Data with { CameraPosts = Array.Empty<CameraPostData>() };
        var posts = RouteCameraPosts.For(route);
        // Two posts for each station, one for each end, and one for each curve, bridge and
        // crossing; straight sections have radius 0 and get none.
        Assert.Equal(route.Stations.Length * 2 + route.Sections.Count(s => s.RadiusM != 0) + route.Bridges.Length + route.Crossings.Length, posts.Count);
        // The outside of the first curve (a right-hander) is its left.
        float firstCurve = route.Sections[0].LengthM + route.Sections[1].LengthM / 2f;
        Assert.Contains(posts, p => p.AtM == firstCurve && p.SideM < 0);
        Assert.Contains(posts, p => p.AtM == route.Crossings[0].AtM + 15f);
        Assert.Contains(posts, p => p.UpM < 0);
    }
}
