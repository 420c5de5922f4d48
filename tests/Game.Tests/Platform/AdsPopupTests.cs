/*
 * Checks that the popup loader returns the same overlay on repeated calls within a scene, but
 * builds a new one belonging to the new scene once another has been loaded.
 */
using Mainline.Engine;
using oakhavenstudio.AD;

namespace Mainline.Game.Tests.Platform;

public sealed class AdsPopupTests
{
    [Fact]
    public void The_overlay_is_handed_out_by_the_popup_loader_once_per_scene()
    {
        using var host = new HeadlessHost();
        AdsPrefab.Register();
        host.AddScene("A", _ => { }).AddScene("B", _ => { });
        host.LoadScene("A");

        var first = Popup<Ads>.Setup();
        Assert.NotNull(first);
        Assert.Same(first, Popup<Ads>.Setup());

        host.LoadScene("B");
        var second = Popup<Ads>.Setup();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal("B", second!.GameObject.Scene!.Name);
    }
}
