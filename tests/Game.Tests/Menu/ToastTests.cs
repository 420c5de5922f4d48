/*
 * Checks the short notices drawn over the game: how long they stay, how a new one replaces the
 * old, and that they outlive a scene load. Toast is static, so each test gets its own host with
 * two empty scenes and disposes it afterwards. Toast.Current is the notice held, while Drawn reads
 * what is on screen.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Menu;

public sealed class ToastTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public ToastTests()
    {
        _host.AddScene("A", _ => { });
        _host.AddScene("B", _ => { });
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Null when the overlay is missing or inactive, so it covers both a notice never shown and one
    /// that has gone.
    /// </summary>
    private static string? Drawn()
    {
        var view = GameObject.Find(Toast.OverlayName);
        return view is { ActiveInHierarchy: true } ? view.GetComponent<ToastView>()!.Label!.Value : null;
    }

    [Fact]
    public void ANoticeShowsForAboutTwoSecondsOfRealTimeAndThenGoes()
    {
        Time.TimeScale = 0; // a paused run still shows its notices
        Toast.Show("Please select a locomotive to proceed.");
        Assert.Equal("Please select a locomotive to proceed.", Toast.Current);
        _host.Run(1.8f);
        Assert.Equal("Please select a locomotive to proceed.", Drawn());
        // After 1.8 seconds about 0.2 should be left; the further 0.3 then carries it past the
        // end.
        Assert.InRange(Toast.RemainingSeconds, 0.1f, 0.3f);
        _host.Run(0.3f);
        Assert.Null(Toast.Current);
        Assert.Equal(0f, Toast.RemainingSeconds);
        Assert.Null(Drawn());
    }

    [Fact]
    public void TheNewestReplacesTheCurrentAndRestartsItsTime()
    {
        Toast.Show("Failed");
        _host.Run(1.5f);
        Toast.Show("Ads currently not available please try again later");
        Assert.Equal(Toast.ShortSeconds, Toast.RemainingSeconds, 2);
        // 2.5 seconds after the first notice, which would be gone by now. The second is still
        // drawn only because its time started anew.
        _host.Run(1f);
        Assert.Equal("Ads currently not available please try again later", Drawn());
        // Replacing a notice must reuse the overlay, not stack a second one.
        Assert.Single(EngineContext.Current.Objects.All, g => g.Name == Toast.OverlayName && !g.IsDestroyed);
    }

    [Fact]
    public void TheOverlaySurvivesASceneLoadAndNeverTakesATap()
    {
        Toast.Show("Saved");
        _host.LoadScene("B");
        Assert.Equal("Saved", Drawn());
        var canvas = GameObject.Find(Toast.OverlayName)!;
        Assert.False(canvas.GetComponent<GraphicRaycaster>()!.Enabled);
    }

    [Fact]
    public void ANoticeFromAnotherThreadIsShownAtTheNextFrame()
    {
        var worker = new Thread(() => Toast.Show("Failed"));
        worker.Start();
        worker.Join();
        // Join guarantees that the call has returned, yet nothing is current until a frame runs:
        // the notice waits for the game's own thread.
        Assert.Null(Toast.Current);
        _host.Step();
        Assert.Equal("Failed", Drawn());
    }
}
