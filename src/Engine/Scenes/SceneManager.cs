namespace Mainline.Engine;

/// <summary>
/// The scene catalogue and loader. Loads replace the current scene; the persistent scene holds the
/// objects marked to survive loads. Loads take effect at the end of the frame.
/// </summary>
public sealed class SceneSystem
{
    /// <summary>Frames an asynchronous load takes to reach 0.9 (it is instant work, spread out so progress is visible).</summary>
    public int AsyncLoadFrames { get; set; } = 3;

    private readonly EngineContext _ctx;
    private readonly List<(string Name, SceneBuilder Builder, PreparedScene? Prepared)> _catalogue = new();
    private readonly Scene _persistent = new("DontDestroyOnLoad", -1) { IsLoaded = true };
    private Scene _active;
    private readonly List<SceneLoadOperation> _pending = new();

    internal SceneSystem(EngineContext ctx)
    {
        _ctx = ctx;
        _active = new Scene("Untitled", -1) { IsLoaded = true };
        PrepareOffMainThread = !ctx.Headless;
    }

    public Scene ActiveScene => _active;

    public Scene PersistentScene => _persistent;

    public int SceneCountInBuildSettings => _catalogue.Count;

    /// <summary>Milliseconds the last activation took: tearing the old scene down and building the new one.</summary>
    public double LastActivationMs { get; private set; }

    /// <summary>
    /// Whether asynchronous loads prepare scenes on a worker thread. Off for headless hosts: there the
    /// preparation runs on the main thread in the load's first frame, so tests count the same frames every run.
    /// </summary>
    public bool PrepareOffMainThread { get; set; }

    /// <summary>Raised after a scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised when the old scene has been torn down, before the new one is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds a scene to the catalogue at the next build index (or at <paramref name="buildIndex"/>).</summary>
    public void Register(string name, SceneBuilder builder, int? buildIndex = null)
    {
        int index = buildIndex ?? _catalogue.Count;
        while (_catalogue.Count <= index) _catalogue.Add(("", static _ => { }, null));
        _catalogue[index] = (name, builder, null);
    }

    /// <summary>Adds a scene whose heavy work is prepared before it is built (see <see cref="PreparedScene"/>).</summary>
    public void Register(string name, PreparedScene scene, int? buildIndex = null)
    {
        Register(name, s => scene.Build(s, scene.Prepare(new PreparationProgress())), buildIndex);
        int index = IndexOf(name);
        _catalogue[index] = (name, _catalogue[index].Builder, scene);
    }

    public bool Contains(string name) => IndexOf(name) >= 0;

    public int IndexOf(string name)
    {
        for (int i = 0; i < _catalogue.Count; i++)
            if (_catalogue[i].Name == name) return i;
        return -1;
    }

    public string NameOf(int buildIndex) => buildIndex >= 0 && buildIndex < _catalogue.Count ? _catalogue[buildIndex].Name : "";

    /// <summary>Loads a scene by name at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Queue(name, IndexOf(name), async: false);

    public SceneLoadOperation LoadScene(int buildIndex) => Queue(NameOf(buildIndex), buildIndex, async: false);

    public SceneLoadOperation LoadSceneAsync(string name) => Queue(name, IndexOf(name), async: true);

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Queue(NameOf(buildIndex), buildIndex, async: true);

    private SceneLoadOperation Queue(string name, int index, bool async)
    {
        var op = new SceneLoadOperation(name, index);
        if (index < 0 || index >= _catalogue.Count || _catalogue[index].Name.Length == 0)
        {
            Debug.LogError($"Scene '{(name.Length > 0 ? name : index.ToString())}' couldn't be loaded because it is not in the scene catalogue");
            return op;
        }
        if (!async) op.FramesLoaded = AsyncLoadFrames;
        else if (_catalogue[index].Prepared is { } prepared) StartPreparation(op, prepared);
        _pending.Add(op);
        return op;
    }

    private void StartPreparation(SceneLoadOperation op, PreparedScene scene)
    {
        var progress = new PreparationProgress();
        op.PreparationProgress = progress;
        if (PrepareOffMainThread) op.Preparation = Task.Run(() => scene.Prepare(progress));
    }

