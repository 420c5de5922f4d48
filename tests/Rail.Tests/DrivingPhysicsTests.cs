using System.Numerics;

namespace Mainline.Rail.Tests;

public class DrivingPhysicsTests
{
    [Fact]
    public void A_passenger_train_pulls_away_plausibly_and_a_longer_rake_accelerates_more_slowly()
    {
        var eight = Trains.Passenger(8);
        var r = eight.Step(Trains.Dt, Trains.Drive(100));
        Assert.InRange(r.AccelerationMps2, 0.3, 0.5);

        double previous = 0;
        foreach (int coaches in new[] { 0, 4, 8, 12 })
        {
            var c = Trains.Passenger(coaches);
            int steps = 0;
            while (c.SpeedMps < 80 / 3.6 && steps < 100_000) { c.Step(Trains.Dt, Trains.Drive(100)); steps++; }
            Assert.True(steps * Trains.Dt > previous, $"{coaches} coaches reached 80 km/h no later than a shorter train");
            previous = steps * Trains.Dt;
        }
    }

    [Fact]
    public void The_throttle_is_the_target_speed_and_is_held_exactly()
    {
        var c = Trains.Passenger(6);
        for (int i = 0; i < 50 * 120; i++) c.Step(Trains.Dt, Trains.Drive(60));
        Assert.Equal(60.0, c.SpeedMps * 3.6, 9);
        // Lowering the throttle brakes down to the new target and lands on it.
        int steps = 0;
        while (c.SpeedMps * 3.6 > 40.0001 && steps++ < 5000) c.Step(Trains.Dt, Trains.Drive(40));
        Assert.Equal(40.0, c.SpeedMps * 3.6, 9);
        Assert.InRange(steps * Trains.Dt, 20 / 3.6 / 1.0, 20 / 3.6 / 0.8);
    }

    public static TheoryData<string, double> Brakes => new()
    {
        { "service", 0.9 },
        { "emergency", 1.3 },
    };

    [Theory]
    [MemberData(nameof(Brakes))]
    public void Braking_from_100_kmh_stops_within_a_fifth_of_the_ideal_distance(string brake, double decel)
    {
        var c = Trains.Passenger(8);
        c.SpeedMps = 100 / 3.6;
        var input = Trains.Drive(0);
        if (brake == "service") { input.AutomaticBrake = false; input.ManualBrake = 1; }
        else input.EmergencyBrake = true;
        double ideal = c.SpeedMps * c.SpeedMps / (2 * decel);
        double run = Trains.RunToRest(c, input);
        Assert.Equal(0.0, c.SpeedMps);
        Assert.InRange(run, ideal * 0.8, ideal * 1.2);
    }

    public static TheoryData<string> StopsBy => new() { "engine off", "throttle at 0", "emergency", "manual brake", "target reversed" };

    [Theory]
    [MemberData(nameof(StopsBy))]
    public void A_train_coming_to_rest_reads_exactly_zero_and_stays_there_or_only_then_reverses(string how)
    {
        var c = Trains.Passenger(4);
        c.SpeedMps = 30 / 3.6;
        var input = Trains.Drive(0);
        switch (how)
        {
            case "engine off": input = Trains.Drive(50); input.EngineOn = false; break;
            case "emergency": input = Trains.Drive(50); input.EmergencyBrake = true; break;
            case "manual brake": input.AutomaticBrake = false; input.ManualBrake = 0.5; break;
            case "target reversed": input = Trains.Drive(-15); break;
        }
        bool sawZero = false;
        double previous = c.SpeedMps;
        for (int i = 0, n = how == "target reversed" ? 50 * 90 : 50 * 600; i < n; i++)
        {
            c.Step(Trains.Dt, input);
            double v = c.SpeedMps;
            Assert.False(previous > 0 && v < 0, "braking passed through zero into reverse");
            if (v == 0) sawZero = true;
            if (sawZero && how != "target reversed") Assert.Equal(0.0, v);
            previous = v;
        }
        Assert.True(sawZero);
        if (how == "target reversed") Assert.Equal(-15.0, c.SpeedMps * 3.6, 9);
    }

    [Fact]
    public void A_negative_throttle_drives_the_train_backwards()
    {
        var c = Trains.Passenger(3);
        double head = c.HeadM;
        for (int i = 0; i < 50 * 60; i++) c.Step(Trains.Dt, Trains.Drive(-15));
        Assert.Equal(-15.0, c.SpeedMps * 3.6, 9);
        Assert.True(c.HeadM < head - 100);
        // Driving away from the end of an open line, the buffer stop at the start holds the rear.
        var shortLine = Route.Straight(Vector3.Zero, new Vector3(0, 0, 300));
        var s = Trains.Passenger(3, shortLine, originM: 150);
        for (int i = 0; i < 50 * 120; i++) s.Step(Trains.Dt, Trains.Drive(-15));
        Assert.Equal(0.0, s.SpeedMps);
        Assert.InRange(s.TailM, -0.2, 0.0001);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(20.0)]
    [InlineData(-20.0)]
    public void Gradients_add_gravity_along_the_track(double riseMetresPerKm)
    {
        var route = Route.Straight(Vector3.Zero, new Vector3(0, (float)(riseMetresPerKm * 20), 20000));
        var c = Trains.Passenger(6, route);
        c.SpeedMps = 20;
        var coast = Trains.Drive(0);
        coast.EngineOn = false;
        c.Step(Trains.Dt, coast); // settle the poses
        double sin = riseMetresPerKm / 1000 / Math.Sqrt(1 + riseMetresPerKm * riseMetresPerKm / 1e6);
        double level = TrainPhysics.RunningResistanceN(c.SpeedMps, c.Load) / c.MassKg + TrainPhysics.InertiaDecelerationPerUnit;
        var r = c.Step(Trains.Dt, coast);
        Assert.Equal(-(level + TrainPhysics.Gravity * sin), r.AccelerationMps2, 3);
    }

    [Fact]
    public void A_standing_train_without_brakes_rolls_down_a_steep_grade_but_holds_on_a_gentle_one()
    {
        var coast = Trains.Drive(0);
        coast.EngineOn = false;
        var gentle = Trains.Passenger(2, Route.Straight(Vector3.Zero, new Vector3(0, 20, 10000)));
        var steep = Trains.Passenger(2, Route.Straight(Vector3.Zero, new Vector3(0, 300, 10000)));
        for (int i = 0; i < 100; i++) { gentle.Step(Trains.Dt, coast); steep.Step(Trains.Dt, coast); }
        Assert.Equal(0.0, gentle.SpeedMps);
        Assert.True(steep.SpeedMps < 0);
    }
}
