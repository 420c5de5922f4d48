/*
 * Shows and hides the prompt's panel, switching its raycaster with it, and rebinds both buttons on
 * each Show. A caller that wants a button press to hide the panel must call Close from its action.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

namespace oakhavenstudio.Push_Notification.Ui;

/// <summary>The notification prompt: an enable button and a not-now button. The buttons do not close the panel.</summary>
public sealed class NotificationUi : Behaviour
{
    public GameObject? notificationUi;
    public Button? enableNotification;
    public Button? notNow;
    public GraphicRaycaster? graphicRaycaster;

    public bool IsShown => notificationUi is { } p && p && p.ActiveSelf;

    protected override void OnDestroy() => Notification.Forget(this);

    public void Show(Action? enableAction, Action? notNowAction)
    {
        if (graphicRaycaster) graphicRaycaster!.Enabled = true;
        if (notificationUi) notificationUi!.SetActive(true);
        Replace(enableNotification, enableAction);
        Replace(notNow, notNowAction);
    }

    public void Close()
    {
        if (graphicRaycaster) graphicRaycaster!.Enabled = false;
        if (notificationUi) notificationUi!.SetActive(false);
    }

    private static void Replace(Button? button, Action? action)
    {
        if (!button) return;
        // Old listeners go first, so a second Show does not run the earlier action too; a null
        // action leaves the button with no listeners.
        button!.OnClick.RemoveAllListeners();
        if (action is not null) button.OnClick.AddListener(action);
    }
}
