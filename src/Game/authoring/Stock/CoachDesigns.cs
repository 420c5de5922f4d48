/*
 * Supplies the fixed table data from which rolling stock is modelled: each entry pairs a family
 * and a kind with colours, a window count and a few switches. CoachModel takes one entry and
 * derives geometry and livery from it, with length computed from family and kind. The tables are
 * built once, when the class is first initialised, from the named colours declared above them.
 * Entries are picked by position, so their order is part of the contract with the menus.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>
/// Family sets car length, bogie position and wheelbase, and whether the ends get a centre coupler
/// (LHB) or buffers and hook (the other two).
/// </summary>
public enum CoachFamily { ICF, LHB, GOODS }

/// <summary>
/// Kind selects the body builder and the livery rule. Passenger, Pantry and Generator share the
/// passenger body, which is also the default case, so a new wagon kind needs its own cases in
/// CoachModel.
/// </summary>
public enum CarKind { Passenger, Pantry, Generator, CoveredWagon, TankWagon, FlatWagon }

/// <summary>How one coach, generator car or wagon looks: the rest is derived by the builder.</summary>
public sealed record CoachDesign(
    string Name, CoachFamily Family, CarKind Kind, Color Lower, Color Upper, Color Band, Color RoofColour,
    bool AirConditioned = false, int WindowCount = 10, bool SmallWindows = false, Color? Accent = null)
{
    /// <summary>
    /// Kind matters only within GOODS: a flat wagon is 15.5 long, other wagons 13.5. ICF takes the
    /// default, 21.7.
    /// </summary>
    public float LengthM => Family switch { CoachFamily.LHB => 23.5f, CoachFamily.GOODS => Kind == CarKind.FlatWagon ? 15.5f : 13.5f, _ => 21.7f };
}

/// <summary>The coach and generator-car lists of the route scenes, in the order the menus index them.</summary>
public static class CoachDesigns
{
    /// <summary>
    /// Static fields initialise in textual order, so these colours must stay above the two arrays;
    /// moved below, they would still be default values when the entries copy them.
    /// </summary>
    private static readonly Color IcfBlue = Color.Hex("#2F4C8C");
    private static readonly Color IcfCream = Color.Hex("#EDE3C8");
    private static readonly Color IcfMaroon = Color.Hex("#7A2430");
    private static readonly Color LhbRed = Color.Hex("#B8323A");
    private static readonly Color LhbGrey = Color.Hex("#D9D6CF");
    private static readonly Color LhbSilver = Color.Hex("#C8CDD3");
    private static readonly Color ExpressBlue = Color.Hex("#1E5AA8");
    private static readonly Color ExpressWhite = Color.Hex("#F1F3F6");
    private static readonly Color Amber = Color.Hex("#FFC400");
    private static readonly Color RoofGrey = Color.Hex("#5B6068");

    /// <summary>
    /// Append new entries at the end, since inserting one shifts the later indices: the covered
    /// wagon is at 14. Names repeat across families ("Sleeper" is at 1 and 6), so a name alone does
    /// not identify an entry. A flat wagon's Upper and Band colour its two containers.
    /// </summary>
    public static readonly CoachDesign[] Coaches =
    {
        new("General Second", CoachFamily.ICF, CarKind.Passenger, IcfMaroon, IcfMaroon, IcfCream, RoofGrey, WindowCount: 12),
        new("Sleeper", CoachFamily.ICF, CarKind.Passenger, IcfBlue, IcfBlue, IcfCream, RoofGrey, WindowCount: 11),
        new("AC Chair Car", CoachFamily.ICF, CarKind.Passenger, Color.Hex("#5B7FB8"), IcfCream, Color.Hex("#23407A"), RoofGrey, AirConditioned: true, WindowCount: 10),
        new("AC Three Tier", CoachFamily.ICF, CarKind.Passenger, Color.Hex("#34507E"), IcfCream, Color.Hex("#C7A24A"), RoofGrey, AirConditioned: true, WindowCount: 9),
        new("AC First", CoachFamily.ICF, CarKind.Passenger, Color.Hex("#2E3E6B"), Color.Hex("#E4D2A2"), Color.Hex("#B08A3E"), RoofGrey, AirConditioned: true, WindowCount: 6),
        new("Pantry Car", CoachFamily.ICF, CarKind.Pantry, IcfBlue, IcfBlue, IcfCream, RoofGrey, WindowCount: 5, SmallWindows: true),
        new("Sleeper", CoachFamily.LHB, CarKind.Passenger, LhbRed, LhbGrey, Color.Hex("#7C1F26"), LhbSilver, WindowCount: 12),
        new("AC Chair Car", CoachFamily.LHB, CarKind.Passenger, LhbRed, LhbGrey, Color.Hex("#2B2B2B"), LhbSilver, AirConditioned: true, WindowCount: 13),
        new("AC Three Tier", CoachFamily.LHB, CarKind.Passenger, Color.Hex("#9E2A33"), LhbGrey, Color.Hex("#E2B23F"), LhbSilver, AirConditioned: true, WindowCount: 10),
        new("AC Two Tier", CoachFamily.LHB, CarKind.Passenger, Color.Hex("#7B2233"), LhbGrey, Color.Hex("#E2B23F"), LhbSilver, AirConditioned: true, WindowCount: 8),
        new("AC First", CoachFamily.LHB, CarKind.Passenger, Color.Hex("#5E1E3A"), Color.Hex("#EBDDB8"), Color.Hex("#C9A24A"), LhbSilver, AirConditioned: true, WindowCount: 6),
        new("Pantry Car", CoachFamily.LHB, CarKind.Pantry, LhbRed, LhbGrey, Color.Hex("#7C1F26"), LhbSilver, WindowCount: 6, SmallWindows: true),
        new("Express Chair Car", CoachFamily.LHB, CarKind.Passenger, ExpressBlue, ExpressWhite, Amber, LhbSilver, AirConditioned: true, WindowCount: 13, Accent: Amber),
        new("Express Sleeper", CoachFamily.ICF, CarKind.Passenger, ExpressBlue, ExpressWhite, Amber, RoofGrey, AirConditioned: true, WindowCount: 11, Accent: Amber),
        new("Covered Wagon", CoachFamily.GOODS, CarKind.CoveredWagon, Color.Hex("#7B4A2E"), Color.Hex("#7B4A2E"), Color.Hex("#5E3722"), Color.Hex("#5E3722")),
        new("Tank Wagon", CoachFamily.GOODS, CarKind.TankWagon, Color.Hex("#2F3338"), Color.Hex("#2F3338"), Amber, Color.Hex("#2F3338")),
        new("Flat Wagon with Containers", CoachFamily.GOODS, CarKind.FlatWagon, Color.Hex("#3B3F45"), Color.Hex("#2C7A6B"), Color.Hex("#C2552F"), Color.Hex("#3B3F45")),
    };

    /// <summary>
    /// Indexed separately from Coaches, starting again at 0. SmallWindows lowers the window tops
    /// from 3.1 to 2.85 and leaves out the window bars.
    /// </summary>
    public static readonly CoachDesign[] GeneratorCars =
    {
        new("ICF Generator Van", CoachFamily.ICF, CarKind.Generator, IcfBlue, IcfBlue, IcfCream, RoofGrey, WindowCount: 2, SmallWindows: true),
        new("LHB Power Car", CoachFamily.LHB, CarKind.Generator, LhbRed, LhbGrey, Color.Hex("#7C1F26"), LhbSilver, WindowCount: 2, SmallWindows: true),
        new("ICF Generator Van, heritage livery", CoachFamily.ICF, CarKind.Generator, IcfMaroon, IcfMaroon, Color.Hex("#D9B45A"), RoofGrey, WindowCount: 2, SmallWindows: true),
        new("LHB Power Car, alternate livery", CoachFamily.LHB, CarKind.Generator, Color.Hex("#2F5E8E"), LhbGrey, Color.Hex("#1E3F63"), LhbSilver, WindowCount: 2, SmallWindows: true),
        new("Express Power Car", CoachFamily.LHB, CarKind.Generator, ExpressBlue, ExpressWhite, Amber, LhbSilver, WindowCount: 2, SmallWindows: true, Accent: Amber),
    };
}
