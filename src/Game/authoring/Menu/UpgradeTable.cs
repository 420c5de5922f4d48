using System.Globalization;
using Mainline.Game.Authoring.Stock;

namespace Mainline.Game.Authoring.Menu;

/// <summary>How far one locomotive's engine and brakes can be upgraded, and in which steps.</summary>
public sealed record UpgradeLimits(int Locomotive, float MaxTopSpeed, int TopSpeedStep, float MaxBrake = 10f, int BrakeStep = 1);

/// <summary>
/// The upgrade screen's records, one per locomotive of the route scenes' list. Every locomotive starts at
/// the throttle's 100 km/h and brake rate 5; the engine goes up to the locomotive's own top speed (a
/// locomotive never runs faster than that), the brakes to 10.
/// </summary>
public static class UpgradeTable
{
    public static readonly UpgradeLimits[] Locomotives =
    {
        new(0, 130f, 10),
        new(1, 130f, 10),
        new(2, 160f, 10),
        new(3, 110f, 5),
        new(4, 110f, 5),
        new(5, 100f, 10),
    };

    public static string JobType(LocomotiveDesign d) => d.Name switch
    {
        "Falcon E9" => "Express passenger",
        "Bison D6" => "Mixed traffic",
        "Comet E5" or "Mahout D3" => "Heritage passenger",
        _ => "Passenger",
    };

    public static string PowerType(LocomotiveDesign d) => (d.Electric ? "Electric, " : "Diesel, ") + GarageCards.Power(d) + " at the rail";

    public static string TopSpeedText(LocomotiveDesign d) =>
        "Built for " + ((int)d.Traction.TopSpeedKmh).ToString(CultureInfo.InvariantCulture) + " km/h";
}
