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

/// <summary>
/// The dynamics against figures worked out by hand from the train's mass and the Davis coefficients
/// (A 6 N/t, B 0.1 N/t per m/s, C 4 N/(m/s)² for the lead plus 0.5 for each further vehicle), so a
/// wrong sign or a wrong operator in the model shows as a wrong number rather than a plausible one.
/// </summary>
public class DrivingPhysicsByHandTests
{
    // Locomotive 80 t and six coaches of 45 t: 350 t, seven vehicles, C = 4 + 6 * 0.5 = 7.
    private const double Mass = 350_000;

    private static DriveInput Coast()
    {
        var input = Trains.Drive(0);
        input.EngineOn = false;
        input.InertiaDecelerationRate = 0;
        return input;
    }

    private static double FirstStep(Consist c, double speedMps, DriveInput input)
    {
        c.SpeedMps = speedMps;
        return c.Step(Trains.Dt, input).AccelerationMps2;
    }

    [Theory]
    // R = 6·t + 0.1·t·v + C·v²
    [InlineData(6, 10.0, (2100 + 350 + 700) / Mass)]
    [InlineData(6, 30.0, (2100 + 1050 + 6300) / Mass)]
    [InlineData(6, 50.0, (2100 + 1750 + 17500) / Mass)]
    // The locomotive alone: 80 t, C = 4.
    [InlineData(0, 30.0, (480 + 240 + 3600) / 80_000.0)]
    public void A_coasting_train_slows_by_its_running_resistance(int coaches, double speedMps, double expectedDeceleration)
    {
        var c = Trains.Passenger(coaches);
        Assert.Equal(-expectedDeceleration, FirstStep(c, speedMps, Coast()), 9);
        // The inertia rate adds 0.02 m/s² per unit while coasting.
        var withInertia = Coast();
        withInertia.InertiaDecelerationRate = 5;
        Assert.Equal(-expectedDeceleration - 0.1, FirstStep(Trains.Passenger(coaches), speedMps, withInertia), 9);
    }

    [Theory]
    // Force-limited below P / F = 20 m/s (200 kN), power-limited above it (4 MW / v); resistance as above.
    [InlineData(0.0, 200_000 / Mass)]
    [InlineData(10.0, (200_000 - 3150) / Mass)]
    [InlineData(30.0, (4_000_000 / 30.0 - 9450) / Mass)]
    [InlineData(40.0, (100_000 - 14_700) / Mass)]
    public void Tractive_effort_is_held_at_its_limit_then_falls_with_speed_at_full_power(double speedMps, double expected)
    {
        var c = Trains.Passenger(6);
        Assert.Equal(expected, FirstStep(c, speedMps, Trains.Drive(160)), 9);
    }

    [Theory]
    // Acceleration rate: the tractive effort scales with it (200 kN × rate at a standstill).
    [InlineData(0.5, 1.0, "pull away", 100_000 / Mass)]
    [InlineData(2.0, 1.0, "pull away", 400_000 / Mass)]
    // Braking rate: the service brake's 0.9 m/s² scales with it; resistance at 20 m/s adds 5600 N.
    [InlineData(1.0, 0.5, "service brake", -(0.45 + 5600 / Mass))]
    [InlineData(1.0, 2.0, "service brake", -(1.8 + 5600 / Mass))]
    public void The_acceleration_and_braking_rates_multiply_effort_and_brake(double accelerationRate, double brakingRate, string what, double expected)
    {
        var c = Trains.Passenger(6);
        var input = Trains.Drive(100);
        input.AccelerationRate = accelerationRate;
        input.BrakingDecelerationRate = brakingRate;
        double speed = 0;
        if (what == "service brake")
        {
            input.TargetMps = 0;
            input.InertiaDecelerationRate = 0;
            input.AutomaticBrake = false;
            input.ManualBrake = 1;
            speed = 20;
        }
        Assert.Equal(expected, FirstStep(c, speed, input), 9);
    }

    public static TheoryData<string, double, double, double> Grades()
    {
        // Two coaches: 170 t; at a standstill only Davis A opposes (6 N/t = 0.006 m/s²).
        double steep = 300 / Math.Sqrt(300.0 * 300 + 10_000.0 * 10_000);
        double gentle = 20 / Math.Sqrt(20.0 * 20 + 10_000.0 * 10_000);
        double g = 9.81;
        return new()
        {
            // Brakes off, engine off: gravity less resistance less 0.02 m/s² of inertia rolls it back.
            { "standing, steep", 300, 0, -(g * steep - 0.006 - 0.02) },
            // Gravity below the resistance: it stays put.
            { "standing, gentle", 20, 0, 0 },
            // Too little effort: 30 kN of 170 t cannot hold 3 % and the train rolls back by the difference.
            { "too little effort", 300, 30_000, -(g * steep - 30_000 / 170_000.0 - 0.006) },
            // Enough: the full 200 kN climbs away (no running resistance until it moves).
            { "enough effort", 300, 200_000, 200_000 / 170_000.0 - g * steep },
        };
    }

    [Theory]
    [MemberData(nameof(Grades))]
    public void Starting_on_a_rising_grade(string what, double riseM, double tractiveEffortN, double expected)
    {
        var c = Trains.Passenger(2, Route.Straight(Vector3.Zero, new Vector3(0, (float)riseM, 10_000)));
        var input = Trains.Drive(20);
        input.MaxTractiveEffortN = tractiveEffortN;
        if (tractiveEffortN == 0) input = Trains.Drive(0) with { EngineOn = false };
        Assert.Equal(expected, FirstStep(c, 0, input), 6);
        _ = what;
    }
}
