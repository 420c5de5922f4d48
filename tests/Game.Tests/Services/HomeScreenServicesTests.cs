using System.Net;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Tests.Menu;

namespace Mainline.Game.Tests.Services;

/// <summary>
/// The real home screen (the menu scene "UI") when the publisher's service answers badly or not at all:
/// no popup comes, nothing is stored, and the player has the menu from its first frame, while the
/// requests are still out.
/// </summary>
public sealed class HomeScreenServicesTests
{
    private const string List = "InAppMessaging.php";
    private const string Version = "AppUpdate.php";

    public static TheoryData<string> BadAnswers => new() { "hang", "refuse", "500", "garbage", "huge" };

    private static void Answer(FakePublisher service, string path, string how)
    {
        switch (how)
        {
            case "hang": service.Hang(path); break;
            case "refuse": service.Refuse(path); break;
            case "500": service.Text(path, "<html>maintenance</html>", HttpStatusCode.InternalServerError); break;
            case "garbage": service.Bytes(path, new byte[] { 0x7B, 0xFF, 0x00, 0x22, 0x5B, 0x0A, 0x80 }); break;
            case "huge": service.Text(path, "[" + new string(' ', 8 << 20) + "]"); break;
        }
    }

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_service_answering_badly_leaves_the_home_screen_without_popups_and_usable_at_once(string how)
    {
        var service = new FakePublisher();
        Answer(service, List, how);
        Answer(service, Version, how);
        using var host = Player.Launch(launch: new GameLaunch { ServiceBaseUrl = FakePublisher.BaseUrl }, http: service);
        host.WaitForHome();

        // While the requests are still out (a hanging one for its whole time-out) the tiles answer.
        host.Click(Player.Find("Tiles/RoutesTile"));
        host.Run(0.7f);
        Assert.Equal(MenuScene.IndexOf(RoutesScreen.Key), Player.Nav.currentScreenIndex);
        host.PressKey(KeyCode.Escape);
        host.Run(0.7f);
        Assert.Equal(0, Player.Nav.currentScreenIndex);

        Assert.True(host.RunUntil(() => WebState.Of(host.Context).InFlightCount == 0, InAppMessaging.ListTimeoutSeconds + 5f), "a request never ended");
        host.Run(1f);
        Assert.False(EngineObject.FindObjectOfType<InAppMessageUiManager>()!.inAppMessagingObject!.ActiveSelf);
        Assert.False(EngineObject.FindObjectOfType<AUSManager>()!.AUS_BackgroundHolder!.ActiveSelf);
        Assert.False(PlayerPrefs.HasKey(InAppMessaging.CampaignNameKey));
        Assert.False(Directory.Exists(InAppMessaging.CacheFolder) && Directory.EnumerateFileSystemEntries(InAppMessaging.CacheFolder).Any());
        Assert.Equal(0, service.CountStartingWith("InAppMessagingImpressions.php"));
        Assert.True(UiSystem.Of(host.Context).Navigation.IsReachable(Player.Find("Tiles/QuickPlayTile").GameObject));
    }
}
