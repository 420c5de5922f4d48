/*
 * Tracks registered game objects and drives their behaviours through waking, starting, per-frame
 * calls and destruction. A new component is woken at once or queued while a build scope is open;
 * Wake files it in the call lists and runs Awake, and EnableNow runs OnEnable and queues Start.
 * RunStarts must come before the dispatch methods, which skip a behaviour that has not started.
 * Destroy requests only mark and queue their targets, ProcessDestroys tears them down, and Compact
 * later drops the dead entries from the lists. Flags on each behaviour keep callbacks from running
 * twice, and exceptions from callbacks are logged so the loop goes on.
 */
namespace Mainline.Engine;

/// <summary>
/// Every live game object and the per-frame call lists. Lifecycle rules:
/// Awake and OnEnable run when a component is added to an active object (deferred to the end of
/// a build scope while a scene or prefab is being built, so that its fields are set first);
/// Start runs before the component's first Update, at the start of the next frame;
/// destruction is deferred to the end of the frame.
/// </summary>
public sealed class ObjectRegistry
{
    private readonly EngineContext _ctx;
    private readonly List<GameObject> _all = new(1024);
    private readonly List<Behaviour> _updaters = new(1024);
    private readonly List<Behaviour> _lateUpdaters = new(256);
    private readonly List<Behaviour> _fixedUpdaters = new(256);
    private readonly List<Behaviour> _pausers = new(32);
    private readonly List<Behaviour> _startQueue = new(256);
    /// <summary>
    /// Components waiting for the outermost build scope to end, in the order they were added.
    /// </summary>
    private readonly List<Component> _wakeQueue = new(256);
    private readonly List<EngineObject> _destroyQueue = new(64);
    /// <summary>
    /// Due is an absolute time on the context's clock: a delay of 2 requested at time 10 is stored
    /// as 12.
    /// </summary>
    private readonly List<(EngineObject Target, float Due)> _delayedDestroys = new(8);
    /// <summary>
    /// Number of open build scopes; above zero, new components and activations are queued and not
    /// woken.
    /// </summary>
    private int _buildDepth;
    /// <summary>
    /// Index in the wake queue where the open outermost scope began, so that its end handles only
    /// its own entries.
    /// </summary>
    private readonly List<int> _scopeStarts = new(4);
    /// <summary>
    /// Counts objects and components destroyed since the last Compact, which lets Compact return at
    /// once when there is nothing to drop.
    /// </summary>
    private int _destroyedSinceCompact;

    internal ObjectRegistry(EngineContext ctx) => _ctx = ctx;

    public int Count => _all.Count;

    /// <summary>All registered objects, including inactive and pending-destroy ones.</summary>
    public IReadOnlyList<GameObject> All => _all;

    // Build scopes -------------------------------------------------------------------------

    /// <summary>
    /// Defers Awake/OnEnable of everything created inside the scope to its end, so that content
    /// code can set a component's fields before it wakes.
    /// </summary>
    public BuildScope BeginBuild()
    {
        // A scope opened while an outer scope's content is waking (AddComponent with init inside
        // Awake) wakes only what it queued itself.
        if (_buildDepth++ == 0) _scopeStarts.Add(_wakeQueue.Count);
        return new BuildScope(this);
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly ObjectRegistry _owner;
        internal BuildScope(ObjectRegistry owner) => _owner = owner;
        public void Dispose() => _owner.EndBuild();
    }

    private void EndBuild()
    {
        // Inner scopes only lower the depth; the outermost one does the waking.
        if (--_buildDepth > 0) return;
        int start = _scopeStarts[^1];
        // Popped before waking starts, because an Awake may open a scope of its own. Say A and B
        // are queued at 0 and 1: a scope opened in A's Awake starts at 2, wakes and removes its
        // own entries, and this loop then goes on with B.
        _scopeStarts.RemoveAt(_scopeStarts.Count - 1);
        // Waking may add components (and queue more); process until empty.
        for (int i = start; i < _wakeQueue.Count; i++)
        {
            var c = _wakeQueue[i];
            // A component may have been destroyed or detached while it waited.
            if (c.IsDestroyed || !c.IsAttached) continue;
            // A behaviour on an inactive object is dropped from the queue here and wakes when its
            // object is activated. Other components are attached whether active or not.
            if (c is Behaviour b) { if (b.GameObject.ActiveInHierarchy) Wake(b); }
            else c.OnAttachedInternal();
        }
        _wakeQueue.RemoveRange(start, _wakeQueue.Count - start);
    }

    public bool IsBuilding => _buildDepth > 0;

    // Registration -------------------------------------------------------------------------

