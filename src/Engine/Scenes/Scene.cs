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

/// <summary>Lets a scene's preparation say how far it has got (0–1); safe from any thread.</summary>
public sealed class PreparationProgress
{
    private float _value;

    public float Value => Volatile.Read(ref _value);

    public void Report(float fraction) => Volatile.Write(ref _value, Math.Clamp(fraction, 0f, 1f));
}

/// <summary>
/// A scene whose heavy work (geometry, tables) is done before it replaces the current one. During an
/// asynchronous load <see cref="Prepare"/> runs off the main thread while the current scene keeps
/// running (a loading panel keeps moving); its result is handed to <see cref="Build"/>, which only
/// creates the objects. Preparation must not touch objects, components or the context's static fronts.
/// A synchronous load prepares and builds in one go.
/// </summary>
public sealed class PreparedScene
{
    public PreparedScene(Func<PreparationProgress, object> prepare, Action<Scene, object> build)
    {
        Prepare = prepare;
        Build = build;
    }

    public Func<PreparationProgress, object> Prepare { get; }

    public Action<Scene, object> Build { get; }
}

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

    // A prepared scene's work in flight, its progress, and what it produced.
    internal Task<object>? Preparation;
    internal PreparationProgress? PreparationProgress;
    internal object? Prepared;
    internal bool PreparationFinished;
}