    /// <summary>
    /// Advances a prepared scene's work: true once it is finished. Off the main thread it is only
    /// looked at; on it (headless) it runs here, in the load's first frame.
    /// </summary>
    private bool AdvancePreparation(SceneLoadOperation op)
    {
        if (op.PreparationFinished || op.PreparationProgress is null) return true;
        var scene = _catalogue[op.BuildIndex].Prepared!;
        if (op.Preparation is null)
        {
            try { op.Prepared = scene.Prepare(op.PreparationProgress); }
            catch (Exception e) { Debug.LogException(e); }
            op.PreparationFinished = true;
            return true;
        }
        if (!op.Preparation.IsCompleted) return false;
        if (op.Preparation.IsCompletedSuccessfully) op.Prepared = op.Preparation.Result;
        else if (op.Preparation.Exception is { } error) Debug.LogException(error.GetBaseException());
        op.Preparation = null;
        op.PreparationFinished = true;
        return true;
    }

    /// <summary>Builds a scene at once (tests and the first scene of a host).</summary>
    public Scene LoadNow(string name)
    {
        int index = IndexOf(name);
        if (index < 0) throw new ArgumentException($"Scene '{name}' is not in the scene catalogue", nameof(name));
        return Activate(index);
    }

    public Scene LoadNow(int buildIndex) => Activate(buildIndex);

    /// <summary>Advances pending loads; called once per frame at its end.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        int activate = -1;
        for (int i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!AdvancePreparation(op))
            {
                // Preparing: progress follows the work, short of the last step.
                op.SetProgress(0.8f * op.PreparationProgress!.Value);
                continue;
            }
            if (op.FramesLoaded < AsyncLoadFrames)
            {
                op.FramesLoaded++;
                op.SetProgress(MathF.Max(op.Progress, 0.9f * op.FramesLoaded / AsyncLoadFrames));
            }
            else op.SetProgress(0.9f);
            if (op.FramesLoaded >= AsyncLoadFrames && op.AllowSceneActivation) activate = i;
        }
        if (activate < 0) return;
        // The latest ready request wins: earlier ready ones are superseded without being built,
        // and finish with it so that nothing waits on them forever.
        var winner = _pending[activate];
        var superseded = new List<SceneLoadOperation>();
        for (int i = activate - 1; i >= 0; i--)
        {
            var op = _pending[i];
            if (op.FramesLoaded < AsyncLoadFrames || !op.AllowSceneActivation) continue;
            superseded.Add(op);
            _pending.RemoveAt(i);
        }
        _pending.Remove(winner);
        try { Activate(winner.BuildIndex, winner.PreparationFinished ? winner.Prepared : null); }
        catch (Exception e)
        {
            // A failing scene builder must not stop the frame loop; what it built so far stays.
            Debug.LogException(e);
        }
        foreach (var op in superseded) op.Complete();
        winner.Complete();
    }

    private Scene Activate(int index, object? prepared = null)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return ActivateNow(index, prepared); }
        finally { LastActivationMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private Scene ActivateNow(int index, object? prepared)
    {
        var (name, builder, preparedScene) = _catalogue[index];
        var old = _active;
        old.IsLoaded = false;
        _ctx.Objects.DestroyScene(old);
        Raise(SceneUnloaded, old);
        var scene = new Scene(name, index);
        _active = scene;
        using (_ctx.Objects.BeginBuild())
        {
            if (preparedScene is not null && prepared is not null) preparedScene.Build(scene, prepared);
            else builder(scene);
        }
        scene.IsLoaded = true;
        Raise(SceneLoaded, scene);
        return scene;
    }

    /// <summary>Calls each handler on its own, so one failing handler neither stops the others nor the frame.</summary>
    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers is null) return;
        foreach (var h in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)h)(scene); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    internal void AddRoot(GameObject go, Scene? scene)
    {
        var target = scene ?? go.Scene ?? _active;
        if (!target.IsLoaded && !ReferenceEquals(target, _active)) target = _active;
        target.AddRootInternal(go);
    }

    internal void MoveToPersistent(GameObject root) => _persistent.AddRootInternal(root);
}

/// <summary>Static front over the current context's scene system.</summary>
public static class SceneManager
{
    private static SceneSystem S => EngineContext.Current.Scenes;

    public static Scene GetActiveScene() => S.ActiveScene;
    public static SceneLoadOperation LoadScene(string name) => S.LoadScene(name);
    public static SceneLoadOperation LoadScene(int buildIndex) => S.LoadScene(buildIndex);
    public static SceneLoadOperation LoadSceneAsync(string name) => S.LoadSceneAsync(name);
    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
    public static int SceneCountInBuildSettings => S.SceneCountInBuildSettings;
}
