namespace Mainline.Engine;

/// <summary>
/// Named resources: prefab factories and other assets registered by content code and looked up
/// by name, as interface fronts load "DilougeBox" or "Ads".
/// </summary>
public sealed class ResourceRegistry
{
    private readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register(string name, Func<object> factory)
    {
        _factories[name] = factory;
        _loaded.Remove(name);
    }

    public void RegisterPrefab(string name, Func<GameObject> build) => _factories[name] = () => new Prefab(name, build);

    public T? Load<T>(string name) where T : class
    {
        if (_loaded.TryGetValue(name, out var o)) return o as T;
        if (!_factories.TryGetValue(name, out var f)) return null;
        var created = f();
        _loaded[name] = created;
        return created as T;
    }

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>Forgets loaded assets so they are rebuilt on next use.</summary>
    public void UnloadUnused() => _loaded.Clear();
}

public static class Resources
{
    /// <summary>Factories registered for the whole process (content registers once, every host sees them).</summary>
    private static readonly Dictionary<string, Func<object>> s_global = new(StringComparer.Ordinal);

    private static ResourceRegistry R => EngineContext.Current.GetState(static ctx =>
    {
        var r = new ResourceRegistry();
        lock (s_global)
            foreach (var (k, v) in s_global) r.Register(k, v);
        return r;
    });

    /// <summary>Registers a prefab factory for every context from now on (and the current one).</summary>
    public static void RegisterPrefab(string name, Func<GameObject> build) => Register(name, () => new Prefab(name, build));

    public static void Register(string name, Func<object> factory)
    {
        lock (s_global) s_global[name] = factory;
        if (EngineContext.HasCurrent) R.Register(name, factory);
    }

    public static T? Load<T>(string name) where T : class => R.Load<T>(name);

    public static bool Contains(string name) => R.Contains(name);

    /// <summary>Event raised when unused assets are released (renderers drop GPU copies).</summary>
    public static event Action? UnusedAssetsReleased;

    /// <summary>Releases cached assets; done at the end of the next frame.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new ReleaseOperation();
        var ctx = EngineContext.Current;
        ctx.AddTicker(FramePhase.EndOfFrame, op);
        return op;
    }

    private sealed class ReleaseOperation : AsyncOperation, IFrameTicker
    {
        public void Tick(EngineContext context)
        {
            context.RemoveTicker(FramePhase.EndOfFrame, this);
            R.UnloadUnused();
            UnusedAssetsReleased?.Invoke();
            GC.Collect(0, GCCollectionMode.Optimized, blocking: false);
            Complete();
        }
    }
}
