/*
 * Keeps one cached prompt that Show and ClosePopup both fetch through Prepare before passing the
 * call on. The reference and its flag are cleared together by Forget when the prompt is destroyed,
 * so a later call loads a new one. If none can be loaded, the call is dropped, callbacks included.
 */
using Mainline.Engine;

namespace oakhavenstudio.Push_Notification.Ui;

/// <summary>Front of the notification prompt: loads "NotificationUi" into the current scene on first use.</summary>
public static class Notification
{
    public const string ResourceName = "NotificationUi";
    public const string InstanceName = "[Notification Ui]";

    public static bool isLoaded { get; private set; }

    public static NotificationUi? notificationUi { get; private set; }

    [ProcessReset]
    private static void Reset()
    {
        isLoaded = false;
        notificationUi = null;
    }

    public static void Show(Action? enableAction, Action? notNowAction)
    {
        Prepare();
        notificationUi?.Show(enableAction, notNowAction);
    }

    public static void ClosePopup()
    {
        Prepare();
        notificationUi?.Close();
    }

    public static void Prepare()
    {
        if (isLoaded && notificationUi) return;
        isLoaded = false;
        // Cleared before loading, so a failed load leaves no stale reference and the next call
        // tries again.
        notificationUi = null;
        var go = MenuResources.InstantiateResource(ResourceName, InstanceName);
        if (go is null)
        {
            Debug.LogError($"Interface resource '{ResourceName}' is not registered");
            return;
        }
        notificationUi = go.GetComponentInChildren<NotificationUi>();
        isLoaded = notificationUi is not null;
    }

    internal static void Forget(NotificationUi ui)
    {
        // A prompt that is no longer the cached one must not clear its successor.
        if (!ReferenceEquals(notificationUi, ui)) return;
        notificationUi = null;
        isLoaded = false;
    }
}
