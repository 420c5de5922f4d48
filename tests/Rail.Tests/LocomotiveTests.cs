/*
 * Runs a locomotive and its wagons through a headless scene and checks where they stand, how fast
 * they move and which vehicles are coupled. SceneTrain builds the scene, Assemble couples the rake
 * and places it on a route, and Drive switches the engine on, sets a throttle and runs simulated
 * seconds. Assemble has to come before driving or decoupling, because it puts the train on the
 * rails. The tests then compare the locomotive's DistanceM with the wagons' Slots, and with their
 * Transforms where the drawn position matters.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Rail.Tests;

/// <summary>
/// DistanceM refers to the locomotive's middle, and SceneTrain makes the locomotive 20 m long, so
/// `DistanceM - 10` is its rear coupler throughout. A different length in SceneTrain would
/// invalidate every such 10.
/// </summary>
public class LocomotiveTests
{
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 0.5f)]
    [InlineData(0, 0.786f)]
    [InlineData(1, 0f)]
    public void Applying_a_route_puts_the_locomotive_at_the_fraction_and_the_rake_behind_it(int routeIndex, float position)
    {
        using var t = new SceneTrain(26.4f, 26.4f, 18f);
        t.Assemble(routeIndex, position);
        var route = t.Routes.Routes[routeIndex];
        Assert.Same(route, t.Locomotive.Route);
        Assert.Equal(routeIndex, t.Locomotive.RouteIndex);
        Assert.Equal(position * route.LengthM, t.Locomotive.DistanceM, 6);
        Assert.Equal(position, t.Locomotive.PositionAlongRoute, 5);
        Assert.True(Vector3.Distance(route.PositionAt(position * route.LengthM), t.Locomotive.Transform.Position) < 0.2f);

        // Wagons follow in list order, each one's front coupler at the rear coupler of the vehicle ahead.
        double expected = t.Locomotive.DistanceM - 10;
        for (int i = 0; i < t.Wagons.Count; i++)
        {
            var w = t.Wagons[i].GetComponent<Wagon>()!;
            Assert.Same(w, t.Locomotive.ConnectedWagons[i]);
            // At fraction 0 of the open route 1 the front couplers lie at -10, -36.4 and -62.8 m,
            // before the track begins. Normalise has to leave these negative values alone there,
            // while on the closed route 0 it brings distances into the lap.
            Assert.Equal(expected, route.Normalise(w.Slot.FrontCouplerM), 6);
            Assert.True(Vector3.Distance(w.Transform.Position, w.Slot.Position) < 1e-4f);
            expected -= w.Vehicle.LengthM;
        }
    }

    [Fact]
    public void Applying_a_missing_route_logs_and_leaves_the_train_where_it_is()
    {
        using var t = new SceneTrain(20f);
        t.Assemble(1, 0.25f);
        double before = t.Locomotive.DistanceM;
        Assert.False(t.Routes.ApplyRoute(t.Locomotive, 7, true));
        // ApplyRoute is also called with a GameObject, so the cast gives the null a definite type.
        // A missing locomotive is refused with false, not with an exception.
        Assert.False(t.Routes.ApplyRoute((Locomotive?)null, 0, true));
        Assert.Equal(before, t.Locomotive.DistanceM);
        Assert.True(t.Host.Log.Contains("Cannot apply route 7: the scene has 3 routes.", LogLevel.Error));
    }

    [Fact]
    public void Without_the_custom_position_the_route_default_is_used()
    {
        using var t = new SceneTrain();
        // The default of 0.1 on the 3000 m route gives the expected 300 m. If the custom 0.9 were
        // used by mistake, the locomotive would stand at 2700 m.
        t.Routes.Routes[1].DefaultPosition = 0.1f;
        t.Routes.PositionAlongRails = 0.9f;
        t.Routes.ApplyRoute(t.Locomotive.GameObject, 1, useCustomPosition: false);
        Assert.Equal(300, t.Locomotive.DistanceM, 3);
    }

    [Fact]
    public void Decoupling_from_index_zero_releases_the_whole_rake_once_and_later_indices_do_nothing()
    {
        using var t = new SceneTrain(26.4f, 26.4f, 26.4f, 18f);
        t.Assemble(1, 0.3f);
        t.Drive(20, 30);
        Assert.Equal(20f, t.Locomotive.SpeedKmh, 3);

        // As the activities do it: one call per wagon of the rake, from index 0.
        for (int i = 0; i < t.Wagons.Count; i++) t.Locomotive.DecoupleWagon(i);
        t.Locomotive.DecoupleWagon(-1);
        Assert.Empty(t.Locomotive.ConnectedWagons);
        var wagons = t.Wagons.Select(w => w.GetComponent<Wagon>()!).ToList();
        Assert.All(wagons, w => Assert.Null(w.Locomotive));
        // The released wagons share a single consist, which is why the speed of the first one can
        // stand for the whole cut below.
        Assert.All(wagons, w => Assert.Same(wagons[0].Consist, w.Consist));

        // The locomotive draws away; the cut rolls to a stop and stands still with its couplers closed.
        t.Locomotive.AccelerationInput = 40;
        Assert.True(t.Host.RunUntil(() => wagons[0].SpeedKmh == 0f, 600));
        var standing = wagons.Select(w => w.Transform.Position).ToArray();
        t.Host.Run(5);
        // Positions are compared exactly, with no tolerance, so the slightest creep during the 5
        // seconds fails the test.
        for (int i = 0; i < wagons.Count; i++) Assert.Equal(standing[i], wagons[i].Transform.Position);
        var cut = wagons[0].Consist!;
        Assert.True(cut.HeadM < t.Locomotive.DistanceM - 10 - 50, "the cut was left behind");
        for (int i = 1; i < cut.Count; i++)
            Assert.True(Vector3.Distance(cut.Vehicles[i - 1].RearCouplerPoint, cut.Vehicles[i].FrontCouplerPoint) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_left_on_a_grade_rolls_away_unless_its_handbrakes_are_on_while_the_locomotive_drives_off(bool handBrakes)
    {
        using var t = new SceneTrain(24f, 24f, 24f);
        t.Assemble(2, 0.5f);
        t.Locomotive.EmergencyBrake = true;
        t.Host.Run(1);
        var wagons = t.Wagons.Select(w => w.GetComponent<Wagon>()!).ToList();
        for (int i = 0; i < wagons.Count; i++) t.Locomotive.DecoupleWagon(i);
        foreach (var w in wagons) w.HandBrake = handBrakes;
        // No frame runs between decoupling, setting the handbrakes and this reading, so it is the
        // front of the standing cut in both cases.
        double cutFront = wagons[0].Slot.FrontCouplerM;

        // Up the grade and away.
        t.Locomotive.EmergencyBrake = false;
        t.Drive(20, 40);
        Assert.True(t.Locomotive.DistanceM - 10 > cutFront + 100, "the locomotive drove away");
        Assert.Empty(t.Locomotive.ConnectedWagons);
        if (handBrakes)
        {
            Assert.Equal(0f, wagons[0].SpeedKmh);
            Assert.Equal(cutFront, wagons[0].Slot.FrontCouplerM, 6);
        }
        else
        {
            // Route 2 rises with distance, 30 m over 3000 m, so rolling back shows as a negative
            // speed and a shrinking coupler distance.
            Assert.True(wagons[0].SpeedKmh < -5f, $"the cut should roll back down, ran {wagons[0].SpeedKmh} km/h");
            Assert.True(wagons[0].Slot.FrontCouplerM < cutFront - 20);
        }

        // Released, a held cut starts rolling too.
        foreach (var w in wagons) w.HandBrake = false;
        // With handbrakes this proves that releasing them is enough to set the cut moving; without
        // them the cut was already rolling and merely has to continue.
        t.Host.Run(10);
        Assert.True(wagons[0].SpeedKmh < 0f);
    }

    [Fact]
    public void Decoupling_in_the_middle_leaves_the_front_wagons_on_the_locomotive()
    {
        using var t = new SceneTrain(20f, 20f, 20f);
        t.Assemble(1, 0.5f);
        // Index 1 is the first wagon to go: wagon 0 stays coupled, while wagons 1 and 2 leave
        // together as a consist of two.
        t.Locomotive.DecoupleWagon(1);
        Assert.Single(t.Locomotive.ConnectedWagons);
        Assert.Same(t.Wagons[0], t.Locomotive.ConnectedWagons[0].GameObject);
        Assert.Equal(2, t.Wagons[1].GetComponent<Wagon>()!.Consist!.Count);
    }

    [Fact]
    public void A_locomotive_couples_to_a_standing_cut_again_and_takes_it_along()
    {
        using var t = new SceneTrain(26.4f, 26.4f);
        t.Assemble(1, 0.5f);
        t.Locomotive.DecoupleWagon(0);
        var first = t.Wagons[0].GetComponent<Wagon>()!;
        var cutFront = first.Slot.FrontCouplerM;

        // Draw forward, then back up onto the cut.
        t.Drive(10, 20);
        // A negative throttle reverses the locomotive, here towards 5 km/h. The wait below ends
        // once its rear coupler is within half a metre of the cut.
        t.Locomotive.AccelerationInput = -5;
        Assert.True(t.Host.RunUntil(() => t.Locomotive.DistanceM - 10 <= cutFront + 0.5, 120));
        t.Locomotive.EmergencyBrake = true;
        Assert.True(t.Host.RunUntil(() => t.Locomotive.SpeedKmh == 0f, 10));
        t.Locomotive.AddWagons(t.Wagons);
        Assert.Equal(t.Wagons, t.Locomotive.ConnectedWagons.Select(w => w.GameObject));
        Assert.Same(t.Locomotive, first.Locomotive);

        t.Locomotive.EmergencyBrake = false;
        double start = first.Slot.FrontCouplerM;
        t.Drive(30, 20);
        Assert.True(first.Slot.FrontCouplerM > start + 50);
        // The locomotive stopped near the cut, not exactly on it, yet the couplers agree to six
        // decimals, so coupling has to absorb the remaining gap.
        Assert.Equal(t.Locomotive.DistanceM - 10, first.Slot.FrontCouplerM, 6);
        Assert.Equal(t.Locomotive.SpeedKmh, first.SpeedKmh);
    }

    [Fact]
    public void A_wagons_new_length_respaces_the_rake_after_recalculating_its_offset()
    {
        using var t = new SceneTrain(20f, 20f);
        t.Assemble(1, 0.5f);
        var w0 = t.Wagons[0].GetComponent<Wagon>()!;
        var w1 = t.Wagons[1].GetComponent<Wagon>()!;
        Assert.Equal(20, w0.Slot.FrontCouplerM - w1.Slot.FrontCouplerM, 6);
        w0.Vehicle.LengthM = 26f;
        // The new length is written to the vehicle first, and recalculating wagon 0 alone must
        // move wagon 1 back from 20 m to 26 m behind it.
        w0.RecalculateOffset();
        Assert.Equal(26, w0.Slot.FrontCouplerM - w1.Slot.FrontCouplerM, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => VehicleLayout.FromLength(0, 40));
    }

    [Fact]
    public void Engine_off_the_train_stays_put_and_the_controls_toggle()
    {
        using var t = new SceneTrain(20f);
        t.Assemble(1, 0.5f);
        // The throttle is set while the engine is off and must have no effect yet. It is not set
        // again after ToggleEngine, so the stored 50 has to take hold by itself.
        t.Locomotive.AccelerationInput = 50;
        t.Host.Run(3);
        Assert.Equal(0f, t.Locomotive.SpeedKmh);
        t.Locomotive.ToggleEngine();
        t.Host.Run(3);
        Assert.True(t.Locomotive.SpeedKmh > 3);
        t.Locomotive.ToggleEmergencyBrakes();
        // The throttle still asks for 50 here, so the emergency brake has to override it to reach
        // a standstill.
        Assert.True(t.Host.RunUntil(() => t.Locomotive.SpeedKmh == 0f, 10));
        Assert.Equal(1f, t.Locomotive.BrakeValue);
        int honks = 0;
        t.Locomotive.Honked += () => honks++;
        t.Locomotive.Honk();
        Assert.Equal(1, honks);
    }

    [Fact]
    public void The_top_speed_caps_the_throttle_and_lowering_it_brakes_the_train()
    {
        using var t = new SceneTrain(20f);
        t.Assemble(1, 0.2f);
        t.Locomotive.MaxSpeedKmh = 15;
        t.Drive(100, 30);
        Assert.Equal(15f, t.Locomotive.SpeedKmh, 3);
        // The throttle stays at 100. Lowering the limit alone must bring the running train down
        // from 15 to 4 km/h within 5 seconds.
        t.Locomotive.MaxSpeedKmh = 4;
        t.Host.Run(5);
        Assert.Equal(4f, t.Locomotive.SpeedKmh, 3);
    }

    [Fact]
    public void A_train_re_placed_while_not_following_stands_until_following_restarts()
    {
        using var t = new SceneTrain(26.4f, 26.4f);
        t.Assemble(0, 0.1f);
        t.Drive(30, 10);
        // Following is stopped while the train is moving, and only then is it placed on the other
        // route. This checks that its earlier motion does not carry it away from the new spot.
        t.Locomotive.StopSplineFollowing();
        t.Locomotive.EmergencyBrake = true;
        t.Routes.PositionAlongRails = 0.786f;
        t.Routes.ApplyRoute(t.Locomotive, 1, true);
        var there = t.Locomotive.Transform.Position;
        t.Host.Run(2);
        Assert.Equal(there, t.Locomotive.Transform.Position);

        t.Locomotive.RestartSplineFollowing();
        // The brake is still on when following resumes. Waiting for a standstill before releasing
        // it makes the next drive start from rest.
        Assert.True(t.Host.RunUntil(() => t.Locomotive.SpeedKmh == 0f, 30));
        t.Locomotive.EmergencyBrake = false;
        t.Drive(10, 10);
        // The train was placed at 0.786 * 3000 = 2358 m, so it must have passed 2363 m.
        Assert.True(t.Locomotive.DistanceM > 0.786 * 3000 + 5);
        var last = t.Wagons[^1].GetComponent<Wagon>()!;
        // Half the locomotive (10 m) plus the first wagon (26.4 m) puts the last wagon's front
        // coupler 36.4 m behind DistanceM, so the rake kept its spacing across the change of
        // route.
        Assert.Equal(t.Locomotive.DistanceM - 10 - 26.4, last.Slot.FrontCouplerM, 4);
        Assert.True(Vector3.Distance(last.Transform.Position, t.Routes.Routes[1].PositionAt(last.Slot.OriginM)) < 0.01f);
    }
}
