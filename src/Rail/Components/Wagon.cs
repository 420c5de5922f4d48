using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>
/// A wagon model (coach, generator car, freight wagon). Coupled behind a locomotive it follows it;
/// cut off, it leads its own cut, which keeps its place on the track and rolls to a stop.
/// </summary>
public class Wagon : Behaviour
{
    private RailVehicle? _vehicle;
    private ConsistVehicle? _slot;

    /// <summary>The model's dimensions (added with defaults if the model has none).</summary>
    public RailVehicle Vehicle => _vehicle ??= GameObject.GetComponent<RailVehicle>() ?? GameObject.AddComponent<RailVehicle>();

    /// <summary>This wagon's place in whatever consist it belongs to.</summary>
    public ConsistVehicle Slot => _slot ??= new Consist().Add(Vehicle.Layout, Transform, this);

    /// <summary>The locomotive this wagon is coupled to, directly or through other wagons.</summary>
    public Locomotive? Locomotive => _slot?.Consist is { Count: > 0 } c ? c.Vehicles[0].Owner as Locomotive : null;

    public bool IsCoupled => Locomotive is not null;

    /// <summary>
    /// The wagon's handbrake: while on, it drags whatever consist the wagon is in, so a standing cut
    /// stays put on a grade. Wagons left standing get it applied; release it before moving them.
    /// </summary>
    public bool HandBrake
    {
        get => Slot.HandBrake;
        set => Slot.HandBrake = value;
    }

    public Consist? Consist => _slot?.Consist;

    /// <summary>Signed speed in km/h of the consist the wagon is in.</summary>
    public float SpeedKmh => Consist is { } c ? (float)(c.SpeedMps * 3.6) : 0f;

    /// <summary>Re-reads the spacing from the model's length and couplers.</summary>
    public void RecalculateOffset()
    {
        var slot = Slot;
        if (slot.Consist is { } c) c.SetLayout(slot, Vehicle.Layout);
        else slot.Layout = Vehicle.Layout;
    }

    protected override void FixedUpdate()
    {
        // A cut without a locomotive is moved by its first wagon.
        if (_slot?.Consist is not { } c || c.Vehicles[0] != _slot || !c.IsPlaced) return;
        if (c.SpeedMps == 0 && c.Load.GradeSin == 0) return;
        c.Step(Time.DeltaTime, DriveInput.Coasting(c.CoastInertiaRate));
    }

    protected override void OnDestroy()
    {
        if (_slot?.Consist is { } c && c.Count > 1) c.Remove(_slot);
    }
}
