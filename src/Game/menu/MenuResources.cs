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
}
