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
    public GameObject Build()
    {
        var go = _factory();
        go.Prefab = this;
        return go;
    }

    public static GameObject Instantiate(Prefab prefab, Transform? parent = null)
    {
        var go = prefab.Build();
        if (parent is not null) go.Transform.SetParent(parent, false);
        return go;
    }

    public static GameObject Instantiate(Prefab prefab, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var go = Instantiate(prefab, parent);
        go.Transform.SetPositionAndRotation(position, rotation);
        return go;
    }
}
