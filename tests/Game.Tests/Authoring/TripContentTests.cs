/*
 * Loads a route's scene in a headless host and checks the objects built for its trip against the
 * RouteData they should follow. The first test runs once per scene name and covers the linked
 * speed markers, the limits over curves and the volume that ends the outbound leg. The second
 * looks at Mumbai alone: its yard, the terrain there and the scene's mission objects. Game
 * registration has to come before LoadScene, and the static lookups that follow depend on the
 * loaded scene.
 */
using Mainline.Engine;
using Mainline.Game.Authoring.Missions;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;

namespace Mainline.Game.Tests.Authoring;

public sealed class TripContentTests
{
    public static TheoryData<string> Routes => new() { BlyRoute.SceneName, MumbaiRoute.SceneName, GhatRoute.SceneName };

    private static RouteData Data(string scene) => RouteCatalog.Find(scene)?.Data ?? MumbaiRoute.Data;

    /// <summary>A part of the scene's trip (the return markers start hidden, so are found through their parent).</summary>
    private static GameObject Child(string name) => GameObject.Find("Trip")!.Transform.Find(name)!.GameObject;

    /// <summary>
    /// Follows the links from the first marker until one has no successor, and returns them in
    /// running order. A marker met twice fails the assertion before it is added, so links that form
    /// a ring end the test instead of looping forever.
    /// </summary>
    private static List<HUDTrainStatus> Chain(HUDTrainStatus first)
    {
        var list = new List<HUDTrainStatus>();
        for (var m = first; m != null; m = m.upcomingHUDTrainStatus)
        {
            Assert.DoesNotContain(m, list);
            list.Add(m);
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Markers_run_in_order_at_every_board_and_platform_end_with_limits_fit_for_the_curves(string scene)
    {
        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(scene);
        var route = Data(scene);
        var plan = new TrackPlan(route);
        var both = new[] { ("OutboundMarkers", false), ("ReturnMarkers", true) };
        foreach (var (rootName, reversed) in both)
        {
            var root = Child(rootName);
            var markers = root.GetComponentsInChildren<HUDTrainStatus>(includeInactive: true).ToList();
            // The walk starts at the first marker found under the root, so that one has to be the
            // head. With repeats ruled out, comparing counts catches a chain that breaks off
            // early: nine links among ten markers fails.
            var chain = Chain(markers[0]);
            Assert.Equal(markers.Count, chain.Count);
            // Every limit board met that way and every platform end has a marker, in running order.
            Assert.Equal(route.Stations.Length, chain.Count(m => m.GameObject.Name.EndsWith("_platform", StringComparison.Ordinal)));
            // One limit may go without a board in a given direction: five limits need at least
            // four boards.
            Assert.True(chain.Count(m => m.GameObject.Name.EndsWith("_board", StringComparison.Ordinal)) >= route.SpeedLimits.Length - 1);
            var z = chain.Select(m => m.Transform.Position).ToList();
            for (int i = 1; i < z.Count; i++) Assert.True(System.Numerics.Vector3.Distance(z[i - 1], z[i]) < 2000f);
            Assert.True(chain[^1].stopCalculatingDistance);
            Assert.All(chain, m => Assert.InRange(HUDUIManager.ParseLimit(m.SpeedLimit), 25, 120));
        }

        // No limit over a curve exceeds what its radius carries (about 4.4 km/h per root metre, a canted curve).
        float s = 0;
        foreach (var section in route.Sections)
        {
            // A radius of zero marks a straight, and Abs drops the sign of a curve's radius.
            // Curves are sampled every 10 m in both directions. A radius of 400 m allows 4.4 * 20
            // = 88 km/h, so a limit of 90 there would fail.
            if (section.RadiusM != 0)
                for (float d = s; d < s + section.LengthM; d += 10)
                    foreach (bool back in new[] { false, true })
                        Assert.True(RouteTrip.LimitAt(route, d, back) <= 4.4f * MathF.Sqrt(MathF.Abs(section.RadiusM)), $"{scene} at {d} m");
            s += section.LengthM;
        }
        // The last platform, ended by buffer stops, is approached slowly.
        var last = route.Stations[^1];
        Assert.True(RouteTrip.LimitAt(route, last.AtM + 10, false) <= 50);

        // The end volume lies over the last platform and knows its return leg.
        var end = EngineObject.FindObjectOfType<GameOverTrigger>()!;
        var rails = EngineObject.FindObjectOfType<RouteManager>()!;
        Assert.Equal(RouteTrip.ReturnRouteIndex(route), end.routeIndex);
        Assert.NotNull(rails.GetRoute(end.routeIndex));
        Assert.Same(Child("ReturnMarkers"), end.returnSpeedTrigger);
        Assert.Contains(Child("OutboundMarkers"), end.disableProps);
        var endPose = plan.PoseAt(last.AtM + last.LengthM / 2);
        Assert.True(System.Numerics.Vector3.Distance(end.Transform.Position, endPose.Offset(RouteBuilder.LineOffset(route, 0), 2.5f)) < 1f);
        var firstPose = plan.PoseAt(route.Stations[0].AtM + route.Stations[0].LengthM / 2);
        Assert.True(System.Numerics.Vector3.Distance(end.triggerPosition, firstPose.Offset(RouteBuilder.LineOffset(route, 1), 2.5f)) < 1f);
    }

    [Fact]
    public void Mumbai_is_a_suburban_electric_line_with_a_clear_yard_and_mission_objects_two_to_seven()
    {
        var route = MumbaiRoute.Data;
        Assert.True(route.Electrified && route.DoubleTrack);
        Assert.True(route.Stations.Length >= 4);
        var yard = Assert.Single(route.Yards);
        Assert.True(yard.ToM - yard.FromM >= 400 && yard.WidthM >= 30);
        // The yard's ground is flat (the formation's height) across its width.
        var plan = new TrackPlan(route);
        var terrain = new RouteTerrain(plan, route);
        // Samples are taken every 50 m along the yard, at three distances on the negative side of
        // the line. The ground has to lie 0.9 below the plan's height, to two decimals.
        for (float s = yard.FromM; s <= yard.ToM; s += 50)
            foreach (float side in new[] { -15f, -30f, -45f })
                Assert.Equal(plan.HeightAt(s) - 0.9f, terrain.HeightAt(s, side, plan.PoseAt(s).Offset(side)), 2);

        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(MumbaiRoute.SceneName);
        var missions = EngineObject.FindObjectOfType<MissionController>()!.mission;
        Assert.Equal(8, missions.Length);
        Assert.All(missions, m => Assert.False(m!.ActiveSelf));
        // The first two entries are the yard's activities: shunting and decoupling.
        Assert.NotNull(missions[0]!.GetComponentInChildren<ShuntingTrigger>(includeInactive: true));
        Assert.NotNull(missions[1]!.GetComponentInChildren<DeCouplingManager>(includeInactive: true));
        foreach (var m in MissionTable.Numbered)
        {
            var setup = missions[m.Index]!.GetComponent<MissionSetup>()!;
            Assert.Equal(m.Guide.Length, setup.lines.Length);
            // Missions in the return direction use the trip's return route, the others route 0.
            Assert.Equal(m.Direction == RunDirection.Return ? RouteTrip.ReturnRouteIndex(route) : 0, setup.routeIndex);
            Assert.NotNull(missions[m.Index]!.GetComponentInChildren<GameOverTrigger>(includeInactive: true));
        }
        Assert.Equal(route.Stations.Length, EngineObject.FindObjectOfType<Dilouge>()!.stationAnnouncementSources.Length);
    }
}
