/*
 * Forms the base of whatever a game object carries: it keeps the link to its owner and forwards
 * tag, transform and component lookups there. The link is empty until AttachSilently sets it, and
 * until then those members throw.
 */
namespace Mainline.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    protected Component() : base("") { }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object");

    public Transform Transform => GameObject.Transform;

    /// <summary>
    /// The tag lives on the game object, so setting it here changes it for the sibling components
    /// as well.
    /// </summary>
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>
    /// Tests the link without the exception that GameObject raises.
    /// </summary>
    internal bool IsAttached => _gameObject is not null;

    internal void AttachSilently(GameObject go)
    {
        _gameObject = go;
        Name = go.Name;
        go.AddComponentRaw(this);
    }

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        // The clone carries the source's owner, so the link is cleared before ResetAfterCopy runs;
        // overrides of that hook cannot use GameObject. Behaviour's override clears its lifecycle
        // flags, without which the copy of a running behaviour would count as already awoken and
        // started.
        copy._gameObject = null;
        copy.ResetAfterCopy();
        return copy;
    }

    /// <summary>Called on a fresh copy before it is attached; clears per-instance runtime state.</summary>
    internal virtual void ResetAfterCopy() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Engine-internal hooks for components that are not behaviours (e.g. colliders, rect transforms).</summary>
    internal virtual void OnAttachedInternal() { }

    internal virtual void OnActiveChangedInternal(bool active) { }

    internal virtual void OnDestroyedInternal() { }
}
