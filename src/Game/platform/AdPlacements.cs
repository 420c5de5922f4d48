using Mainline.Sdks;

/// <summary>
/// Every banner and rectangle placement of the game, each with its position, size class and gate,
/// so that the screens that own the moments only say when.
/// </summary>
public static class AdPlacements
{
    private static bool BannerOn => (AdsConfig.Instance?.NetBannerState ?? AdsConfig.defaultBannerState) == 1;

    private static bool LoadingRectangleOn => AdsConfig.Instance?.Can_Show_M_Rect_Loading_State() ?? AdsConfig.defaultM_Rect_Loading_State == 1;

    /// <summary>Loading screen, before its scene load starts.</summary>
    public static void LoadingScreenRectangle(bool screenShowsRectangle)
    {
        if (screenShowsRectangle && LoadingRectangleOn) AdNetwork.ShowBanner(AdPosition.TopLeft, AdSizeClass.MediumRectangle);
    }

    /// <summary>A menu screen asks for the banner.</summary>
    public static void MenuBanner()
    {
        if (BannerOn) AdNetwork.ShowBanner(AdPosition.TopLeft, AdSizeClass.Banner);
    }

    /// <summary>A menu screen is opened.</summary>
    public static void MenuScreenOpened() => AdNetwork.HideBanner();

    public static void GarageShowRectangle()
    {
        if (BannerOn) AdNetwork.ShowBanner(AdPosition.Bottom, AdSizeClass.MediumRectangle);
    }

    public static void GarageHideRectangle()
    {
        if (BannerOn) AdNetwork.HideBanner();
    }

    public static void RouteSceneStarted() => AdNetwork.HideBanner();

    public static void PauseOpened()
    {
        if (AdsConfig.Instance?.CanShowBanner() ?? BannerOn) AdNetwork.ShowBanner(AdPosition.Top, AdSizeClass.AdaptiveBanner);
    }

    public static void PauseResumed() => AdNetwork.HideBanner();

    /// <summary>Pause panel back to the menu: the banner goes before the waiting interstitial.</summary>
    public static void PauseToMenu() => AdNetwork.HideBanner();

    public static void PhotoModeEnded()
    {
        if (AdsConfig.Instance?.CanShowBanner() ?? BannerOn) AdNetwork.HideBanner();
    }

    /// <summary>The train stands still in the older finish volume: ungated.</summary>
    public static void OlderFinishStopped() => AdNetwork.ShowBanner(AdPosition.BottomLeft, AdSizeClass.AdaptiveBanner);

    /// <summary>The older finish panel pays the doubled reward and loads the menu.</summary>
    public static void OlderFinishDoubled() => AdNetwork.HideMediumRectangle();

    public static void EndPanelShowRectangle()
    {
        if (BannerOn) AdNetwork.ShowBanner(AdPosition.BottomLeft, AdSizeClass.MediumRectangle);
    }

    public static void EndPanelHideRectangle()
    {
        if (BannerOn) AdNetwork.HideBanner();
    }
}
