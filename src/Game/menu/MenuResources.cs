using Mainline.Engine;
using oakhavenstudio.Push_Notification.Ui;
using oakhavenstudio.UiDilouge;

/// <summary>Registers the shared interface pieces' named resources; the game calls it once at start-up.</summary>
public static class MenuResources
{
    public static void Register()
    {
        Resources.RegisterPrefab(DilougeBox.ResourceName, MenuPrefabs.BuildDilougeBox);
        Resources.RegisterPrefab(Notification.ResourceName, MenuPrefabs.BuildNotificationUi);
    }

    /// <summary>
    /// Builds a named interface resource into the current scene (its factory runs in a build scope, so
    /// Awake sees the fields it sets); null when no resource of that name is registered.
    /// </summary>
    internal static GameObject? InstantiateResource(string resourceName, string? instanceName = null)
    {
        var prefab = Resources.Load<Prefab>(resourceName);
        if (prefab is null) return null;
        var go = Prefab.Instantiate(prefab);
        if (instanceName is not null) go.Name = instanceName;
        return go;
    }
}
