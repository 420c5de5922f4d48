using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks;

/// <summary>
/// Keeps its object (the camera, or the parent of one) circling a writable <see cref="target"/>: one
/// finger (or the mouse) turns it round the target and up and down within limits, two fingers (or the
/// wheel) pinch it closer or farther within limits. Turns, zoom and a change of target are eased, the
/// target itself is followed without lag, and the camera stays out of the ground and whatever else lies
/// on <see cref="CollisionMask"/>. Touches that start on the interface are left to the interface.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    /// <summary>What the camera circles; null holds it where it is.</summary>
    public Transform? target;

    /// <summary>The point circled, above the target's origin (world metres).</summary>
    public Vector3 TargetOffset { get; set; } = new(0, 2.4f, 0);

    public float Distance { get; set; } = 30f;
    public float MinDistance { get; set; } = 6f;
    public float MaxDistance { get; set; } = 140f;

    /// <summary>Degrees round the target, 0 = behind it (with <see cref="FollowTargetHeading"/>) or looking along +z.</summary>
    public float Yaw { get; set; } = -30f;

    /// <summary>Degrees above the horizon the camera looks down from.</summary>
    public float Pitch { get; set; } = 16f;
    public float MinPitch { get; set; } = -10f;
    public float MaxPitch { get; set; } = 85f;

    /// <summary>Degrees of turn per pixel of drag.</summary>
    public float RotateSpeed { get; set; } = 0.25f;

    /// <summary>Share of the distance a pixel of pinch changes (spreading the fingers comes closer).</summary>
    public float ZoomPerPixel { get; set; } = 0.005f;

    /// <summary>How quickly turns, zoom and a new target settle (per second; higher is snappier).</summary>
    public float Smoothing { get; set; } = 10f;

    /// <summary>Turn with the target: the camera keeps its place beside a train that rounds a curve.</summary>
    public bool FollowTargetHeading { get; set; } = true;

    /// <summary>Layers the camera may not pass into (ground, buildings, the train's other vehicles); 0 for none.</summary>
    public int CollisionMask { get; set; }

    /// <summary>Layers the camera never goes under (the ground); 0 uses <see cref="CollisionMask"/>.</summary>
    public int GroundMask { get; set; }

    /// <summary>Least height above the ground and least gap to anything on the mask.</summary>
    public float Clearance { get; set; } = 1.2f;

    /// <summary>Room kept round the eye itself: more than a camera's near plane.</summary>
    public const float NearClearance = 0.4f;

    /// <summary>Off: fingers, mouse and wheel leave the camera alone (it still follows its target).</summary>
    public bool InputEnabled { get; set; } = true;

    private float _yaw, _pitch, _distance, _heading;
    private bool _placed;
    private Transform? _lastTarget;
    private Vector3 _focusOffset;
    private Vector3 _focus;
    private bool _dragFromInterface;
    private bool _pinchFromInterface;
    private int _lastTouchCount;

    /// <summary>The point the camera looks at this frame.</summary>
    public Vector3 Focus => _focus;

    /// <summary>The distance in use this frame (after easing and collision).</summary>
    public float CurrentDistance { get; private set; }

    /// <summary>Turns the orbit by degrees (right stick, keys): yaw round the target, pitch up and down.</summary>
    public void Rotate(float yawDegrees, float pitchDegrees)
    {
        Yaw += yawDegrees;
        Pitch = Math.Clamp(Pitch + pitchDegrees, MinPitch, MaxPitch);
    }

    /// <summary>Moves closer (positive) or farther by a share of the distance.</summary>
    public void Zoom(float closer)
    {
        Distance = Math.Clamp(Distance * MathF.Exp(-closer), MinDistance, MaxDistance);
    }

    /// <summary>Jumps to the wanted place at once (no easing), e.g. after a scene load.</summary>
    public void Snap()
    {
        _placed = false;
        _focusOffset = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        _dragFromInterface = _pinchFromInterface = false;
        _lastTouchCount = 0;
    }

    protected override void Update()
    {
        if (!InputEnabled) return;
        int n = Input.TouchCount;
        if (n == 0)
        {
            _dragFromInterface = _pinchFromInterface = false;
            _lastTouchCount = 0;
            return;
        }
        bool began = n != _lastTouchCount;
        _lastTouchCount = n;
        if (n == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            // A pinch belongs to the interface when either finger came down on it.
            if (began) _pinchFromInterface = IsOverInterface(a) || IsOverInterface(b);
            if (_pinchFromInterface) return;
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float now = Vector2.Distance(a.Position, b.Position);
            Zoom((now - before) * ZoomPerPixel);
            return;
        }
        if (n != 1) return;
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began || began) _dragFromInterface = IsOverInterface(t);
        if (_dragFromInterface || t.Phase != TouchPhase.Moved) return;
        Rotate(t.DeltaPosition.X * RotateSpeed, -t.DeltaPosition.Y * RotateSpeed);
    }

    private static bool Inside(Collider c, Vector3 p) => Vector3.DistanceSquared(c.ClosestPoint(p), p) < 1e-8f;

    /// <summary>How far out along <paramref name="dir"/> from a point inside the volume its surface lies.</summary>
    private static float OutsideDistance(Collider c, Vector3 from, Vector3 dir, float inside)
    {
        float lo = inside, hi = inside + 8f;
        while (Inside(c, from + dir * hi) && hi < 500f) { lo = hi; hi *= 2f; }
        for (int i = 0; i < 14; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Inside(c, from + dir * mid)) lo = mid; else hi = mid;
        }
        return hi;
    }

    private static bool IsOverInterface(Touch t)
    {
        var events = EventSystem.Current;
        return events.Enabled && events.RaycastObject(t.Position) is not null;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        var tgt = target;
        Pitch = Math.Clamp(Pitch, MinPitch, MaxPitch);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        Vector3 wanted;
        float heading = _heading;
        if (tgt is not null && tgt)
        {
            wanted = tgt.Position + TargetOffset;
            if (FollowTargetHeading)
            {
                var f = tgt.Forward;
                if (f.X * f.X + f.Z * f.Z > 1e-6f) heading = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
            }
            if (_placed && !ReferenceEquals(tgt, _lastTarget)) _focusOffset = _focus - wanted;
            _lastTarget = tgt;
        }
        else wanted = _focus;

        float k = _placed ? 1f - MathF.Exp(-Smoothing * dt) : 1f;
        if (!_placed)
        {
            _yaw = Yaw;
            _pitch = Pitch;
            _distance = Distance;
            _heading = heading;
            _focusOffset = Vector3.Zero;
            _placed = true;
        }
        else
        {
            _yaw += MathUtil.DeltaAngle(_yaw, Yaw) * k;
            _pitch += (Pitch - _pitch) * k;
            _distance += (Distance - _distance) * k;
            _heading += MathUtil.DeltaAngle(_heading, heading) * k;
            _focusOffset *= 1f - k;
        }
        _focus = wanted + _focusOffset;

        var rotation = MathUtil.FromEulerDegrees(_pitch, _heading + _yaw, 0f);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        float distance = _distance;
        if (CollisionMask != 0 && Physics.Raycast(_focus, back, out var hit, distance + Clearance, CollisionMask, QueryTriggerInteraction.Ignore))
            distance = MathF.Max(0.5f, hit.Distance - Clearance);
        // Never inside what it circles: a long coach seen from behind at a short distance.
        if (tgt is not null && tgt && tgt.GetComponent<Collider>() is { } own && !own.IsTrigger && Inside(own, _focus + back * distance))
            distance = OutsideDistance(own, _focus, back, distance) + Clearance;
        var eye = _focus + back * distance;
        // Squeezed between what it circles and something else (coupled coaches): rise above them.
        if (CollisionMask != 0)
            for (int i = 0; i < 24 && Physics.CheckSphere(eye, NearClearance, CollisionMask, QueryTriggerInteraction.Ignore); i++) eye.Y += 0.5f;
        int groundMask = GroundMask != 0 ? GroundMask : CollisionMask;
        if (groundMask != 0)
        {
            // Never under the ground: look for it from well above the eye.
            float top = MathF.Max(eye.Y, _focus.Y) + 200f;
            if (Physics.Raycast(new Vector3(eye.X, top, eye.Z), -Vector3.UnitY, out var ground, float.PositiveInfinity, groundMask, QueryTriggerInteraction.Ignore)
                && eye.Y < ground.Point.Y + Clearance)
                eye.Y = ground.Point.Y + Clearance;
        }
        CurrentDistance = Vector3.Distance(eye, _focus);
        var look = _focus - eye;
        var rot = look.LengthSquared() > 1e-8f ? MathUtil.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : rotation;
        Transform.SetPositionAndRotation(eye, rot);
    }
}
