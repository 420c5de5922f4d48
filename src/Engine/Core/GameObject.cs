/*
 * Holds a scene node's own state and its component list, and leaves waking, activation callbacks
 * and scene-wide searches to the registry at EngineContext.Current.Objects. Construction attaches
 * the transform and then registers the object; adding a component attaches it and then reports it,
 * so the registry can wake it now or when the open build scope ends. SetActive reports only a
 * change in the effective active state, which depends on the parents too. Component lookups scan
 * the list in order, skip destroyed entries, and recurse through the transform for children and
 * parents.
 */
using System.Numerics;

namespace Mainline.Engine;

/// <summary>A node of the scene: a transform, a list of components, a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;

    public GameObject(string name = "GameObject") : this(name, new Transform(), register: true) { }

    /// <summary>Creates a game object whose transform is of a special kind (a rect transform for interfaces).</summary>
    public GameObject(string name, Transform transform) : this(name, transform, register: true) { }

    /// <summary>
    /// The transform must be set before Register runs, because the registry reads its parent to
    /// decide whether the object is a root. With register false the object stays out of the
    /// registry's list, so searches and Count do not see it.
    /// </summary>
    internal GameObject(string name, Transform transform, bool register) : base(name)
    {
        Transform = transform;
        transform.AttachSilently(this);
        if (register) EngineContext.Current.Objects.Register(this);
    }

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0–31, used by layer masks in physics queries.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), "layers are 0-31");
    }

    private int _layer;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses up the parents, so one inactive ancestor is enough to make the whole branch
    /// inactive.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy) && !IsDestroyed;

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The prefab factory that built this object, if any.</summary>
    public Prefab? Prefab { get; internal set; }

    internal List<Component> ComponentsInternal => _components;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // The effective state is taken before and after the flag changes. Under an inactive parent
        // both are false, so only the flag is stored and no component hears of it until the parent
        // is activated.
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) EngineContext.Current.Objects.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>
    /// Changes the flag without telling the registry, so no OnEnable or OnDisable follows from this
    /// call.
    /// </summary>
    internal void SetActiveSilently(bool value) => _activeSelf = value;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInternal(c);
        return c;
    }

    /// <summary>Adds a component and sets it up before it wakes (Awake / OnEnable see the fields set by <paramref name="init"/>).</summary>
    public T AddComponent<T>(Action<T> init) where T : Component, new()
    {
        // The scope closes after init has run, and closing it is what triggers Awake. Inside an
        // outer build scope, waking waits for that outer one to end.
        using var scope = EngineContext.Current.Objects.BeginBuild();
        var c = AddComponent<T>();
        init(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The type needs a public parameterless constructor and must derive from Component,
        // otherwise this line throws.
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInternal(c);
        return c;
    }

    private void AddComponentInternal(Component c)
    {
        // Attaching comes first because the registry reads the component's GameObject to decide
        // whether to wake it.
        c.AttachSilently(this);
        EngineContext.Current.Objects.OnComponentAdded(c);
    }

    internal void RemoveComponentInternal(Component c) => _components.Remove(c);

    internal void AddComponentRaw(Component c) => _components.Add(c);

    /// <summary>
    /// T may be an interface, as the test is a plain type check; the first match in list order
    /// wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, which lets the child search gather a whole
    /// branch into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>
    /// Searches depth first: this object, then each child's full branch in order. Unless
    /// includeInactive is set, an inactive object ends the search of its branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// The search starts at this object itself, not at its parent, and ignores active state.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root or child object by name anywhere in the loaded scenes.</summary>
    public static GameObject? Find(string name) => EngineContext.Current.Objects.FindByName(name);

    public static GameObject? FindWithTag(string tag) => EngineContext.Current.Objects.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => EngineContext.Current.Objects.FindAllWithTag(tag);

    /// <summary>Creates an object with the given components, parented under <paramref name="parent"/>.</summary>
    public static GameObject Create(string name, Transform? parent = null, Vector3? localPosition = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        // Set after parenting, so the position is relative to the new parent.
        if (localPosition is { } p) go.Transform.LocalPosition = p;
        return go;
    }
}
