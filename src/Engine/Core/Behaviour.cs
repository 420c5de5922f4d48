using System.Collections;

namespace Mainline.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle calls the game relies on:
/// Awake (on creation), OnEnable, Start (before its first Update), Update, LateUpdate,
/// FixedUpdate (each physics step), OnDisable, OnDestroy, OnApplicationPause and the trigger calls.
/// Override only what you need; the engine calls only overridden per-frame methods.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>True while OnEnable has run and OnDisable has not.</summary>
    internal bool EnabledCalled;
    internal BehaviourCallbacks Callbacks;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAttached && Awoken) EngineContext.Current.Objects.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAttached && GameObject.ActiveInHierarchy && !IsDestroyRequested;

    internal override void ResetAfterCopy()
    {
        Awoken = Started = StartQueued = EnabledCalled = false;
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }


    // The engine calls the hooks through these.
    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
    internal void InvokeOnTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void InvokeOnTriggerStay(Collider other) => OnTriggerStay(other);
    internal void InvokeOnTriggerExit(Collider other) => OnTriggerExit(other);

    /// <summary>Engine-side hooks run with OnEnable / OnDisable (colliders join and leave the physics world here).</summary>
    internal virtual void OnEnabledInternal() { }
    internal virtual void OnDisabledInternal() { }

    // Routines ------------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this behaviour. Its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (!IsAttached || !GameObject.ActiveInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the game object '{Name}' is inactive!");
            return Coroutine.CreateFinished(this);
        }
        return EngineContext.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineContext.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineContext.Current.Routines.StopAll(this);

    // Timed calls ---------------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/> of scaled time.</summary>
    public TimedCall Invoke(Action action, float delaySeconds) => EngineContext.Current.Routines.Invoke(this, action, delaySeconds, -1f);

    /// <summary>Calls <paramref name="action"/> after a delay, then every <paramref name="repeatSeconds"/>.</summary>
    public TimedCall InvokeRepeating(Action action, float delaySeconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "repeat rate must be positive");
        return EngineContext.Current.Routines.Invoke(this, action, delaySeconds, repeatSeconds);
    }

    /// <summary>Cancels every pending timed call of this behaviour.</summary>
    public void CancelInvoke() => EngineContext.Current.Routines.CancelInvokes(this, null);

    /// <summary>Cancels the pending timed calls of this behaviour that run <paramref name="action"/>.</summary>
    public void CancelInvoke(Action action) => EngineContext.Current.Routines.CancelInvokes(this, action);

    public bool IsInvoking() => EngineContext.Current.Routines.IsInvoking(this, null);

    public bool IsInvoking(Action action) => EngineContext.Current.Routines.IsInvoking(this, action);
}

[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Trigger = 8,
    Pause = 16,
}

internal static class BehaviourCallbackCache
{
    private static readonly Dictionary<Type, BehaviourCallbacks> s_cache = new();
    private static readonly object s_lock = new();

    public static BehaviourCallbacks For(Type type)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(type, out var flags)) return flags;
            flags = BehaviourCallbacks.None;
            if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
            if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
            if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
            if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") ||
                Overrides(type, "OnTriggerExit")) flags |= BehaviourCallbacks.Trigger;
            if (Overrides(type, "OnApplicationPause") || Overrides(type, "OnApplicationQuit"))
                flags |= BehaviourCallbacks.Pause;
            s_cache[type] = flags;
            return flags;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                       System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }
}
