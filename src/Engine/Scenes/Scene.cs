namespace Mainline.Engine;

/// <summary>A loaded scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new(64);

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal List<GameObject> RootsInternal => _roots;

    internal void AddRootInternal(GameObject go)
    {
        if (go.Scene is { } old && !ReferenceEquals(old, this)) old._roots.Remove(go);
        if (!_roots.Contains(go)) _roots.Add(go);
        SetSceneRecursive(go, this);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go.Scene = scene;
        foreach (var c in go.Transform.ChildrenInternal) SetSceneRecursive(c.GameObject, scene);
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>How a scene is put together: content is code, one builder per scene.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Progress of an asynchronous scene load. Activation can be held back: progress stops at 0.9 until allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>When false, the load stops at progress 0.9 and the scene is not activated.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal int FramesLoaded;
}
