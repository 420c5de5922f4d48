/*
 * Tests the hill route at three levels: its bare data, the terrain and camera ground derived from
 * it, and a train driven on it. The data and terrain tests read the one static RouteData and,
 * where they need positions or heights, wrap it in a TrackPlan, which turns metres along the line
 * into poses and rail heights. The coasting test instead launches the game through Player, walks
 * it from the home screen into a free run and reads speeds off the running locomotive.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using Mainline.Game.Tests.Menu;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Authoring;

public sealed class GhatRouteTests
{
    private static readonly RouteData Ghat = GhatRoute.Data;

    [Fact]
    public void The_hill_line_climbs_steeply_round_tight_curves_whose_limits_are_low_and_needs_no_wire()
    {
        var plan = new TrackPlan(Ghat);
        Assert.False(Ghat.Electrified);
        Assert.Equal(3, Ghat.Stations.Length);
        float steepest = Ghat.Grades.Max(g => g.Permille);
        Assert.InRange(steepest, 20f, 30f);
        Assert.True(plan.HeightAt(plan.LengthM) - plan.HeightAt(0) > 120f, "a real climb from the foot to the top");
        // Inside every curve tighter than 400 m the limit is at most 50 km/h.
        for (float s = 0; s < plan.LengthM; s += 10f)
        {
            float r = MathF.Abs(plan.RadiusAt(s));
            // A radius of 0 stands for straight track, so it is skipped first; otherwise it would
            // pass as the tightest curve of all.
            if (r == 0 || r >= 400) continue;
            // The limit in force is the last one set at or before s: with limits at 0 m and 900 m,
            // s = 950 reads the second. A limit must therefore exist at or before the first tight
            // curve.
            int limit = Ghat.SpeedLimits.Where(l => l.AtM <= s).MaxBy(l => l.AtM).Kmh;
            Assert.True(limit <= 50, $"{limit} km/h in a {r} m curve at {s} m");
        }
        Assert.Contains(Ghat.Bridges, b => b.Kind == BridgeKind.Viaduct && b.DepthM >= 20f);
        Assert.NotEmpty(Ghat.Tunnels);
        foreach (var st in Ghat.Stations) Assert.True(st.AtM + st.LengthM <= plan.LengthM, st.Name);
    }

    [Fact]
    public void Its_own_train_starts_wholly_inside_the_foot_platform()
    {
        var train = RouteCatalog.Find(GhatRoute.SceneName)!.Train!;
        // Every vehicle counts 1.2 m on top of its body. A negative generator car index means
        // none, otherwise two are added, so ten coaches with generator cars make 13 vehicles and
        // 15.6 m of extra length.
        float length = LocomotiveDesigns.All[train.Locomotive].LengthM + 1.2f
                       + train.CoachCount * (CoachDesigns.Coaches[train.Coach].LengthM + 1.2f)
                       + (train.GeneratorCar >= 0 ? 2 * (CoachDesigns.GeneratorCars[train.GeneratorCar].LengthM + 1.2f) : 0f);
        var foot = Ghat.Stations[0];
        // StartM is the front of the train, so its tail stands a full train length behind it; both
        // ends have to fall within the platform.
        Assert.InRange(Ghat.StartM - length, foot.AtM, foot.AtM + foot.LengthM);
        Assert.InRange(Ghat.StartM, foot.AtM, foot.AtM + foot.LengthM);
    }

    [Fact]
    public void The_tunnel_is_under_a_hill_reached_through_cuttings_and_the_viaduct_spans_a_deep_valley()
    {
        var plan = new TrackPlan(Ghat);
        var terrain = new RouteTerrain(plan, Ghat);
        // HeightAt wants the place along the line, the sideways offset and the matching world
        // point; deriving the point here keeps the three in agreement.
        float Ground(float s, float side) => terrain.HeightAt(s, side, plan.PoseAt(s).Offset(side));
        foreach (var t in Ghat.Tunnels)
        {
            float mid = (t.FromM + t.ToM) / 2f;
            // Over the bore the hill covers the line; just outside each portal the line runs in a cutting.
            Assert.True(Ground(mid, 0) > plan.HeightAt(mid) + RouteTerrain.TunnelCoverM, "hill over the bore");
            Assert.True(Ground(t.FromM + 1f, 0) > plan.HeightAt(t.FromM) + RouteBuilder.BoreHalfWidth(Ghat) + 4.6f, "the portal's face");
            foreach (float outside in new[] { t.FromM - 5f, t.ToM + 5f })
            {
                Assert.True(Ground(outside, 0) < plan.HeightAt(outside), $"the cutting floor at {outside} m");
                Assert.True(Ground(outside, 30f) > plan.HeightAt(outside) + 3f, $"the cutting's side at {outside} m");
            }
            Assert.True(terrain.InTunnel(mid) && !terrain.InTunnel(t.FromM - 1f));
        }
        // Single also demands that the route has exactly one viaduct.
        var viaduct = Ghat.Bridges.Single(b => b.Kind == BridgeKind.Viaduct);
        float middle = (viaduct.FromM + viaduct.ToM) / 2f;
        Assert.True(Ground(middle, 0) <= plan.HeightAt(middle) - viaduct.DepthM + 0.01f);
    }

    [Fact]
    public void Cameras_find_a_hole_in_the_ground_over_the_bore_and_ground_everywhere_else_by_the_line()
    {
        var plan = new TrackPlan(Ghat);
        var (heights, columns, rows, origin) = RouteEnvironment.Ground(plan, Ghat);
        float At(float s, float side)
        {
            var p = plan.PoseAt(s).Offset(side);
            // Converts a world point to its nearest grid cell. The grid is flat, so origin.Y holds
            // a world Z. Cells are stored row by row: column 3 of row 2 is at 2 * columns + 3.
            int i = (int)MathF.Round((p.X - origin.X) / RouteEnvironment.CellM), j = (int)MathF.Round((p.Z - origin.Y) / RouteEnvironment.CellM);
            return heights[j * columns + i];
        }
        var t = Ghat.Tunnels[0];
        // NaN marks a hole. The samples keep 4 m inside the portals because rounding to a cell can
        // shift them towards the edge of the hole.
        for (float s = t.FromM + 4f; s < t.ToM - 4f; s += 20f) Assert.True(float.IsNaN(At(s, 0f)), $"ground over the bore at {s} m");
        // Off to the side of the bore the hill is solid; before and after the tunnel the cutting is.
        Assert.False(float.IsNaN(At((t.FromM + t.ToM) / 2f, 40f)));
        Assert.False(float.IsNaN(At(t.FromM - 30f, 0f)));
        Assert.False(float.IsNaN(At(t.ToM + 30f, 0f)));
    }

    [Fact]
    public void Left_to_coast_on_the_climb_the_train_slows_fast_and_then_rolls_back()
    {
        using var host = Player.Launch();
        host.WaitForHome();
        RouteSelection.StartFreeRun(GhatRoute.SceneName);
        host.SitThroughAd();
        host.WaitForRun(GhatRoute.SceneName);
        // Read only after WaitForRun, when the run's scene has its locomotive.
        var loco = customModeModules.currentLoco!;
        Assert.True(loco.EngineOn, "a diesel's engine runs from the start");
        var throttle = host.FindWidget<Slider>("DrivingCanvas/DrivingControls/Throttle");
        host.DragSlider(throttle, throttle.MaxValue);
        // Half the length is added because DistanceM is taken as the locomotive's middle.
        float Front() => (float)loco.DistanceM + loco.Vehicle.LengthM / 2f;
        // Up onto the 24 per mille climb.
        Assert.True(host.RunUntil(() => Front() > 900f, 300f), $"front at {Front()} m");
        throttle.Value = 0f;
        // One step with the throttle closed comes before the first reading, so the five seconds
        // measured are all coasting.
        host.Step();
        float v0 = loco.SpeedKmh / 3.6f;
        host.Run(5f);
        float v1 = loco.SpeedKmh / 3.6f;
        // Speeds are in m/s here: a loss of 1.2 m/s, about 4.3 km/h, over the five seconds gives
        // 0.24.
        float deceleration = (v0 - v1) / 5f;
        // Gravity alone on 24 per mille is about 0.24 m/s²; on the level the train would barely slow.
        Assert.InRange(deceleration, 0.2f, 0.5f);
        // Speed is signed, so a train that merely stops on the hill does not pass.
        Assert.True(host.RunUntil(() => loco.SpeedKmh < 0f, 120f), "with no brake the train runs back down the hill");
    }
}
