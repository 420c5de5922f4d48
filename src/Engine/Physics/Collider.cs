using System.Numerics;

namespace Mainline.Engine;

internal enum ShapeKind { Box, Sphere, Capsule, Heightfield }

/// <summary>
/// A trigger or solid volume attached to a game object, placed by its transform. Its layer and tag
/// are the game object's. It takes part in the physics world while it is enabled on an active object.
/// </summary>
public abstract class Collider : Behaviour
{
    private int _shapeVersion;
    private int _cachedTransformVersion = -1;
    private int _cachedShapeVersion = -1;

    // World-space shape, refreshed when the transform or the shape changes.
    internal WorldBox Box;
    internal Vector3 SphereCenter;
    internal float WorldRadius;
    internal Vector3 SegmentA, SegmentB;
    internal Vector3 AabbMin, AabbMax;

    /// <summary>Slot in the physics world while registered, otherwise -1.</summary>
    internal int WorldIndex = -1;
    internal PhysicsWorld? World;
    /// <summary>Number of live trigger pairs this collider is in (leaving the world skips the pair scan when 0).</summary>
    internal int PairCount;

    /// <summary>Set when the world shape or the trigger flag changed since the physics world last looked.</summary>
    internal bool Changed = true;
    /// <summary>Whether this collider counts as moved in the current step (its pairs are tested again).</summary>
    internal bool MovedInStep;
    /// <summary>Still listed in the world's sweep list (left there on removal until the next step).</summary>
    internal bool InSweep;

    private bool _isTrigger;

    /// <summary>A trigger reports overlaps through OnTriggerEnter / Stay / Exit instead of blocking.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Changed = true;
        }
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>World-space bounds of the volume.</summary>
    public Bounds Bounds
    {
        get
        {
            EnsureFresh();
            return Bounds.FromMinMax(AabbMin, AabbMax);
        }
    }

    /// <summary>Marks the shape changed so the world bounds are recomputed.</summary>
    protected void ShapeChanged() => _shapeVersion++;

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        WorldIndex = -1;
        World = null;
        PairCount = 0;
        InSweep = false;
        Changed = true;
        _cachedTransformVersion = -1;
        _cachedShapeVersion = -1;
    }

    internal override void OnEnabledInternal()
    {
        EngineContext.Current.Physics.Add(this);
    }

    internal override void OnDisabledInternal()
    {
        World?.Remove(this);
    }

    /// <summary>Recomputes the world shape if the transform moved or the shape changed. True if it did.</summary>
    internal bool EnsureFresh()
    {
        var t = Transform;
        int tv = t.Version;
        if (tv == _cachedTransformVersion && _shapeVersion == _cachedShapeVersion) return false;
        _cachedTransformVersion = tv;
        _cachedShapeVersion = _shapeVersion;
        Changed = true;
        var m = t.LocalToWorldMatrix;
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var scale = new Vector3(ax.Length(), ay.Length(), az.Length());
        ax = scale.X > 1e-12f ? ax / scale.X : Vector3.UnitX;
        ay = scale.Y > 1e-12f ? ay / scale.Y : Vector3.UnitY;
        az = scale.Z > 1e-12f ? az / scale.Z : Vector3.UnitZ;
        var center = Vector3.Transform(LocalCenter, m);
        ComputeWorld(center, ax, ay, az, scale);
        return true;
    }

    internal abstract Vector3 LocalCenter { get; }

    private protected abstract void ComputeWorld(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 scale);

    /// <summary>The closest point of the volume to <paramref name="position"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        EnsureFresh();
        switch (Kind)
        {
            case ShapeKind.Heightfield:
                return ((HeightfieldCollider)this).ClosestPointTo(position);
            case ShapeKind.Sphere:
            {
                var d = position - SphereCenter;
                float len = d.Length();
                return len <= WorldRadius ? position : SphereCenter + d / len * WorldRadius;
            }
            case ShapeKind.Capsule:
            {
                var c = Geometry.ClosestOnSegment(SegmentA, SegmentB, position);
                var d = position - c;
                float len = d.Length();
                return len <= WorldRadius ? position : c + d / len * WorldRadius;
            }
            default:
            {
                var local = Box.ToLocal(position);
                return Box.ToWorld(Vector3.Clamp(local, -Box.Half, Box.Half));
            }
        }
    }

    internal static bool Overlaps(Collider a, Collider b)
    {
        // Ground takes part in queries only.
        if (a.Kind == ShapeKind.Heightfield || b.Kind == ShapeKind.Heightfield) return false;
        if (a.Kind > b.Kind) (a, b) = (b, a);
        return (a.Kind, b.Kind) switch
        {
            (ShapeKind.Box, ShapeKind.Box) => Geometry.BoxBox(a.Box, b.Box),
            (ShapeKind.Box, ShapeKind.Sphere) => Geometry.SphereBox(b.SphereCenter, b.WorldRadius, a.Box),
            (ShapeKind.Box, ShapeKind.Capsule) => Geometry.SegmentBox(b.SegmentA, b.SegmentB, b.WorldRadius, a.Box),
            (ShapeKind.Sphere, ShapeKind.Sphere) => Geometry.SphereSphere(a.SphereCenter, a.WorldRadius, b.SphereCenter, b.WorldRadius),
            (ShapeKind.Sphere, ShapeKind.Capsule) => Geometry.SegmentSphere(b.SegmentA, b.SegmentB, b.WorldRadius, a.SphereCenter, a.WorldRadius),
            _ => Geometry.SegmentSegment(a.SegmentA, a.SegmentB, a.WorldRadius, b.SegmentA, b.SegmentB, b.WorldRadius),
        };
    }

    internal bool OverlapsSphere(Vector3 c, float r) => Kind switch
    {
        ShapeKind.Box => Geometry.SphereBox(c, r, Box),
        ShapeKind.Sphere => Geometry.SphereSphere(SphereCenter, WorldRadius, c, r),
        ShapeKind.Heightfield => ((HeightfieldCollider)this).OverlapsSphereShape(c, r),
        _ => Geometry.SegmentSphere(SegmentA, SegmentB, WorldRadius, c, r),
    };

    internal bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (Kind)
        {
            case ShapeKind.Heightfield:
                return ((HeightfieldCollider)this).RaycastShape(origin, dir, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return Geometry.RayBox(origin, dir, Box, out distance, out normal);
            case ShapeKind.Sphere:
                if (Geometry.RaySphere(origin, dir, SphereCenter, WorldRadius, out distance))
                {
                    normal = Vector3.Normalize(origin + dir * distance - SphereCenter);
                    return true;
                }
                break;
            default:
                if (Geometry.RayCapsule(origin, dir, SegmentA, SegmentB, WorldRadius, out distance))
                {
                    var hit = origin + dir * distance;
                    normal = Vector3.Normalize(hit - Geometry.ClosestOnSegment(SegmentA, SegmentB, hit));
                    return true;
                }
                break;
        }
        distance = 0f;
        normal = default;
        return false;
    }
}

