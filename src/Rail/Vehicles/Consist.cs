using System.Numerics;
using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>One vehicle's place in a consist and its pose from the last placement.</summary>
public sealed class ConsistVehicle
{
    internal ConsistVehicle(VehicleLayout layout, Transform? body, object? owner)
    {
        Layout = layout;
        Body = body;
        Owner = owner;
    }

    public VehicleLayout Layout { get; internal set; }
    /// <summary>The transform the pose is written to, if any.</summary>
    public Transform? Body { get; }
    /// <summary>Whatever the vehicle belongs to (its component).</summary>
    public object? Owner { get; }
    public Consist? Consist { get; internal set; }
    /// <summary>Distance from the consist's head to this vehicle's front coupler.</summary>
    public double OffsetM { get; internal set; }
    /// <summary>Route distance of the front coupler.</summary>
    public double FrontCouplerM => Consist is null ? 0 : Consist.HeadM - OffsetM;
    /// <summary>Route distance of the model's origin.</summary>
    public double OriginM => FrontCouplerM - Layout.FrontCouplerZ;
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; } = Quaternion.Identity;
    public Vector3 Forward { get; internal set; } = Vector3.UnitZ;
    public Vector3 Up { get; internal set; } = Vector3.UnitY;
    /// <summary>The vehicle's handbrake is on: it drags with <see cref="Consist.HandBrakeMps2"/> of its own mass.</summary>
    public bool HandBrake { get; set; }
    /// <summary>Route distance of the rear coupler.</summary>
    public double RearCouplerM => FrontCouplerM - Layout.LengthM;
    /// <summary>
    /// The front coupler head, where it meets the neighbour's: on the track centre line. Couplers swing
    /// about their pivots on the body ends, so on curves the head stands off the body's axis.
    /// </summary>
    public Vector3 FrontCouplerPoint => Consist?.Route?.PositionAt(FrontCouplerM) ?? FrontCouplerPivot;
    public Vector3 RearCouplerPoint => Consist?.Route?.PositionAt(RearCouplerM) ?? RearCouplerPivot;
    /// <summary>The body end the front coupler swings from.</summary>
    public Vector3 FrontCouplerPivot => Position + Forward * Layout.FrontCouplerZ;
    public Vector3 RearCouplerPivot => Position + Forward * Layout.RearCouplerZ;
}

/// <summary>
/// Vehicles coupled together on a route, all facing the direction of increasing distance. Every
/// vehicle's place is derived from one head distance (the lead's front coupler) minus the lengths
/// ahead of it, so nothing drifts however far the consist runs.
/// </summary>
public sealed class Consist
{
    private readonly List<ConsistVehicle> _vehicles = new();
    private double _massKg;

    public Route? Route { get; private set; }
    /// <summary>Route distance of the lead vehicle's front coupler.</summary>
    public double HeadM { get; private set; }
    public double SpeedMps { get; set; }
    /// <summary>Gap between coupled coupler faces (0: the coupler points meet).</summary>
    public double CouplerGapM { get; set; }
    /// <summary>Deceleration rate used when the consist rolls without a locomotive.</summary>
    public double CoastInertiaRate { get; set; } = 5;
    /// <summary>What one applied handbrake holds: its vehicle's mass decelerated this much (holds it on a 1 in 20).</summary>
    public const double HandBrakeMps2 = 0.5;
    public IReadOnlyList<ConsistVehicle> Vehicles => _vehicles;
    public int Count => _vehicles.Count;
    public double MassKg => _massKg;
    public double LengthM => _vehicles.Count == 0 ? 0 : _vehicles[^1].OffsetM + _vehicles[^1].Layout.LengthM;
    /// <summary>Route distance of the last vehicle's rear coupler.</summary>
    public double TailM => HeadM - LengthM;
    public bool IsPlaced => Route is not null;
    /// <summary>Changes whenever vehicles join or leave.</summary>
    public int Version { get; private set; }

    public ConsistVehicle Add(VehicleLayout layout, Transform? body = null, object? owner = null)
    {
        var v = new ConsistVehicle(layout, body, owner);
        Append(v);
        return v;
    }

    /// <summary>Couples an existing vehicle (taken out of any other consist) at the rear.</summary>
    public void Append(ConsistVehicle vehicle)
    {
        ArgumentNullException.ThrowIfNull(vehicle);
        if (vehicle.Consist == this) return;
        vehicle.Consist?.Remove(vehicle);
        vehicle.Consist = this;
        _vehicles.Add(vehicle);
        Version++;
        Relayout();
    }

    public int IndexOf(ConsistVehicle vehicle) => _vehicles.IndexOf(vehicle);

    /// <summary>Takes a vehicle out. Taking out the lead keeps the others in place; vehicles behind a middle one close up.</summary>
    public void Remove(ConsistVehicle vehicle)
    {
        int i = _vehicles.IndexOf(vehicle);
        if (i < 0) return;
        if (i == 0 && _vehicles.Count > 1) HeadM -= _vehicles[1].OffsetM;
        _vehicles.RemoveAt(i);
        vehicle.Consist = null;
        Version++;
        Relayout();
    }

    /// <summary>
    /// Opens the coupler in front of vehicle <paramref name="index"/>: it and everything behind it become a
    /// new consist on the same route, in the same place and at the same speed.
    /// </summary>
    public Consist SplitAt(int index)
    {
        if (index <= 0 || index >= _vehicles.Count) throw new ArgumentOutOfRangeException(nameof(index));
        var cut = new Consist
        {
            Route = Route,
            HeadM = _vehicles[index].FrontCouplerM,
            SpeedMps = SpeedMps,
            CouplerGapM = CouplerGapM,
            CoastInertiaRate = CoastInertiaRate,
        };
        for (int i = index; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            v.Consist = cut;
            cut._vehicles.Add(v);
        }
        _vehicles.RemoveRange(index, _vehicles.Count - index);
        Version++;
        Relayout();
        cut.Relayout();
        return cut;
    }

