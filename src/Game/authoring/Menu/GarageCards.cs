using System.Globalization;
using Mainline.Game.Authoring.Stock;

namespace Mainline.Game.Authoring.Menu;

/// <summary>A locomotive card's data: which locomotive, what it costs, its purchase id and its downloadable livery if any.</summary>
public sealed record LocomotiveCard(int Index, int Price, int Id, int? BundleIndex = null)
{
    public bool Free => Price == 0;
    public LocomotiveDesign Design => LocomotiveDesigns.All[Index];
    public string Name => Design.Name;
}

/// <summary>A coach card's data; the generator car runs at both ends of a single-type rake of it.</summary>
public sealed record CoachCard(int Index, int Price, int Id, int? GeneratorCar, int? BundleIndex = null)
{
    public bool Free => Price == 0;
    public CoachDesign Design => CoachDesigns.Coaches[Index];

    /// <summary>"LHB AC First": the family and the coach's name, as the garage names it.</summary>
    public string Name => Design.Family == CoachFamily.GOODS ? Design.Name : Design.Family + " " + Design.Name;
}

/// <summary>
/// The garage's cards, in the order they are shown: every locomotive and coach of the route scenes with
/// its price in coins (0: free), its purchase id (the ownership key; unique across both lists) and the
/// bundle catalogue slot of a downloaded livery.
/// </summary>
public static class GarageCards
{
    public static readonly LocomotiveCard[] Locomotives =
    {
        new(0, 0, 101),
        new(1, 0, 102),
        new(2, 12000, 103),
        new(3, 8000, 104),
        new(4, 15000, 105, BundleCatalogue.CometE5),
        new(5, 10000, 106, BundleCatalogue.MahoutD3),
    };

    public static readonly CoachCard[] Coaches =
    {
        new(13, 0, 214, 4),
        new(12, 0, 213, 4),
        new(0, 0, 201, 0),
        new(1, 0, 202, 0),
        new(2, 3000, 203, 0),
        new(3, 3500, 204, 0),
        new(4, 5000, 205, 0),
        new(5, 2500, 206, 0),
        new(6, 4000, 207, 1),
        new(7, 4500, 208, 1),
        new(8, 5000, 209, 1),
        new(9, 6000, 210, 1),
        new(10, 7500, 211, 1, BundleCatalogue.LhbAcFirst),
        new(11, 3500, 212, 1),
        new(14, 2000, 215, null),
        new(15, 2000, 216, null),
        new(16, 2500, 217, null),
    };

    /// <summary>"electric passenger", "diesel mixed traffic": what kind of locomotive it is.</summary>
    public static string Kind(LocomotiveDesign d) => d.Name switch
    {
        "Aurora E7" => "Electric passenger",
        "Tusker D4" => "Diesel passenger",
        "Falcon E9" => "Electric express",
        "Bison D6" => "Diesel mixed traffic",
        "Comet E5" => "Heritage electric",
        "Mahout D3" => "Heritage diesel",
        _ => d.Electric ? "Electric" : "Diesel",
    };

    public static string Kind(CoachDesign d) => d.Kind switch
    {
        CarKind.Pantry => d.Family + " pantry car",
        CarKind.CoveredWagon or CarKind.TankWagon or CarKind.FlatWagon => "Goods wagon",
        _ => d.AirConditioned ? d.Family + " air-conditioned coach" : d.Family + " coach",
    };

    public static string TopSpeed(LocomotiveDesign d) => ((int)d.Traction.TopSpeedKmh).ToString(CultureInfo.InvariantCulture) + " km/h";

    /// <summary>"3.7 MW": the power at the rail.</summary>
    public static string Power(LocomotiveDesign d) => (d.Traction.PowerKW / 1000f).ToString("0.0#", CultureInfo.InvariantCulture) + " MW";

    public static string Price(int coins) => coins == 0 ? "Free" : coins.ToString("N0", CultureInfo.InvariantCulture);
}