    internal void Register(GameObject go)
    {
        _all.Add(go);
        // Scene roots are tracked by the scene manager, so only objects without a parent are
        // handed over.
        if (go.Transform.Parent is null) _ctx.Scenes.AddRoot(go, null);
    }

    internal void OnBecameChild(GameObject go) => go.Scene?.RemoveRoot(go);

    internal void OnBecameRoot(GameObject go, Scene? scene) => _ctx.Scenes.AddRoot(go, scene);

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0) { _wakeQueue.Add(c); return; }
        if (c is Behaviour b)
        {
            if (b.GameObject.ActiveInHierarchy) Wake(b);
        }
        else c.OnAttachedInternal();
    }

    /// <summary>Wakes the components of a freshly cloned hierarchy.</summary>
    internal void WakeHierarchy(GameObject root)
    {
        // Collecting the whole hierarchy before waking any of it means Awake code can change the
        // hierarchy without disturbing the walk. If an outer scope is open, waking waits for that
        // one.
        using var scope = BeginBuild();
        QueueHierarchy(root);
    }

    private void QueueHierarchy(GameObject go)
    {
        foreach (var c in go.ComponentsInternal) _wakeQueue.Add(c);
        foreach (var child in go.Transform.ChildrenInternal) QueueHierarchy(child.GameObject);
    }

    /// <summary>
    /// Can be called again on the same behaviour: Awoken guards Awake and the list entries,
    /// EnabledCalled guards OnEnable. Callers check first that the object is active in the
    /// hierarchy.
    /// </summary>
    private void Wake(Behaviour b)
    {
        if (!b.Awoken)
        {
            // Set before Awake runs, so that activation changes made inside Awake cannot run it a
            // second time.
            b.Awoken = true;
            b.Callbacks = BehaviourCallbackCache.For(b.GetType());
            // A behaviour joins only the lists for callbacks its type has, once, and stays there
            // while disabled; Dispatch does the skipping.
            if ((b.Callbacks & BehaviourCallbacks.Update) != 0) _updaters.Add(b);
            if ((b.Callbacks & BehaviourCallbacks.LateUpdate) != 0) _lateUpdaters.Add(b);
            if ((b.Callbacks & BehaviourCallbacks.FixedUpdate) != 0) _fixedUpdaters.Add(b);
            if ((b.Callbacks & BehaviourCallbacks.Pause) != 0) _pausers.Add(b);
            Call(b, static x => x.InvokeAwake());
            // Awake may have destroyed or deactivated its own object. OnEnable is then skipped,
            // and a later activation comes straight to the check below.
            if (b.IsDestroyRequested || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.EnabledCalled) EnableNow(b);
    }

    private void EnableNow(Behaviour b)
    {
        b.EnabledCalled = true;
        b.OnEnabledInternal();
        Call(b, static x => x.InvokeOnEnable());
        // Start runs once in a lifetime, and StartQueued stops a behaviour that is switched off
        // and on before its Start from being queued twice.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            _startQueue.Add(b);
        }
    }

    private static void DisableNow(Behaviour b)
    {
        b.EnabledCalled = false;
        b.OnDisabledInternal();
        Call(b, static x => x.InvokeOnDisable());
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        // On an inactive object nothing is called; Wake reads Enabled when the object becomes
        // active.
        if (!b.GameObject.ActiveInHierarchy) return;
        if (b.Enabled && !b.EnabledCalled) EnableNow(b);
        else if (!b.Enabled && b.EnabledCalled) DisableNow(b);
    }

    internal void OnHierarchyActiveChanged(GameObject go, bool active)
    {
        // Activation inside a build scope is queued like new components, so fields can still be
        // set before Awake. Deactivation takes effect at once.
        if (_buildDepth > 0 && active)
        {
            QueueHierarchy(go);
            return;
        }
        SetHierarchyActive(go, active);
    }

    private void SetHierarchyActive(GameObject go, bool active)
    {
        var comps = go.ComponentsInternal;
        // Loops by index because callbacks may add components, which would make a foreach over the
        // list throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Behaviour b)
            {
                if (active) Wake(b);
                else
                {
                    if (b.EnabledCalled) DisableNow(b);
                    // Routines are told even when the behaviour was already disabled, since this
                    // concerns the object going inactive.
                    _ctx.Routines.OnOwnerGone(b, destroyed: false);
                }
            }
            c.OnActiveChangedInternal(active);
        }
        // Children that are themselves inactive are unaffected.
        var children = go.Transform.ChildrenInternal;
        for (int i = 0; i < children.Count; i++)
            if (children[i].GameObject.ActiveSelf) SetHierarchyActive(children[i].GameObject, active);
    }

    // Destruction --------------------------------------------------------------------------

    internal void RequestDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            // The target is not marked yet, so it keeps receiving its calls until the delay has
            // run out.
            _delayedDestroys.Add((target, _ctx.Time.Time + delay));
            return;
        }
        // Drops repeated requests, so a target is queued once.
        if (target.IsDestroyRequested) return;
        MarkRequested(target);
        _destroyQueue.Add(target);
    }

    /// <summary>
    /// Marks the whole branch below a game object. From here Dispatch and the lookups skip it,
    /// although it does not compare equal to null until it is actually destroyed.
    /// </summary>
    private static void MarkRequested(EngineObject target)
    {
        target.IsDestroyRequested = true;
        if (target is GameObject go)
        {
            foreach (var c in go.ComponentsInternal) c.IsDestroyRequested = true;
            foreach (var child in go.Transform.ChildrenInternal) MarkRequested(child.GameObject);
        }
    }

    internal void ProcessDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            float now = _ctx.Time.Time;
            // Runs backwards so that RemoveAt does not shift entries still to be visited.
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroys[i].Due > now) continue;
                var t = _delayedDestroys[i].Target;
                _delayedDestroys.RemoveAt(i);
                // The target may have been destroyed, or requested without a delay, while the
                // timer ran.
                if (!t.IsDestroyed && !t.IsDestroyRequested) { MarkRequested(t); _destroyQueue.Add(t); }
            }
        }
        // Count is read on each pass, so destroy requests made by OnDisable or OnDestroy code are
        // handled in this same run.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed) return;
        switch (target)
        {
            case GameObject go:
                DestroyGameObject(go, detach: true);
                break;
            case Transform t:
                // A transform cannot go alone; destroying it takes its game object along.
                DestroyGameObject(t.GameObject, detach: true);
                break;
            case Component c:
                DestroyComponent(c);
                // Removed only after its callbacks have run.
                c.GameObject.RemoveComponentInternal(c);
                break;
            default:
                target.IsDestroyed = true;
                break;
        }
    }

    private void DestroyGameObject(GameObject go, bool detach)
    {
        if (go.IsDestroyed) return;
        // Needed for targets that arrive without a request, as through DestroyImmediate.
        MarkRequested(go);
        bool active = go.ActiveInHierarchy;
        // Children first, as they were created after (or under) their parent.
        var children = go.Transform.ChildrenInternal;
        for (int i = children.Count - 1; i >= 0; i--) DestroyGameObject(children[i].GameObject, detach: false);
        var comps = go.ComponentsInternal;
        // Every component is disabled before the next loop destroys any, so OnDisable code can
        // still reach its siblings.
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Behaviour b && b.EnabledCalled && active) DisableNow(b);
        }
        for (int i = comps.Count - 1; i >= 0; i--) DestroyComponent(comps[i]);
        go.IsDestroyed = true;
        // Only the top of the destroyed branch is unlinked from its parent. Objects below it go
        // together with their parents, so their links are left alone.
        if (detach)
        {
            if (go.Transform.Parent is null) go.Scene?.RemoveRoot(go);
            go.Transform.DetachForDestroy();
        }
        else go.Scene?.RemoveRoot(go);
        _destroyedSinceCompact++;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        if (c is Behaviour b)
        {
            // Already false when DestroyGameObject has disabled the behaviour, so OnDisable does
            // not run twice.
            if (b.EnabledCalled) DisableNow(b);
            // A behaviour that never woke gets no OnDestroy.
            if (b.Awoken) Call(b, static x => x.InvokeOnDestroy());
            _ctx.Routines.OnOwnerGone(b, destroyed: true);
        }
        c.OnDestroyedInternal();
        // Set last, so the component does not yet compare equal to null while its own OnDestroy
        // runs.
        c.IsDestroyed = true;
        _destroyedSinceCompact++;
    }

    /// <summary>Destroys every object of a scene at once (scene unload).</summary>
    internal void DestroyScene(Scene scene)
    {
        var roots = scene.RootsInternal;
        // Objects made by the teardown itself (OnDisable / OnDestroy code) land in this scene too and
        // go with it in a further round, unless they were kept (moved to the persistent scene).
        for (int round = 0; roots.Count > 0 && round < 8; round++)
        {
            // Everything in the scene counts as going before any of it goes, so that no behaviour of
            // the scene hears calls (trigger exits, say) caused by the teardown of its neighbours.
            for (int i = 0; i < roots.Count; i++) MarkRequested(roots[i]);
            for (int i = roots.Count - 1; i >= 0; i--)
            {
                // Callbacks may remove other roots, leaving the list shorter than i.
                if (i >= roots.Count) continue;
                DestroyGameObject(roots[i], detach: false);
            }
        }
        roots.Clear();
        Compact(force: true);
    }

    internal void Compact(bool force = false)
    {
        if (_destroyedSinceCompact == 0 && !force) return;
        _destroyedSinceCompact = 0;
        _all.RemoveAll(static g => g.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        _pausers.RemoveAll(static b => b.IsDestroyed);
        _startQueue.RemoveAll(static b => b.IsDestroyed);
    }

    // Frame dispatch -----------------------------------------------------------------------

    internal void RunStarts()
    {
        // Count is read on each pass, so a behaviour enabled by another's Start also starts in
        // this run.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            // Cleared even if the behaviour is skipped below, so that enabling it later can queue
            // it again.
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            Call(b, static x => x.InvokeStart());
        }
        _startQueue.Clear();
    }

    internal void RunUpdates() => Dispatch(_updaters, 0);

    internal void RunLateUpdates() => Dispatch(_lateUpdaters, 1);

    internal void RunFixedUpdates() => Dispatch(_fixedUpdaters, 2);

    private static void Dispatch(List<Behaviour> list, int which)
    {
        // Fixing the count first makes behaviours added during this pass wait for the next one;
        // the second test in the loop covers a list that Compact has shortened meanwhile.
        int n = list.Count;
        // The list only grows during a frame, unless a scene is built at once from inside a call.
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || b.IsDestroyRequested || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (which)
                {
                    case 0: b.InvokeUpdate(); break;
                    case 1: b.InvokeLateUpdate(); break;
                    default: b.InvokeFixedUpdate(); break;
                }
            }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    internal void DispatchPause(bool paused)
    {
        for (int i = 0; i < _pausers.Count; i++)
        {
            var b = _pausers[i];
            // Enabled and active state are not checked, so disabled behaviours hear about a pause
            // too.
            if (b.IsDestroyed || !b.Awoken) continue;
            try { b.InvokeOnApplicationPause(paused); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    /// <summary>
    /// Uses the pause list, so quitting reaches only behaviours whose callbacks include Pause.
    /// </summary>
    internal void DispatchQuit()
    {
        for (int i = 0; i < _pausers.Count; i++)
        {
            var b = _pausers[i];
            if (b.IsDestroyed || !b.Awoken) continue;
            try { b.InvokeOnApplicationQuit(); }
            catch (Exception e) { Debug.LogException(e, b); }
        }
    }

    /// <summary>
    /// Logs an exception and returns normally, so callers carry on with their remaining steps. They
    /// set their state flags before calling, so a failed Awake or Start is not retried.
    /// </summary>
    private static void Call(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e, b); }
    }

    // Lookups ------------------------------------------------------------------------------

    internal T? FindObjectOfType<T>(bool includeInactive) where T : Component
    {
        // Goes in registration order, so the oldest match wins. Disabled behaviours count only
        // with includeInactive.
        foreach (var go in _all)
        {
            if (go.IsDestroyRequested || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentsInternal)
                if (c is T t && !c.IsDestroyRequested && (includeInactive || c is not Behaviour { Enabled: false })) return t;
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        var list = new List<T>();
        foreach (var go in _all)
        {
            if (go.IsDestroyRequested || (!includeInactive && !go.ActiveInHierarchy)) continue;
            foreach (var c in go.ComponentsInternal)
                if (c is T t && !c.IsDestroyRequested) list.Add(t);
        }
        return list;
    }

    internal GameObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            // "Level/Door/Handle" splits into the root name "Level" and the rest, "Door/Handle",
            // which the root's transform resolves. If one root lacks that path, other roots of the
            // same name are tried.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in _all)
                if (go.Transform.Parent is null && go.Name == parts[0] && go.ActiveInHierarchy && !go.IsDestroyRequested)
                {
                    var t = go.Transform.Find(parts[1]);
                    if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in _all)
            if (go.Name == name && go.ActiveInHierarchy && !go.IsDestroyRequested) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in _all)
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyRequested) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in _all)
            if (go.Tag == tag && go.ActiveInHierarchy && !go.IsDestroyRequested) list.Add(go);
        return list.ToArray();
    }

    /// <summary>
    /// Forgets everything without running OnDisable or OnDestroy.
    /// </summary>
    internal void Clear()
    {
        _all.Clear();
        _updaters.Clear();
        _lateUpdaters.Clear();
        _fixedUpdaters.Clear();
        _pausers.Clear();
        _startQueue.Clear();
        _wakeQueue.Clear();
        _scopeStarts.Clear();
        _destroyQueue.Clear();
        _delayedDestroys.Clear();
    }
}