    /// <summary>Recomputes every vehicle's distance from the head from the layouts (after a length changed).</summary>
    public void Relayout()
    {
        double offset = 0, mass = 0;
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            v.OffsetM = offset;
            offset += v.Layout.LengthM + CouplerGapM;
            mass += v.Layout.MassT * 1000.0;
        }
        _massKg = mass;
    }

    public void SetLayout(ConsistVehicle vehicle, VehicleLayout layout)
    {
        vehicle.Layout = layout;
        if (vehicle.Consist == this) Relayout();
    }

    /// <summary>Puts the consist on a route with its head at a distance, and places every vehicle.</summary>
    public void Place(Route route, double headM)
    {
        Route = route ?? throw new ArgumentNullException(nameof(route));
        HeadM = route.Normalise(headM);
        UpdatePoses();
    }

    /// <summary>Puts the consist on a route so that vehicle <paramref name="index"/>'s origin is at a distance.</summary>
    public void PlaceVehicleAt(Route route, int index, double originM)
    {
        var v = _vehicles[index];
        Place(route, originM + v.Layout.FrontCouplerZ + v.OffsetM);
    }

    /// <summary>The load the dynamics see: mass, mass-weighted climb from the last poses, vehicle count.</summary>
    public TrainLoad Load
    {
        get
        {
            double grade = 0, braked = 0;
            for (int i = 0; i < _vehicles.Count; i++)
            {
                var v = _vehicles[i];
                grade += v.Forward.Y * v.Layout.MassT;
                if (v.HandBrake) braked += v.Layout.MassT;
            }
            double t = _massKg / 1000.0;
            return new TrainLoad(_massKg, t > 0 ? grade / t : 0, _vehicles.Count, t > 0 ? HandBrakeMps2 * braked / t : 0);
        }
    }

    /// <summary>One physics step: new speed, movement along the route (buffer stops at open ends), new poses.</summary>
    public StepResult Step(double dt, in DriveInput input)
    {
        if (_vehicles.Count == 0 || Route is null) return new StepResult(SpeedMps, 0, 0);
        var r = TrainPhysics.Step(SpeedMps, dt, input, Load);
        double v = r.SpeedMps;
        double head = HeadM + v * dt;
        if (!Route.IsClosed)
        {
            double len = Route.LengthM;
            if (v > 0 && head > len) { head = Math.Max(HeadM, len); v = 0; }
            else if (v < 0 && head - LengthM < 0) { head = Math.Min(HeadM, LengthM); v = 0; }
        }
        else head = Route.Normalise(head);
        SpeedMps = v;
        HeadM = head;
        UpdatePoses();
        return v == r.SpeedMps ? r : new StepResult(v, r.AccelerationMps2, r.BrakeApplied);
    }

    /// <summary>Rotation taking the unit axes to an orthonormal right / up / forward basis.</summary>
    internal static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Columns of the rotation matrix are r, u, f (row-vector convention: rows r, u, f).
        float trace = r.X + u.Y + f.Z;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((u.Z - f.Y) / s, (f.X - r.Z) / s, (r.Y - u.X) / s, 0.25f * s);
        }
        else if (r.X > u.Y && r.X > f.Z)
        {
            float s = MathF.Sqrt(1f + r.X - u.Y - f.Z) * 2f;
            q = new Quaternion(0.25f * s, (u.X + r.Y) / s, (f.X + r.Z) / s, (u.Z - f.Y) / s);
        }
        else if (u.Y > f.Z)
        {
            float s = MathF.Sqrt(1f + u.Y - r.X - f.Z) * 2f;
            q = new Quaternion((u.X + r.Y) / s, 0.25f * s, (f.Y + u.Z) / s, (f.X - r.Z) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + f.Z - r.X - u.Y) * 2f;
            q = new Quaternion((f.X + r.Z) / s, (f.Y + u.Z) / s, 0.25f * s, (r.Y - u.X) / s);
        }
        return Quaternion.Normalize(q);
    }

    /// <summary>Sets every vehicle's pose from its two bogie points on the track and writes it to its body.</summary>
    public void UpdatePoses()
    {
        var route = Route;
        if (route is null) return;
        for (int i = 0; i < _vehicles.Count; i++)
        {
            var v = _vehicles[i];
            var l = v.Layout;
            double front = HeadM - v.OffsetM;
            var pf = route.Sample(front - (l.FrontCouplerZ - l.FrontBogieZ));
            var pr = route.Sample(front - (l.FrontCouplerZ - l.RearBogieZ));
            Vector3 chord = pf.Position - pr.Position;
            float len = chord.Length();
            Vector3 fwd = len > 1e-6f ? chord / len : pf.Tangent;
            // The origin sits on the line between the bogie centres.
            float k = -l.RearBogieZ / l.BogieSpacingM;
            Vector3 pos = pr.Position + chord * k;
            // Body frame: forward along the bogie chord, up from the rail planes under both bogies.
            Vector3 right = Vector3.Cross(pf.Up + pr.Up, fwd);
            float rl = right.Length();
            right = rl > 1e-6f ? right / rl : Vector3.Cross(Vector3.UnitY, fwd);
            Vector3 up = Vector3.Cross(fwd, right);
            Quaternion rot = FromBasis(right, up, fwd);
            v.Position = pos;
            v.Forward = fwd;
            v.Up = up;
            v.Rotation = rot;
            var body = v.Body;
            if (body is null) continue;
            if (body.Parent is null) body.SetLocalPositionAndRotation(pos, rot);
            else body.SetPositionAndRotation(pos, rot);
        }
    }
}