/// <summary>A box volume: <see cref="Size"/> around <see cref="Center"/> in the object's own frame, turned and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override Vector3 LocalCenter => _center;

    private protected override void ComputeWorld(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 scale)
    {
        var half = Vector3.Abs(_size * scale) * 0.5f;
        Box = new WorldBox { Center = center, AxisX = ax, AxisY = ay, AxisZ = az, Half = half };
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        AabbMin = center - ext;
        AabbMax = center + ext;
    }
}

/// <summary>A sphere volume; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override Vector3 LocalCenter => _center;

    private protected override void ComputeWorld(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 scale)
    {
        SphereCenter = center;
        WorldRadius = MathF.Abs(_radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var ext = new Vector3(WorldRadius);
        AabbMin = center - ext;
        AabbMax = center + ext;
    }
}

/// <summary>
/// A capsule volume: a cylinder with round ends along the local axis <see cref="Direction"/>
/// (0 = x, 1 = y, 2 = z); <see cref="Height"/> is end to end, including the caps.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), "capsule direction is an axis index 0, 1 or 2");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override Vector3 LocalCenter => _center;

    private protected override void ComputeWorld(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 scale)
    {
        Vector3 axis;
        float along, across;
        switch (_direction)
        {
            case 0: axis = ax; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case 2: axis = az; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: axis = ay; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        WorldRadius = MathF.Abs(_radius) * across;
        float halfSegment = MathF.Max(0f, MathF.Abs(_height) * along * 0.5f - WorldRadius);
        SegmentA = center - axis * halfSegment;
        SegmentB = center + axis * halfSegment;
        var ext = new Vector3(WorldRadius);
        AabbMin = Vector3.Min(SegmentA, SegmentB) - ext;
        AabbMax = Vector3.Max(SegmentA, SegmentB) + ext;
    }
}
