/*
 * Overrides the reported network state under a running home screen and watches the no-internet
 * panel react. The constructor brings up a game for each test, Network switches the reachability,
 * and the tests then step time against the InternetManager's own check, open and close durations.
 * They cover the panel's opening and closing, which states count as offline, and the two ways of
 * playing offline that keep it away.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Tests.Menu;

namespace Mainline.Game.Tests.Platform;

/// <summary>The no-internet panel over the home screen, following the machine's network.</summary>
public sealed class ConnectivityTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the test that starts offline replaces it; Dispose ends whichever host
    /// is current.
    /// </summary>
    private HeadlessHost _host;

    public ConnectivityTests()
    {
        _host = Player.Launch(standInRoutes: true);
        _host.WaitForHome();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Found anew at each use, so it belongs to the game now running.
    /// </summary>
    private static InternetManager Manager => EngineObject.FindObjectOfType<InternetManager>() ?? throw new InvalidOperationException("no internet manager");

    private bool PanelUp => Manager.noInternetScreen!.ActiveSelf;

    private void Network(NetworkReachability reach) => PlatformState.Of(_host.Context).ReachabilityOverride = reach;

    private static AudioSource Sfx => AudioManager.instance!.sfx!;

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1.0f)]
    [InlineData(1.95f)]
    public void Losing_the_network_shows_the_panel_within_two_seconds_with_one_sound_and_regaining_it_closes_it_within_two(float intoTheCycle)
    {
        // The network drops at a different point of the check cycle in each case, so the
        // two-second bound is tried with both long and short waits for the next check.
        _host.Run(intoTheCycle);
        Assert.False(PanelUp);
        // Compared before and after, the version tells whether the source was started again, which
        // the clip alone could not.
        int before = Sfx.StateVersion;
        Network(NetworkReachability.NotReachable);
        // The extra 0.05 seconds leaves room for the frame in which the check falls.
        Assert.True(_host.RunUntil(() => PanelUp, InternetManager.CheckSeconds + 0.05f), "the panel did not come within two seconds");
        Assert.Same(AudioManager.instance!.popupOpen, Sfx.Clip);
        Assert.True(Sfx.StateVersion > before, "the popup sound played as it opened");
        int opened = Sfx.StateVersion;
        _host.Run(InternetManager.OpenSeconds + 0.1f);
        Assert.Equal(1f, Manager.noInternetScreenChild!.LocalScale.Y, 2);
        // It stays up while the network is away, and its sound is not played again at every check.
        _host.Run(3 * InternetManager.CheckSeconds);
        Assert.True(PanelUp);
        Assert.Equal(opened, Sfx.StateVersion);

        Network(NetworkReachability.ReachableViaLocalAreaNetwork);
        // IsOpen turns false when closing begins, while the panel object stays active until the
        // animation ends, so the two are waited for separately.
        Assert.True(_host.RunUntil(() => !Manager.IsOpen, InternetManager.CheckSeconds + 0.05f), "the panel did not start closing within two seconds");
        Assert.True(_host.RunUntil(() => !PanelUp, InternetManager.CloseSeconds + 0.1f));
        Assert.True(Player.Find("Tiles/QuickPlayTile").IsInteractable());
    }

    /// <summary>
    /// A carrier connection counts as online just as a local network does.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    [InlineData(NetworkReachability.NotReachable, true)]
    public void Only_a_machine_with_no_network_at_all_counts_as_offline(NetworkReachability reach, bool panel)
    {
        Network(reach);
        _host.Run(InternetManager.CheckSeconds + 0.1f);
        Assert.Equal(panel, PanelUp);
    }

    [Fact]
    public void Play_offline_closes_the_panel_and_keeps_it_closed_for_the_rest_of_the_session()
    {
        Network(NetworkReachability.NotReachable);
        Assert.True(_host.RunUntil(() => PanelUp, 2.1f));
        _host.Run(1f);
        var offline = Manager.noInternetScreen!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "PlayOffline");
        Assert.Equal(InternetManager.PlayOfflineLabel, offline.Transform.Find("Text")!.GetComponent<Text>()!.Value);
        _host.Click(offline);
        _host.Run(0.5f);
        Assert.False(PanelUp);

        // Each stretch is longer than one check: ten seconds away, three back, six away again. A
        // choice forgotten on reconnecting would bring the panel up in the last one.
        _host.Run(10f);
        Network(NetworkReachability.ReachableViaLocalAreaNetwork);
        _host.Run(3f);
        Network(NetworkReachability.NotReachable);
        _host.Run(6f);
        Assert.False(PanelUp);
        // The home screen plays on.
        _host.Click(Player.Find("Tiles/RoutesTile"));
        _host.Run(0.6f);
        Assert.NotEqual(0, Player.Nav.currentScreenIndex);
    }

    [Fact]
    public void A_game_started_offline_never_shows_the_panel()
    {
        // The constructor's game has to end first. The override is set before the new one starts,
        // so it is offline from its first check.
        _host.Dispose();
        _host = Player.Launch(standInRoutes: true, launch: new GameLaunch { PlayOffline = true },
            before: h => PlatformState.Of(h.Context).ReachabilityOverride = NetworkReachability.NotReachable);
        _host.WaitForHome();
        _host.Run(8f);
        Assert.False(PanelUp);
    }
}
