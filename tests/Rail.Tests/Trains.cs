using System.Numerics;

namespace Mainline.Rail.Tests;

/// <summary>Plain consists and the drive inputs of a locomotive with the game's defaults.</summary>
internal static class Trains
{
    public static readonly VehicleLayout Loco = VehicleLayout.FromLength(20f, 80f);
    public static readonly VehicleLayout Coach = new(13.2f, -13.2f, 9.5f, -9.5f, 45f);
    public static readonly VehicleLayout Generator = new(9.5f, -8.5f, 6f, -5f, 50f);

    public static Consist Passenger(int coaches, Route? route = null, double originM = 1000)
    {
        var c = new Consist();
        c.Add(Loco);
        for (int i = 0; i < coaches; i++) c.Add(Coach);
        c.PlaceVehicleAt(route ?? Level(), 0, originM);
        return c;
    }

    public static Route Level() => Route.Straight(Vector3.Zero, new Vector3(0, 0, 20000));

    /// <summary>Defaults as a fresh locomotive has them, engine on, at a target speed.</summary>
    public static DriveInput Drive(double targetKmh) => new()
    {
        TargetMps = targetKmh / 3.6,
        EngineOn = true,
        AutomaticBrake = true,
        AccelerationRate = 1,
        BrakingDecelerationRate = 1,
        InertiaDecelerationRate = 1,
        MaxTractiveEffortN = 200_000,
        PowerW = 4_000_000,
        ServiceBrakeMps2 = 0.9,
        EmergencyBrakeMps2 = 1.3,
    };

    public const double Dt = 0.02;

    /// <summary>Steps until the speed is 0 (or a step limit), returning the distance run.</summary>
    public static double RunToRest(Consist c, DriveInput input, int maxSteps = 100_000)
    {
        double start = c.HeadM;
        for (int i = 0; i < maxSteps && c.SpeedMps != 0; i++) c.Step(Dt, input);
        return Math.Abs(c.HeadM - start);
    }
}
