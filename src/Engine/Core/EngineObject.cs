namespace Mainline.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so stale references read as "gone" the way game code expects.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject(string name)
    {
        Name = name;
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public string Name { get; set; }

    public int InstanceId { get; }

    /// <summary>True once the object has been destroyed (after the end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was requested.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object or component at the end of the frame (or after a delay in scaled seconds).</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        EngineContext.Current.Objects.RequestDestroy(target, delaySeconds);
    }

    /// <summary>Destroys at once. Meant for tools and tests; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        EngineContext.Current.Objects.DestroyNow(target);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        var go = target as GameObject ?? (target as Component)?.GameObject;
        if (go is null) return;
        EngineContext.Current.Scenes.MoveToPersistent(go.Transform.Root.GameObject);
    }

    /// <summary>Clones a game object (its prefab factory is re-run if it has one, otherwise it is copied by the cloner).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
    {
        switch (original)
        {
            case GameObject go:
            {
                var copy = Cloner.Clone(go, parent);
                return (T)(EngineObject)copy;
            }
            case Component c:
            {
                var copy = Cloner.Clone(c.GameObject, parent);
                return (T)(EngineObject)copy.GetComponent(c.GetType())!;
            }
            default:
                throw new NotSupportedException($"Cannot instantiate {original.GetType().Name}");
        }
    }

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        var result = Instantiate(original, parent);
        var t = result is GameObject g ? g.Transform : ((Component)(EngineObject)result).Transform;
        t.SetPositionAndRotation(position, rotation);
        return result;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
        => EngineContext.Current.Objects.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
        => EngineContext.Current.Objects.FindObjectsOfType<T>(includeInactive);
}
