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

/// <summary>
/// How a locomotive pulls and stops: its mass, power at the rail, starting tractive effort, top speed,
/// and the brake rates of the train it heads (service and emergency, before running resistance).
/// </summary>
public sealed record Traction(float MassT, float PowerKW, float TractiveEffortKN, float TopSpeedKmh, float ServiceBrakeMps2, float EmergencyBrakeMps2);

/// <summary>The rake a locomotive usually runs with: a number of one coach type, with a generator car at each end or none.</summary>
public sealed record UsualRake(int Coach, int Coaches, int? GeneratorCar);

/// <summary>How one locomotive looks and runs.</summary>
public sealed record LocomotiveDesign(
    string Name, int Id, LocoShape Shape, bool Electric, Color Main, Color Secondary, Color Stripe, Color RoofColour, int EngineSpeed = 100)
{
    public float LengthM => Shape switch { LocoShape.Hood => 19.0f, LocoShape.Streamliner => 21.0f, _ => 20.0f };

    public required Traction Traction { get; init; }

    public required UsualRake Rake { get; init; }
}

/// <summary>The locomotive list of the route scenes, in the order the menus and upgrades index it.</summary>
public static class LocomotiveDesigns
{
    // Figures after the real locomotives each one stands for; docs/content.md has what they give with their usual rakes.
    public static readonly LocomotiveDesign[] All =
    {
        // Electric passenger: a 5,000 hp class box cab with a ten-car express behind it (the quick-play train).
        new("Aurora E7", 101, LocoShape.BoxCab, true, Color.Hex("#C8323C"), Color.Hex("#F1EFEA"), Color.Hex("#FFC400"), Color.Hex("#6B7078"))
        {
            Traction = new(MassT: 112f, PowerKW: 3700f, TractiveEffortKN: 300f, TopSpeedKmh: 130f, ServiceBrakeMps2: 0.82f, EmergencyBrakeMps2: 1.18f),
            Rake = new(Coach: 13, Coaches: 9, GeneratorCar: 4),
        },
        // Diesel passenger: a 4,000 hp cowl unit, about 2.6 MW at the rail, on a sleeper train.
        new("Tusker D4", 102, LocoShape.Cowl, false, Color.Hex("#1F4E8C"), Color.Hex("#E9DFC4"), Color.Hex("#E5484D"), Color.Hex("#3A3F46"))
        {
            Traction = new(MassT: 119f, PowerKW: 2600f, TractiveEffortKN: 270f, TopSpeedKmh: 130f, ServiceBrakeMps2: 0.8f, EmergencyBrakeMps2: 1.18f),
            Rake = new(Coach: 1, Coaches: 10, GeneratorCar: 0),
        },
        // Electric express: a light, fast 5,400 hp streamliner with disc-braked express cars.
        new("Falcon E9", 103, LocoShape.Streamliner, true, Color.Hex("#2563B8"), Color.Hex("#D5DBE3"), Color.Hex("#FFC400"), Color.Hex("#5E6670"), EngineSpeed: 130)
        {
            Traction = new(MassT: 78f, PowerKW: 4000f, TractiveEffortKN: 258f, TopSpeedKmh: 160f, ServiceBrakeMps2: 0.88f, EmergencyBrakeMps2: 1.22f),
            Rake = new(Coach: 12, Coaches: 8, GeneratorCar: 4),
        },
        // Diesel mixed traffic: a 3,100 hp road switcher on ten loaded covered wagons.
        new("Bison D6", 104, LocoShape.Hood, false, Color.Hex("#E0762B"), Color.Hex("#2E3238"), Color.Hex("#F5C542"), Color.Hex("#2E3238"))
        {
            Traction = new(MassT: 117f, PowerKW: 1950f, TractiveEffortKN: 300f, TopSpeedKmh: 110f, ServiceBrakeMps2: 0.75f, EmergencyBrakeMps2: 1.14f),
            Rake = new(Coach: 14, Coaches: 10, GeneratorCar: null),
        },
        // Heritage electric: a 3,600 hp box cab of the sixties with a blue sleeper train.
        new("Comet E5", 105, LocoShape.BoxCab, true, Color.Hex("#2E6B4A"), Color.Hex("#E8DDB8"), Color.Hex("#C9A24A"), Color.Hex("#5E6266"))
        {
            Traction = new(MassT: 113f, PowerKW: 2700f, TractiveEffortKN: 320f, TopSpeedKmh: 110f, ServiceBrakeMps2: 0.78f, EmergencyBrakeMps2: 1.16f),
            Rake = new(Coach: 1, Coaches: 10, GeneratorCar: 0),
        },
        // Heritage diesel: a 2,600 hp hood unit, about 1.5 MW at the rail, with maroon second-class coaches.
        new("Mahout D3", 106, LocoShape.Hood, false, Color.Hex("#7A2430"), Color.Hex("#F2C14E"), Color.Hex("#F2C14E"), Color.Hex("#33363B"))
        {
            Traction = new(MassT: 113f, PowerKW: 1500f, TractiveEffortKN: 245f, TopSpeedKmh: 100f, ServiceBrakeMps2: 0.76f, EmergencyBrakeMps2: 1.14f),
            Rake = new(Coach: 0, Coaches: 8, GeneratorCar: 2),
        },
    };
}
