/*
 * Keeps a tree of local poses and works out world poses only when they are read. Setters store
 * local values and call MarkDirty, which flags the node and its descendants; reading a world value
 * calls Refresh, which brings the ancestors up to date first and then rebuilds the cached matrix
 * and rotation. This upholds the rule both rely on: below a dirty node, everything is dirty.
 * SetParent relinks the tree and tells the context's object registry about changes of root status
 * and activity.
 */
using System.Numerics;

namespace Mainline.Engine;

/// <summary>
/// Position, rotation and scale of a game object, relative to its parent.
/// World: y is up and +z is forward; Euler angles are degrees (x pitch, y yaw, z roll),
/// applied roll, then pitch, then yaw, and read back in 0–360.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    private readonly List<Transform> _children = new(2);
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// Valid only while _dirty is false, like _worldRotation; read both through Refresh.
    /// </summary>
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    /// <summary>
    /// Counts rebuilds, not changes: ten moves between two reads raise it by one.
    /// </summary>
    private int _version;

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Grows whenever this transform or an ancestor moves; renderers and colliders cache against it.</summary>
    public int Version { get { Refresh(); return _version; } }

    /// <summary>
    /// Falls back to the place among the scene's roots when there is no parent, and to 0 when there
    /// is no scene either.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? GameObject.Scene?.RootIndexOf(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        // Removing first makes the clamp fit the shortened list: with three siblings the largest
        // index is 2, so int.MaxValue lands at the end. A root is left where it is.
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Walks up from the new parent, which also rejects parenting to itself. It runs before
        // anything changes, so a throw leaves the tree as it was; a loop would make the upward
        // walks endless.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented to its own child");

        // Activity and world pose have to be taken before relinking, because both depend on the
        // old ancestors.
        bool wasActive = IsAttached && GameObject.ActiveInHierarchy;
        Vector3 worldPos = default;
        Quaternion worldRot = default;
        Vector3 lossy = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; lossy = LossyScale; }

        var ctx = EngineContext.Current;
        if (_parent is not null) _parent._children.Remove(this);
        else if (IsAttached) ctx.Objects.OnBecameChild(GameObject);
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            // A child belongs to its root's scene (so it survives loads under a kept parent).
            if (IsAttached && parent.IsAttached && parent.GameObject.Scene is { } scene && !ReferenceEquals(scene, GameObject.Scene))
                Scene.SetSceneRecursive(GameObject, scene);
        }
        else if (IsAttached) ctx.Objects.OnBecameRoot(GameObject, null);

        // Solves for the local values that give the old world pose under the new parent; for
        // example, a world scale of 2 below a parent scale of 4 becomes 0.5. When skipped, the
        // local values stay and the object moves with its new parent.
        if (worldPositionStays)
        {
            var parentRot = parent?.Rotation ?? Quaternion.Identity;
            var parentLossy = parent?.LossyScale ?? Vector3.One;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * worldRot);
            _localScale = new Vector3(SafeDiv(lossy.X, parentLossy.X), SafeDiv(lossy.Y, parentLossy.Y), SafeDiv(lossy.Z, parentLossy.Z));
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        OnParentChanged();
        if (IsAttached)
        {
            // Reported last, when links and pose are settled, and only if the move flipped the
            // effective state, as when an active object goes under an inactive parent.
            bool isActive = GameObject.ActiveInHierarchy;
            if (wasActive != isActive) ctx.Objects.OnHierarchyActiveChanged(GameObject, isActive);
        }
    }

    /// <summary>Hook for rect transforms.</summary>
    protected virtual void OnParentChanged() { }

    /// <summary>
    /// With a divisor of almost 0 no local scale can restore the world scale, so the world value is
    /// kept as it is.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because the matrix and the rotation products expect a unit quaternion.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set { _localPosition = _parent is null ? value : _parent.InverseTransformPoint(value); MarkDirty(); }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the local part is the parent's inverse times
            // the world value, in that order.
            var parentRot = _parent?.Rotation ?? Quaternion.Identity;
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(parentRot) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        // Goes through a quaternion, so the angles read may differ from those set: a yaw of -90
        // reads back as about 270.
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(_localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Vector3 LossyScale
    {
        // Multiplies axis by axis and ignores rotation, so it is only approximate for a rotated
        // child under an unevenly scaled parent.
        get
        {
            var s = _localScale;
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // Inverted again on each read, so keep the result when converting many points. An
            // inverse exists only if no scale along the chain is 0.
            Matrix4x4.Invert(_localToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>
    /// Taken from the rotation alone, so the vector keeps unit length whatever the scale.
    /// </summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>
    /// Applies scale, rotation and translation. For an unrotated root at (5,0,0) with scale 2,
    /// (1,0,0) becomes (7,0,0) here, (2,0,0) in TransformVector and (1,0,0) in TransformDirection.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    /// <summary>
    /// A local delta is turned but not scaled, so its length is in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees, in local space by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        // The right-hand factor acts first: q on the left turns about world axes, q on the right
        // about the object's own axes.
        var q = MathUtil.FromEulerDegrees(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad);
        // Swings the offset from the point, and the next line turns the object by the same angle.
        // At (0,0,1), 90 degrees about y around the origin leads to (1,0,0). The axis is in world
        // space and must not be zero.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 worldUp)
    {
        var dir = worldTarget - Position;
        // Closer than about 0.000001 units there is no usable direction, so the rotation stays.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Finds a child by name, or by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
            // transform. Each level takes the first match and does not go back: if only the second
            // of two children named "a" holds "b", the result is null.
            if (part.Length == 0) continue;
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name at any depth, depth-first.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            // A match deep inside the first child wins over a direct second child. The starting
            // transform itself is not tested.
            if (c.GameObject.Name == name) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    internal List<Transform> ChildrenInternal => _children;

    /// <summary>
    /// Cuts the parent link only, without the notices about roots and activity that SetParent
    /// sends.
    /// </summary>
    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    /// <summary>
    /// Creates the runtime type, so a subclass needs a public parameterless constructor unless it
    /// overrides this.
    /// </summary>
    internal virtual Transform CloneEmpty() => (Transform)Activator.CreateInstance(GetType())!;

    /// <summary>
    /// Copies the local pose but no parent or children; a subclass with more state has to extend
    /// it.
    /// </summary>
    internal virtual void CopyTo(Transform other)
    {
        other._localPosition = _localPosition;
        other._localRotation = _localRotation;
        other._localScale = _localScale;
        other.MarkDirty();
    }

    protected void MarkDirty()
    {
        // Stopping here is valid because the descendants of a dirty node are dirty already, which
        // keeps repeated moves cheap.
        if (_dirty) return;
        _dirty = true;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // Vectors multiply from the left, so scale acts first and translation last; another order
        // would scale or turn the offset too.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, so a clean node has only clean
            // ancestors. Rotation is chained separately because uneven scale can skew the matrix.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
        _version++;
    }
}
