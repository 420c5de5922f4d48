namespace Mainline.Engine;

/// <summary>
/// A named factory for a game object hierarchy: content is code, so a "prefab" is the
/// function that builds it. Instantiating runs the factory in the current scene.
/// </summary>
public sealed class Prefab : EngineObject
{
    private readonly Func<GameObject> _factory;

    public Prefab(string name, Func<GameObject> factory) : base(name) => _factory = factory;

    /// <summary>Builds a new instance in the current scene.</summary>
    public GameObject Build() => Build(null);

    /// <summary>
    /// Builds a new instance under <paramref name="parent"/>. The factory runs inside a build scope and the
    /// instance is parented before it wakes, so Awake sees the fields the factory set and an instance made
    /// under an inactive parent stays asleep.
    /// </summary>
    public GameObject Build(Transform? parent)
    {
        using var scope = EngineContext.Current.Objects.BeginBuild();
        var go = _factory();
        go.Prefab = this;
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null) => prefab.Build(parent);

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(prefab, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}
