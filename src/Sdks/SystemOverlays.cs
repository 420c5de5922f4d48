using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>
/// The overlays a phone draws over the game rather than in it (the ad banner, the toast): a picture of
/// the game's screen leaves them out. <see cref="Hide"/> takes them off the screen until the returned
/// token is restored.
/// </summary>
public static class SystemOverlays
{
    public readonly struct Hidden
    {
        private readonly GameObject? _banner;
        private readonly GameObject? _toast;

        internal Hidden(GameObject? banner, GameObject? toast)
        {
            _banner = banner;
            _toast = toast;
        }

        /// <summary>Puts back what was showing.</summary>
        public void Restore()
        {
            if (_banner) _banner!.SetActive(true);
            if (_toast) _toast!.SetActive(true);
        }
    }

    /// <summary>Hides the banner and the toast that are showing now.</summary>
    public static Hidden Hide()
    {
        GameObject? banner = AdNetwork.State.View is { } view && view ? view.BannerRect.GameObject : null;
        if (banner is not null && !banner.ActiveSelf) banner = null;
        GameObject? toast = Toast.Of.View is { } t && t ? t.GameObject : null;
        if (toast is not null && !toast.ActiveSelf) toast = null;
        banner?.SetActive(false);
        toast?.SetActive(false);
        return new Hidden(banner, toast);
    }
}
