using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>
/// The locomotive of a train: its driving controls and brakes, the wagons coupled behind it, and its
/// place on a route. Each physics step it integrates the whole train's speed and places every vehicle.
/// </summary>
public class Locomotive : Behaviour
{
    private RailVehicle? _vehicle;
    private Consist? _consist;
    private ConsistVehicle? _slot;
    private readonly List<Wagon> _wagons = new();
    private int _wagonsVersion = -1;
    private float _accelerationInput;

    /// <summary>The model's dimensions (added with locomotive defaults if the model has none).</summary>
    public RailVehicle Vehicle => _vehicle ??= GameObject.GetComponent<RailVehicle>()
                                              ?? GameObject.AddComponent<RailVehicle>(v => { v.LengthM = 20f; v.MassT = 80f; });

    /// <summary>The locomotive and the wagons coupled to it, front to back.</summary>
    public Consist Consist
    {
        get
        {
            if (_consist is null)
            {
                _consist = new Consist();
                _slot = _consist.Add(Vehicle.Layout, Transform, this);
            }
            return _consist;
        }
    }

    // Driving ---------------------------------------------------------------------------------

    /// <summary>Signed speed in km/h (negative: running backwards).</summary>
    public float SpeedKmh
    {
        get => (float)(Consist.SpeedMps * 3.6);
        set => Consist.SpeedMps = value / 3.6;
    }

    /// <summary>Top speed in km/h in either direction; the target speed is held within it.</summary>
    public float MaxSpeedKmh { get; set; } = 160f;

