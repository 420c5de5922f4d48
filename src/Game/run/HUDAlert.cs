/*
 * Runs one banner through a coroutine per accepted alert: Show takes the isShowing flag, then
 * ShowRoutine dresses the banner, slides it in, waits, starts the slide out and gives the flag
 * back. Callers reach it through the static instance, which Awake claims and OnDestroy gives up,
 * so they must allow for null. The text, icon, glow images and banner may each be unset; their
 * steps are then skipped while the wait still runs.
 */
using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;

/// <summary>
/// The alert banner that slides down from the top of the driving screen with a pulsing glow. One alert
/// at a time: an alert asked for while another shows is dropped, not queued.
/// </summary>
public sealed class HUDAlert : Behaviour
{
    public const float ShownY = -67.412f;
    public const float SlideSeconds = 0.5f;
    public const float GlowSeconds = 2f;

    public static HUDAlert? instance;

    public Image? Glow1;
    public Image? Glow2;
    public Image? icon;
    public Text? message;
    public RectTransform? HUDAlertRef;
    public CanvasGroup? GlowCanvasGroup;
    public Color[] hudAlertColor = { Color.Hex("#E5484D"), Color.Hex("#2ECC71"), Color.Hex("#F5C542") };
    public Sprite? speedLimitSprite;
    public bool isShowing;

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (HUDAlertRef != null) HUDAlertRef.GameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // A duplicate that Awake destroyed ends here too, so only the registered banner may clear
        // the reference.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Shows one alert for <paramref name="duration"/> seconds; ignored while another is showing.</summary>
    public void Show(string heading, Sprite? alertIcon, HUDAlertColor color, float duration)
    {
        if (isShowing) return;
        isShowing = true;
        StartCoroutine(ShowRoutine(heading, alertIcon, color, duration));
    }

    private IEnumerator ShowRoutine(string heading, Sprite? alertIcon, HUDAlertColor color, float duration)
    {
        if (message != null) message.Value = heading;
        if (icon != null) icon.Sprite = alertIcon;
        // An index outside the array, such as 3 with the three default colours, glows white
        // instead of throwing.
        int c = (int)color;
        var glow = c >= 0 && c < hudAlertColor.Length ? hudAlertColor[c] : Color.White;
        if (Glow1 != null) Glow1.Color = glow;
        if (Glow2 != null) Glow2.Color = glow;
        AnimationUtils.FadeInOutAnimationLoop(GlowCanvasGroup, 0.5f, 1f, GlowSeconds, Ease.InSine);

        var banner = HUDAlertRef;
        float top = banner != null ? AnimationUtils.ScreenHeightOf(banner) : 0f;
        if (banner != null)
        {
            Tweens.Kill(banner);
            banner.LocalPosition = new Vector3(0, top, 0);
            banner.GameObject.SetActive(true);
            banner.TweenLocalMoveY(ShownY, SlideSeconds).SetEase(Ease.OutQuad);
        }
        // The wait starts together with the slide in, so a duration of 2.5 leaves about 2 seconds
        // at rest.
        yield return new WaitForSeconds(duration);
        if (banner != null)
        {
            banner.TweenLocalMoveY(top, SlideSeconds).SetEase(Ease.OutQuad).OnComplete(() => banner.GameObject.SetActive(false));
        }
        AnimationUtils.StopFadeAnimation(GlowCanvasGroup);
        AnimationUtils.FadeInOutAnimation(GlowCanvasGroup, 0f, GlowSeconds, Ease.OutSine);
        // Cleared while the slide out is still running, so a new alert can come in during that
        // half second; that is why the routine kills the banner's tweens before placing it at the
        // top.
        isShowing = false;
    }
}
