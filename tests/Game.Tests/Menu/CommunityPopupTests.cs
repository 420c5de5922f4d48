/*
 * Checks when the community popup appears over repeated starts of the menu, and what its join
 * button does. Each start is simulated by loading the scene again, while the counts that decide
 * the outcome persist in PlayerPrefs between loads.
 */
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Tests.Menu;

public sealed class CommunityPopupTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CommunityPopupTests() => _host.AddScene("UI", _ => PopupManager.Build(UI.CreateCanvas("Menu").Transform));

    public void Dispose() => _host.Dispose();

    private bool StartMenu()
    {
        _host.LoadScene("UI");
        // The step gives the new popup manager a frame in which to decide, before its panel is
        // read.
        _host.Step();
        return Object.FindObjectOfType<PopupManager>()!.popup!.ActiveSelf;
    }

    private static (int Count, int Since) Stored() => (PlayerPrefs.GetInt("popupShowCount"), PlayerPrefs.GetInt("sessionsSinceLastShow"));

    [Fact]
    public void StoredOneAndThreeHidesAndStoresFourThenShowsAndStoresZeroAndTwo()
    {
        PlayerPrefs.SetInt("popupShowCount", 1);
        PlayerPrefs.SetInt("sessionsSinceLastShow", 3);
        Assert.False(StartMenu());
        Assert.Equal((1, 4), Stored());
        Assert.True(StartMenu());
        Assert.Equal((2, 0), Stored());
    }

    [Fact]
    public void AFreshPlayerSeesItAtTheFirstSixthAndEleventhStart()
    {
        // ToArray runs the starts one by one in order. After a show the count goes 1, 2, 3, 4 over
        // four hidden starts, and the fifth shows again.
        var shown = Enumerable.Range(1, 11).Where(_ => StartMenu()).ToArray();
        Assert.Equal(new[] { 1, 6, 11 }, shown);
        Assert.Equal(1, PlayerPrefs.GetInt("sessionNumber"));
    }

    [Fact]
    public void JoiningOpensTheCommunityPageAndHidesThePanel()
    {
        Assert.True(StartMenu());
        _host.Click("Menu/CommunityPopup/Box/Panel/Body/Buttons/JoinCommunity");
        Assert.False(Object.FindObjectOfType<PopupManager>()!.popup!.ActiveSelf);
        Assert.Equal(new[] { PopupManager.DefaultCommunityLink }, PlatformState.Of(_host.Context).OpenedUrls);
    }
}

/// <summary>
/// Being in this namespace, it is chosen over System.Object, and the file modifier keeps the name
/// from reaching other tests.
/// </summary>
file static class Object
{
    public static T? FindObjectOfType<T>() where T : Component => EngineObject.FindObjectOfType<T>();
}
