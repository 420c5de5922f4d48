using Mainline.Engine;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;

namespace Mainline.Game.Authoring.Yard;

/// <summary>
/// A route's yard as every run sees it: the tracks laid (<see cref="YardLayout"/>), the yard's own
/// shunting locomotive on its spur and the cuts of wagons standing on the other roads, handbrakes on.
/// </summary>
public static class YardScene
{
    public sealed class Built
    {
        public required GameObject Root { get; init; }
        /// <summary>The yard's shunter, or none when the route has no yard shunter.</summary>
        public Locomotive? Shunter { get; init; }
        public required List<Wagon> StandingWagons { get; init; }
    }

    public static Built? Build(BuiltRoute built, RouteManager manager)
    {
        var route = built.Data;
        var tracks = YardLayout.Build(built);
        if (tracks is null && route.StandingCuts.Length == 0 && route.YardShunter is null) return null;
        var root = tracks ?? GameObject.Create("Yard", built.Root.Transform);

        Locomotive? shunter = null;
        if (route.YardShunter is { } at)
        {
            var go = Prefab.Instantiate(ShunterModel.Prefab(), System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
            shunter = go.GetComponent<Locomotive>();
            Place(manager, shunter!, at.RouteIndex, at.AtM);
        }
        var coaches = StockPrefabs.CoachList();
        var standing = new List<Wagon>();
        foreach (var cut in route.StandingCuts)
        {
            var line = manager.GetRoute(cut.RouteIndex)
                       ?? throw new InvalidOperationException($"{route.SceneName}: standing wagons on route {cut.RouteIndex}, which the scene does not have");
            Consist? consist = null;
            foreach (int c in cut.Coaches)
            {
                var go = Prefab.Instantiate(coaches[c].coach!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                var wagon = go.GetComponent<Wagon>()!;
                wagon.HandBrake = true;
                if (consist is null) consist = wagon.Slot.Consist!;
                else consist.Append(wagon.Slot);
                standing.Add(wagon);
            }
            consist?.Place(line, cut.FrontAtM);
        }
        return new Built { Root = root, Shunter = shunter, StandingWagons = standing };
    }

    /// <summary>Puts a locomotive's middle at a distance along a route (through the route manager, so it knows the route).</summary>
    public static void Place(RouteManager manager, Locomotive loco, int routeIndex, double atM)
    {
        var line = manager.GetRoute(routeIndex) ?? throw new InvalidOperationException($"No route {routeIndex} for the yard shunter");
        manager.PositionAlongRails = (float)(atM / line.LengthM);
        manager.ApplyRoute(loco, routeIndex, true);
    }
}
