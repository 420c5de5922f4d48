/*
 * Times one 0.02 s step of 50 trains in two variants: consists without transforms, and consists
 * where each vehicle has the transform of its own GameObject. Setup places both sets on the same
 * closed route and gives them the same inputs and starting speed, so the gap between the two
 * results is the price of the transforms. It must run before either benchmark, because they step
 * the consists it leaves in the arrays.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mainline.Engine;
using Mainline.Rail;

namespace Mainline.Bench;

/// <summary>One physics step of 50 trains of a locomotive and 12 wagons on a curved, graded loop.</summary>
[MemoryDiagnoser]
public class RailBench
{
    private const int Trains = 50;
    private const int WagonsPerTrain = 12;
    private readonly Consist[] _plain = new Consist[Trains];
    private readonly Consist[] _withBodies = new Consist[Trains];
    private readonly DriveInput[] _inputs = new DriveInput[Trains];
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        // A 20 km loop with gentle hills and canted curves.
        var pts = new Vector3[64];
        var cant = new float[64];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = i * MathF.Tau / pts.Length;
            // Radii of 3200 and 3000 m give the length of about 20 km, and sin(3a) gives three
            // hills of 12 m. Point 16, a quarter of the way round, is (0, -12, 3000).
            pts[i] = new Vector3(3200 * MathF.Cos(a), 12 * MathF.Sin(3 * a), 3000 * MathF.Sin(a) + 300 * MathF.Sin(2 * a));
            cant[i] = 4f;
        }
        var route = Route.Through(pts, closed: true, cantDegrees: cant);
        _host = new HeadlessHost();
        var loco = VehicleLayout.FromLength(20f, 80f);
        var coach = new VehicleLayout(13.2f, -13.2f, 9.5f, -9.5f, 45f);
        for (int t = 0; t < Trains; t++)
        {
            _plain[t] = Build(null);
            _withBodies[t] = Build(t);
            // Targets run from 40 to 89 km/h while each train starts at 20 m/s, which is 72 km/h:
            // trains 0 to 31 begin above their target and 33 to 49 below it.
            _inputs[t] = new DriveInput
            {
                TargetMps = (40 + t) / 3.6, EngineOn = true, AutomaticBrake = true,
                AccelerationRate = 1, BrakingDecelerationRate = 1, InertiaDecelerationRate = 5,
                MaxTractiveEffortN = 200_000, PowerW = 4_000_000, ServiceBrakeMps2 = 0.9, EmergencyBrakeMps2 = 1.3,
            };
            _plain[t].SpeedMps = _withBodies[t].SpeedMps = 20;

            Consist Build(int? bodies)
            {
                var c = new Consist();
                c.Add(loco, bodies is null ? null : new GameObject($"loco {bodies}").Transform);
                for (int w = 0; w < WagonsPerTrain; w++)
                    c.Add(coach, bodies is null ? null : new GameObject($"coach {bodies}.{w}").Transform);
                // Spreads the trains evenly, a fiftieth of the loop apart.
                c.PlaceVehicleAt(route, 0, t * route.LengthM / Trains);
                return c;
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "50 trains x 12 wagons, one physics step")]
    public double StepTrains()
    {
        double sum = 0;
        // Summing and returning the speeds keeps the work from being optimised away.
        for (int t = 0; t < Trains; t++) sum += _plain[t].Step(0.02, _inputs[t]).SpeedMps;
        return sum;
    }

    [Benchmark(Description = "50 trains x 12 wagons, one physics step, writing transforms")]
    public double StepTrainsWithTransforms()
    {
        double sum = 0;
        for (int t = 0; t < Trains; t++) sum += _withBodies[t].Step(0.02, _inputs[t]).SpeedMps;
        return sum;
    }
}