    /// <summary>The throttle: the signed target speed in km/h the train accelerates or brakes towards. 0 coasts.</summary>
    public float AccelerationInput
    {
        get => _accelerationInput;
        set => _accelerationInput = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Multiplies the tractive effort.</summary>
    public float AccelerationRate { get; set; } = 1f;
    /// <summary>Multiplies the service brake deceleration.</summary>
    public float BrakingDecelerationRate { get; set; } = 1f;
    /// <summary>Extra deceleration while coasting (engine off or throttle at 0), 0.02 m/s² per unit.</summary>
    public float InertiaDecelerationRate { get; set; } = 1f;
    public bool EmergencyBrake { get; set; }
    /// <summary>The brakes follow the throttle. When off, <see cref="BrakeValue"/> is the driver's brake handle.</summary>
    public bool AutomaticBrake { get; set; } = true;
    /// <summary>Brake application 0-1: what the brakes did in the last step, or the handle when the brakes are not automatic.</summary>
    public float BrakeValue { get; set; }
    public bool EngineOn { get; set; }
    /// <summary>The driving panel lets the keyboard and a gamepad drive this model.</summary>
    public bool KeyboardControl { get; set; }

    public float MaxTractiveEffortKN { get; set; } = 200f;
    public float PowerKW { get; set; } = 4000f;
    public float ServiceBrakeMps2 { get; set; } = 0.9f;
    public float EmergencyBrakeMps2 { get; set; } = 1.3f;

    /// <summary>Acceleration of the last physics step in m/s².</summary>
    public float AccelerationMps2 { get; private set; }
    /// <summary>Throttle as a share of the top speed, 0-1.</summary>
    public float ThrottleFraction => MaxSpeedKmh > 0 ? Math.Clamp(Math.Abs(_accelerationInput) / MaxSpeedKmh, 0f, 1f) : 0f;

    public event Action? Honked;

    /// <summary>Raised with the index asked for on every <see cref="DecoupleWagon"/> request, before any coupler opens (an index outside the train opens none).</summary>
    public event Action<int>? DecoupleRequested;

    public void Honk() => Honked?.Invoke();
    public void ToggleEngine() => EngineOn = !EngineOn;
    public void ToggleEmergencyBrakes() => EmergencyBrake = !EmergencyBrake;

    // Route -----------------------------------------------------------------------------------

    public Route? Route => Consist.Route;
    /// <summary>Index of the route in the route manager that placed the train last; -1 before that.</summary>
    public int RouteIndex { get; internal set; } = -1;
    /// <summary>Route distance of the locomotive's origin.</summary>
    public double DistanceM => Slot.OriginM;
    /// <summary>The locomotive's origin as a fraction of its route's length.</summary>
    public float PositionAlongRoute => Route is { LengthM: > 0 } r ? (float)(r.Normalise(DistanceM) / r.LengthM) : 0f;
    /// <summary>False after <see cref="StopSplineFollowing"/>: the train stands where it is and is not stepped.</summary>
    public bool IsFollowingSpline { get; private set; } = true;

    /// <summary>Puts the locomotive's origin at a distance along a route, its wagons behind it.</summary>
    public void PlaceOn(Route route, double distanceM)
    {
        ArgumentNullException.ThrowIfNull(route);
        RouteIndex = -1;
        Consist.PlaceVehicleAt(route, 0, distanceM);
    }

    public void StopSplineFollowing() => IsFollowingSpline = false;

    /// <summary>Takes up following the track again after a re-placement: every vehicle is put back on the rails at once.</summary>
    public void RestartSplineFollowing()
    {
        IsFollowingSpline = true;
        EnsurePlaced();
        Consist.UpdatePoses();
    }

    // Wagons ----------------------------------------------------------------------------------

    /// <summary>The wagons coupled behind the locomotive, first one directly behind it (a live list: it changes as wagons couple and decouple).</summary>
    public IReadOnlyList<Wagon> ConnectedWagons
    {
        get
        {
            RefreshWagons();
            return _wagons;
        }
    }

    /// <summary>
    /// Couples wagons behind the last vehicle, in list order; they are moved up behind the train.
    /// Objects without a wagon component get one; missing objects, the locomotive itself and wagons
    /// already in this train are skipped. A wagon taken from another train or cut leaves it.
    /// </summary>
    public void AddWagons(IEnumerable<GameObject?> wagons)
    {
        ArgumentNullException.ThrowIfNull(wagons);
        var consist = Consist;
        foreach (var go in wagons)
        {
            if (go == null || go == GameObject) continue;
            if (go.GetComponent<Locomotive>() is not null) continue;
            var wagon = go.GetComponent<Wagon>() ?? go.AddComponent<Wagon>();
            var slot = wagon.Slot;
            if (slot.Consist == consist) continue;
            slot.Layout = wagon.Vehicle.Layout;
            consist.Append(slot);
        }
        RefreshWagons();
        if (consist.IsPlaced) consist.UpdatePoses();
    }

    public void AddWagons(params GameObject?[] wagons) => AddWagons((IEnumerable<GameObject?>)wagons);

    /// <summary>Spaces the wagons behind the locomotive by their lengths and puts them on the track.</summary>
    public void CalculateWagonPositions()
    {
        Consist.Relayout();
        EnsurePlaced();
        Consist.UpdatePoses();
    }

    /// <summary>Re-reads the locomotive's own length and couplers and respaces the train.</summary>
    public void RecalculateOffset()
    {
        Consist.SetLayout(Slot, Vehicle.Layout);
        if (Consist.IsPlaced) Consist.UpdatePoses();
    }

    /// <summary>
    /// Opens the coupler in front of connected wagon <paramref name="index"/>: it and every wagon behind
    /// it become a cut that keeps its place and rolls to a stop. An index outside the list does nothing.
    /// </summary>
    public void DecoupleWagon(int index)
    {
        DecoupleRequested?.Invoke(index);
        var consist = Consist;
        int slotIndex = index + 1;
        if (index < 0 || slotIndex >= consist.Count) return;
        var cut = consist.SplitAt(slotIndex);
        cut.CoastInertiaRate = InertiaDecelerationRate;
        RefreshWagons();
    }

    // Stepping --------------------------------------------------------------------------------

    /// <summary>What this locomotive's controls ask of the train this step.</summary>
    public DriveInput BuildDriveInput()
    {
        float max = Math.Max(0f, MaxSpeedKmh);
        float target = Math.Clamp(_accelerationInput, -max, max);
        return new DriveInput
        {
            TargetMps = target / 3.6,
            EngineOn = EngineOn,
            EmergencyBrake = EmergencyBrake,
            AutomaticBrake = AutomaticBrake,
            ManualBrake = BrakeValue,
            AccelerationRate = AccelerationRate,
            BrakingDecelerationRate = BrakingDecelerationRate,
            InertiaDecelerationRate = InertiaDecelerationRate,
            MaxTractiveEffortN = MaxTractiveEffortKN * 1000.0,
            PowerW = PowerKW * 1000.0,
            ServiceBrakeMps2 = ServiceBrakeMps2,
            EmergencyBrakeMps2 = EmergencyBrakeMps2,
        };
    }

    protected override void FixedUpdate()
    {
        if (!IsFollowingSpline) return;
        EnsurePlaced();
        var r = Consist.Step(Time.DeltaTime, BuildDriveInput());
        AccelerationMps2 = (float)r.AccelerationMps2;
        if (AutomaticBrake || EmergencyBrake) BrakeValue = (float)r.BrakeApplied;
    }

    protected override void OnDestroy()
    {
        // The wagons stay behind as a cut.
        if (_consist is { Count: > 1 } c) c.SplitAt(1);
    }

    private ConsistVehicle Slot
    {
        get
        {
            _ = Consist;
            return _slot!;
        }
    }

    /// <summary>A train not yet put on a route runs on a straight line through where the locomotive stands.</summary>
    private void EnsurePlaced()
    {
        var c = Consist;
        if (c.IsPlaced) return;
        const float half = 5000f;
        var p = Transform.Position;
        var f = Transform.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? System.Numerics.Vector3.Normalize(f) : System.Numerics.Vector3.UnitZ;
        c.PlaceVehicleAt(Route.Straight(p - f * half, p + f * half, "straight"), 0, half);
    }

    private void RefreshWagons()
    {
        if (_wagonsVersion == Consist.Version) return;
        _wagonsVersion = Consist.Version;
        _wagons.Clear();
        var vs = Consist.Vehicles;
        for (int i = 1; i < vs.Count; i++)
            if (vs[i].Owner is Wagon w) _wagons.Add(w);
    }
}
