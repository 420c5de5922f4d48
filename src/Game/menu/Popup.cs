using Mainline.Engine;

/// <summary>
/// Loads a popup from the named resource of its type (the waiting overlay <c>Ads</c> from "Ads") on
/// first use and keeps one live instance per type; the instance is forgotten when it is destroyed,
/// so the next use in a new scene loads it again.
/// </summary>
public static class Popup<T> where T : BasePopup
{
    private sealed class Slot
    {
        public T? Instance;
        public bool IsLoaded;
    }

    // Per engine context, so that each new host starts a fresh process.
    private static Slot State => EngineContext.Current.GetState(static _ => new Slot());

    /// <summary>The live popup, or none.</summary>
    public static T? instance => State.Instance is { } i && i ? i : null;

    public static bool isLoaded => State.IsLoaded;

    /// <summary>Name of the resource this popup is loaded from.</summary>
    public static string ResourceName => typeof(T).Name;

    public static void Prepare()
    {
        var s = State;
        if (s.IsLoaded && s.Instance is { } live && live) return;
        s.IsLoaded = false;
        s.Instance = null;
        var go = MenuResources.InstantiateResource(ResourceName);
        if (go is null)
        {
            Debug.LogWarning($"Popup resource '{ResourceName}' is not registered");
            return;
        }
        if (go.GetComponentInChildren<T>() is not { } popup) return;
        popup.Forget = () => { if (ReferenceEquals(s.Instance, popup)) Reset(); };
        s.Instance = popup;
        s.IsLoaded = true;
    }

    /// <summary>Loads the popup if needed, calls its <see cref="BasePopup.SetUp"/> and returns it (none if it could not be loaded).</summary>
    public static T? Setup()
    {
        Prepare();
        var popup = instance;
        popup?.SetUp();
        return popup;
    }

    public static void Close()
    {
        Prepare();
        instance?.Close();
    }

    /// <summary>Forgets the instance; the next use loads the popup again.</summary>
    public static void Reset()
    {
        var s = State;
        s.Instance = null;
        s.IsLoaded = false;
    }
}
