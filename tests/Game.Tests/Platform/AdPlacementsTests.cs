/*
 * Checks which ad placements put a banner in the single AdNetwork slot, which clear it, and which
 * obey the remote switches. A test builds an AdsFixture from a JSON record, waits for the fetch so
 * the switches hold the record's values, calls a placement and then inspects AdNetwork.Banner.
 * Fetching first matters, because until then the switchboard still holds the fixture's filler
 * values.
 */
using Mainline.Sdks;

namespace Mainline.Game.Tests.Platform;

public sealed class AdPlacementsTests
{
    /// <summary>
    /// The last column says whether the placement obeys BannerState; the row with false must show
    /// its banner even when the switch is 0.
    /// </summary>
    public static TheoryData<string, AdPosition, AdSizeClass, bool> Shows => new()
    {
        { nameof(AdPlacements.MenuBanner), AdPosition.TopLeft, AdSizeClass.Banner, true },
        { nameof(AdPlacements.GarageShowRectangle), AdPosition.Bottom, AdSizeClass.MediumRectangle, true },
        { nameof(AdPlacements.PauseOpened), AdPosition.Top, AdSizeClass.AdaptiveBanner, true },
        { nameof(AdPlacements.EndPanelShowRectangle), AdPosition.BottomLeft, AdSizeClass.MediumRectangle, true },
        { nameof(AdPlacements.OlderFinishStopped), AdPosition.BottomLeft, AdSizeClass.AdaptiveBanner, false },
    };

    /// <summary>
    /// Placements are static, hence the null target, and Type.EmptyTypes picks the overload without
    /// parameters. A placement that takes arguments would not be found here and has to be called
    /// directly.
    /// </summary>
    private static void Call(string placement) =>
        typeof(AdPlacements).GetMethod(placement, Type.EmptyTypes)!.Invoke(null, null);

    [Theory]
    [MemberData(nameof(Shows))]
    public void Banner_state_zero_stops_the_gated_placements_only(string placement, AdPosition position, AdSizeClass size, bool gated)
    {
        foreach (var bannerState in new[] { 1, 0 })
        {
            // The rectangle switch is read by no placement: off here, it must change nothing.
            using var f = new AdsFixture($$"""{"BannerState":{{bannerState}},"M_Rect_State":0,"AdWaitTime":5}""");
            f.RunFetch();

            Call(placement);
            f.Host.Run(AdNetwork.Settings.BannerLoadDelaySeconds + 0.1f);

            // With state 0, MenuBanner (gated) gives false || false, so no banner, while
            // OlderFinishStopped (not gated) gives false || true and is still shown.
            bool expectShown = bannerState == 1 || !gated;
            Assert.Equal(expectShown, AdNetwork.Banner is not null);
            if (expectShown) Assert.Equal((position, size, true), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size, AdNetwork.Banner.Visible));
        }
    }

    [Theory]
    [InlineData(nameof(AdPlacements.GarageHideRectangle), 1, true)]
    [InlineData(nameof(AdPlacements.GarageHideRectangle), 0, false)]   // gated hide: with banners off it leaves the slot alone
    [InlineData(nameof(AdPlacements.EndPanelHideRectangle), 0, false)]
    [InlineData(nameof(AdPlacements.PhotoModeEnded), 0, false)]
    [InlineData(nameof(AdPlacements.MenuScreenOpened), 0, true)]
    [InlineData(nameof(AdPlacements.RouteSceneStarted), 0, true)]
    [InlineData(nameof(AdPlacements.PauseResumed), 0, true)]
    [InlineData(nameof(AdPlacements.PauseToMenu), 0, true)]
    public void Hides_follow_their_gates(string placement, int bannerState, bool hides)
    {
        using var f = new AdsFixture($$"""{"BannerState":{{bannerState}},"AdWaitTime":5}""");
        f.RunFetch();
        // This placement ignores BannerState, so the slot is filled even in the rows with 0 and
        // the hide under test has something to remove.
        AdPlacements.OlderFinishStopped();

        Call(placement);

        Assert.Equal(hides, AdNetwork.Banner is null);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(false, 1, false)]
    [InlineData(true, 0, false)]
    public void The_loading_screen_rectangle_needs_its_screen_flag_and_its_switch(bool screenFlag, int loadingState, bool shown)
    {
        using var f = new AdsFixture($$"""{"BannerState":1,"M_Rect_Loading_State":{{loadingState}},"AdWaitTime":5}""");
        f.RunFetch();
        AdPlacements.LoadingScreenRectangle(screenFlag);
        // The pattern is false for a null banner too, so the rows expecting nothing pass without a
        // separate null check.
        Assert.Equal(shown, AdNetwork.Banner is { Position: AdPosition.TopLeft, Size: AdSizeClass.MediumRectangle });
    }

    [Fact]
    public void The_older_finish_panel_removes_only_a_rectangle()
    {
        using var f = new AdsFixture("""{"BannerState":1,"AdWaitTime":5}""");
        f.RunFetch();
        // First the slot holds an adaptive banner, which the doubled call must leave alone; then a
        // medium rectangle takes the slot and the same call must empty it.
        AdPlacements.OlderFinishStopped();
        AdPlacements.OlderFinishDoubled();
        Assert.NotNull(AdNetwork.Banner);
        AdPlacements.EndPanelShowRectangle();
        AdPlacements.OlderFinishDoubled();
        Assert.Null(AdNetwork.Banner);
    }
}
