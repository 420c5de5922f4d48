using System.Numerics;
using Mainline.Engine;

namespace Mainline.Rail.Tests;

/// <summary>A route scene in a headless host: a route manager, a locomotive and a rake of wagons of given lengths.</summary>
internal sealed class SceneTrain : IDisposable
{
    public SceneTrain(params float[] wagonLengths)
    {
        Host = new HeadlessHost();
        Host.AddScene("route", _ =>
        {
            Routes = new GameObject("routes").AddComponent<RouteManager>();
            Routes.AddRoute(Tracks.Oval());
            Routes.AddRoute(Route.Straight(Vector3.Zero, new Vector3(0, 0, 3000)));
            // Route 2 climbs 10 in 1000.
            Routes.AddRoute(Route.Straight(Vector3.Zero, new Vector3(0, 30, 3000)));
            var go = new GameObject("loco");
            go.AddComponent<RailVehicle>(v => { v.LengthM = 20f; v.MassT = 80f; });
            Locomotive = go.AddComponent<Locomotive>();
            foreach (var length in wagonLengths)
            {
                var w = new GameObject($"wagon {Wagons.Count}");
                w.AddComponent<RailVehicle>(v => v.LengthM = length);
                Wagons.Add(w);
            }
        });
        Host.LoadScene("route");
    }

    public HeadlessHost Host { get; }
    public RouteManager Routes { get; private set; } = null!;
    public Locomotive Locomotive { get; private set; } = null!;
    public List<GameObject> Wagons { get; } = new();

    /// <summary>Couples the rake and puts the train on a route, as the route scene's set-up does.</summary>
    public void Assemble(int route = 1, float position = 0.5f)
    {
        Locomotive.AddWagons(Wagons);
        Locomotive.CalculateWagonPositions();
        Locomotive.RecalculateOffset();
        foreach (var w in Wagons) w.GetComponent<Wagon>()!.RecalculateOffset();
        Routes.PositionAlongRails = position;
        Assert.True(Routes.ApplyRoute(Locomotive, route, useCustomPosition: true));
    }

    public void Drive(float throttle, float seconds)
    {
        Locomotive.EngineOn = true;
        Locomotive.AccelerationInput = throttle;
        Host.Run(seconds);
    }

    public void Dispose() => Host.Dispose();
}
