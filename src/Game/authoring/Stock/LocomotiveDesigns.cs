using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

public enum LocoShape
{
    /// <summary>Full-width body with a cab at each end (electrics).</summary>
    BoxCab,
    /// <summary>Streamlined express nose at the front, cab at the rear.</summary>
    Streamliner,
    /// <summary>Full-width cowl with one cab at the front (passenger diesel).</summary>
    Cowl,
    /// <summary>Narrow hood, walkways and a cab near the front (road-switcher diesel).</summary>
    Hood,
}

/// <summary>How one locomotive looks and runs.</summary>
public sealed record LocomotiveDesign(
    string Name, int Id, LocoShape Shape, bool Electric, Color Main, Color Secondary, Color Stripe, Color RoofColour, int EngineSpeed = 100)
{
    public float LengthM => Shape switch { LocoShape.Hood => 19.0f, LocoShape.Streamliner => 21.0f, _ => 20.0f };
}

/// <summary>The locomotive list of the route scenes, in the order the menus and upgrades index it.</summary>
public static class LocomotiveDesigns
{
    public static readonly LocomotiveDesign[] All =
    {
        new("Aurora E7", 101, LocoShape.BoxCab, true, Color.Hex("#C8323C"), Color.Hex("#F1EFEA"), Color.Hex("#FFC400"), Color.Hex("#6B7078")),
        new("Tusker D4", 102, LocoShape.Cowl, false, Color.Hex("#1F4E8C"), Color.Hex("#E9DFC4"), Color.Hex("#E5484D"), Color.Hex("#3A3F46")),
        new("Falcon E9", 103, LocoShape.Streamliner, true, Color.Hex("#2563B8"), Color.Hex("#D5DBE3"), Color.Hex("#FFC400"), Color.Hex("#5E6670"), EngineSpeed: 130),
        new("Bison D6", 104, LocoShape.Hood, false, Color.Hex("#E0762B"), Color.Hex("#2E3238"), Color.Hex("#F5C542"), Color.Hex("#2E3238")),
        new("Comet E5", 105, LocoShape.BoxCab, true, Color.Hex("#2E6B4A"), Color.Hex("#E8DDB8"), Color.Hex("#C9A24A"), Color.Hex("#5E6266")),
        new("Mahout D3", 106, LocoShape.Hood, false, Color.Hex("#7A2430"), Color.Hex("#F2C14E"), Color.Hex("#F2C14E"), Color.Hex("#33363B")),
    };
}
