/*
 * Checks the download screen's fades, texts, poster and tap blocking, and the message the showroom
 * gives when its files cannot be fetched. The screen tests drive the static AssetBundleUi calls
 * and then advance the host's clock by hand, choosing times inside or safely beyond a fade. The
 * showroom test loads its whole scene instead and waits for the error state. In the first class
 * the screen must be registered and a scene loaded before a test shows anything, which its
 * constructor does.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.AssetBundle.UI;

namespace Mainline.Game.Tests.Content;

public sealed class DownloadScreenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public DownloadScreenTests()
    {
        AssetBundleScreen.Register();
        _host.AddScene("A", _ => { });
        // Empty like the first scene; it exists so that a test can leave the scene in which the
        // screen was shown.
        _host.AddScene("B", _ => { });
        _host.LoadScene("A");
    }

    public void Dispose() => _host.Dispose();

    private static AssetBundleUiController Ui => AssetBundleUi.assetBundleUiController!;

    private static Sprite Poster() => Sprite.FromTexture(ContentFixture.Swatch("poster", ContentFixture.Red));

    [Fact]
    public void ItFadesInOverABlockerAndASecondShowWhileFullyUpChangesNothing()
    {
        var poster = Poster();
        int shown = 0;
        AssetBundleUi.Show("Comet E5", "Heritage Blue.", () => shown++, poster);
        Assert.Equal(AssetBundleUi.InstanceName, Ui.GameObject.Name);
        Assert.True(Ui.graphicRaycaster!.Enabled);
        Assert.True(Ui.circularProgress!.IsPlaying);
        // A quarter of a second falls inside the fade, and the further 0.4 s brings the total to
        // 0.65 s, past its end. The callback must wait for full opacity.
        _host.Run(0.25f);
        Assert.InRange(Ui.assetBundleUiScreen!.Alpha, 0.01f, 0.99f);
        Assert.Equal(0, shown);
        _host.Run(0.4f);
        Assert.Equal((1f, 1), (Ui.assetBundleUiScreen.Alpha, shown));

        // This call differs in heading, description and callback and passes no poster, so any part
        // of it taking effect would show below. Progress is separate and can still be written.
        AssetBundleUi.Show("LHB AC First", "Royal Blue.", () => shown++);
        AssetBundleUi.Progress = "Downloading Heritage Panels";
        _host.Run(1f);
        Assert.Equal(("Comet E5", "Heritage Blue.", 1), (AssetBundleUi.Heading, AssetBundleUi.Description, shown));
        Assert.Same(poster, AssetBundleUi.SetPoster);
        Assert.Equal("Downloading Heritage Panels", Ui.progress!.Value);
    }

    [Fact]
    public void AHideDuringTheFadeInIsIgnoredAndAHideWhenUpFadesOutAndStopsEverything()
    {
        int hidden = 0;
        AssetBundleUi.Show("Comet E5", "Heritage Blue.");
        _host.Run(0.2f);
        // The early hide is dropped, not queued: a second later the screen is fully up and the
        // callback has not run. Only the later call hides it.
        AssetBundleUi.Disabel(() => hidden++);
        _host.Run(1f);
        Assert.Equal((1f, 0), (Ui.assetBundleUiScreen!.Alpha, hidden));

        AssetBundleUi.Disabel(() => hidden++);
        _host.Run(1f);
        Assert.Equal(1, hidden);
        Assert.Equal(0f, Ui.assetBundleUiScreen.Alpha);
        Assert.False(Ui.assetBundleUiScreen.GameObject.ActiveSelf);
        Assert.False(Ui.graphicRaycaster!.Enabled);
        Assert.False(Ui.circularProgress!.IsPlaying);
    }

    [Fact]
    public void AShowWithoutAPosterShowsTheDefaultOneAndTheScreenGoesWithItsScene()
    {
        AssetBundleUi.Show("Comet E5", "Heritage Blue.", Poster());
        _host.Run(1f);
        // The hide has to finish first, because a show while the screen is up is ignored and would
        // leave the earlier poster in place.
        AssetBundleUi.Disabel(null);
        _host.Run(1f);
        AssetBundleUi.Show("Mahout D3", "Jungle Cream.");
        Assert.Same(LiveryPosters.Default(), AssetBundleUi.SetPoster);

        // Kept for comparison, since the static property will return the new screen's controller
        // after the next show.
        var first = Ui;
        _host.LoadScene("B");
        _host.Step();
        Assert.False(AssetBundleUi.isLoaded);
        Assert.Equal("", AssetBundleUi.Progress); // nothing to write to until it is shown again
        AssetBundleUi.Show("Mahout D3", "Jungle Cream.");
        Assert.NotSame(first, Ui);
    }

    [Fact]
    public void TheScreenCatchesTapsSoTheMenuBehindDoesNotReact()
    {
        int taps = 0;
        var canvas = UI.CreateCanvas("Menu");
        var button = UI.CreateButton("Play", canvas.Transform, Vector2Zero, new System.Numerics.Vector2(400, 200), "Play");
        button.OnClick.AddListener(() => taps++);
        // Proves that the button reacts when nothing covers it; otherwise the unchanged count
        // below could come from a button that never worked.
        _host.Click(button);
        Assert.Equal(1, taps);

        AssetBundleUi.Show("Comet E5", "Heritage Blue.");
        _host.Run(1f);
        _host.Click(button);
        Assert.Equal(1, taps);
    }

    private static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    /// <summary>
    /// A total of -1 means an unknown length. Kilobytes are 1024 bytes, cut down and not rounded:
    /// 5000 / 1024 = 4.88 gives 4. Received bytes are capped at the total, so 2,000,000 of
    /// 1,000,000 shows 976 KB twice.
    /// </summary>
    [Theory]
    [InlineData(0, -1, "Connecting…")]
    [InlineData(5000, -1, "4 KB")]
    [InlineData(512, 1000, "512 B of 1000 B")]
    [InlineData(300_000, 1_258_291, "292 KB of 1.2 MB")]
    [InlineData(2_000_000, 1_000_000, "976 KB of 976 KB")]
    public void TheBytesLineSaysHowMuchOfTheFileHasArrived(long received, long total, string text) =>
        Assert.Equal(text, AssetBundleUiController.BytesText(received, total));
}

public sealed class DownloadShowroomTests
{
    [Fact]
    public void OfflineTheShowroomShowsTheCannotReachMessageOverTheFirstLiverysPoster()
    {
        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(DownloadShowroom.SceneName);
        // The comparison with true covers the time before a screen exists, when the controller is
        // null and the wait must go on.
        Assert.True(host.RunUntil(() => AssetBundleUi.GetUiController()?.ShowsError == true, 10f));
        Assert.Equal(HeritageLiveries.CometE5, AssetBundleUi.Heading);
        Assert.Same(LiveryPosters.For(HeritageLiveries.CometE5), AssetBundleUi.SetPoster);
        Assert.True(host.Log.Contains("Failed to download shared asset: " + HeritageLiveries.SharedPanels, LogLevel.Error));
    }
}
