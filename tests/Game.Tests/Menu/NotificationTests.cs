/*
 * Checks the notification prompt between two empty scenes: its buttons run the actions last given
 * to Show, only ClosePopup hides it, and a new scene gets a new instance.
 */
using Mainline.Engine;
using oakhavenstudio.Push_Notification.Ui;

namespace Mainline.Game.Tests.Menu;

public sealed class NotificationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public NotificationTests()
    {
        MenuResources.Register();
        _host.AddScene("A", _ => { });
        _host.AddScene("B", _ => { });
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ItsButtonsRunTheirActionsWithoutClosingAndCloseHidesIt()
    {
        var ran = new List<string>();
        Notification.Show(() => ran.Add("enable"), () => ran.Add("later"));
        var ui = Notification.notificationUi!;
        Assert.Equal(Notification.InstanceName, ui.GameObject.Name);
        Assert.True(ui.IsShown && ui.graphicRaycaster!.Enabled);
        _host.Click(ui.enableNotification!);
        _host.Click(ui.notNow!);
        Assert.Equal(new[] { "enable", "later" }, ran);
        Assert.True(ui.IsShown);

        // Showing again replaces the actions on the same prompt. A total of three, after two
        // earlier clicks, proves that the old "enable" action did not run along with the new one.
        Notification.Show(() => ran.Add("enable 2"), () => { });
        _host.Click(ui.enableNotification!);
        Assert.Equal("enable 2", ran[^1]);
        Assert.Equal(3, ran.Count);

        Notification.ClosePopup();
        Assert.False(ui.IsShown || ui.graphicRaycaster!.Enabled);
    }

    [Fact]
    public void AFreshSceneGetsANewPrompt()
    {
        Notification.Show(null, null);
        var first = Notification.notificationUi;
        _host.LoadScene("B");
        // Show isn't called in scene B, so the new instance found below has to come from
        // ClosePopup itself.
        Notification.ClosePopup();
        Assert.NotSame(first, Notification.notificationUi);
        Assert.NotNull(Notification.notificationUi);
    }
}
