/*
 * Plays the interface gallery scene in a headless host and checks that its dialog, toast, video ad
 * and banner appear with no error logged.
 */
using Mainline.Engine;
using Mainline.Sdks;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

public sealed class GalleryTests
{
    [Fact]
    public void TheGalleryPlaysEveryPieceWithoutAnError()
    {
        using var host = new HeadlessHost();
        InterfaceGallery.Register(host.Context);
        host.LoadScene(InterfaceGallery.SceneName);
        host.Run(1);
        Assert.True(DilougeBox.dilougeBoxUi!.IsShown);
        Assert.Equal("Please select a locomotive to proceed.", Toast.Current);
        bool sawAd = false, sawBanner = false;
        // Ads come and go during the 32 seconds, so each frame is sampled and |= keeps a sighting
        // after the ad has gone.
        host.BeforeFrame += () =>
        {
            sawAd |= AdNetwork.Current is not null;
            sawBanner |= AdNetwork.Banner is { Visible: true };
        };
        host.Run(32);
        Assert.True(sawAd && sawBanner);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
