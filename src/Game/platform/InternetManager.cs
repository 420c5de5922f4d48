using Mainline.Engine;
using Mainline.Tween;
using oakhavenstudio.Network;

/// <summary>
/// Looks at the machine's network every two seconds and covers the menu with the no-internet panel while
/// there is none; the panel goes by itself when the network comes back. The popup sound plays when the
/// panel opens, not again while it stays open. The whole game can be played without a network, so the
/// panel offers "Play offline", which keeps it closed for the rest of the session.
/// </summary>
public sealed class InternetManager : Behaviour
{
    public const float CheckSeconds = 2f;
    public const float OpenSeconds = 0.9f;
    public const float CloseSeconds = 0.3f;
    public const string PlayOfflineLabel = "Play offline";

    /// <summary>The panel's root (covers the screen; inactive while connected).</summary>
    public GameObject? noInternetScreen;

    /// <summary>The panel's card, scaled vertically to open and close.</summary>
    public Transform? noInternetScreenChild;

    /// <summary>The player chose to play offline this session (or launched the game offline).</summary>
    public static bool PlayingOffline { get; set; }

    private bool _open;

    [ProcessReset]
    private static void ResetProcess() => PlayingOffline = false;

    /// <summary>The panel is up (or opening).</summary>
    public bool IsOpen => _open;

    protected override void Start() => InvokeRepeating(CheckNetwork, 0f, CheckSeconds);

    public void CheckNetwork() => NetworkApi.checkUsersNetwork(DisableInternetScreen, EnableInternetScreen);

    public void EnableInternetScreen()
    {
        if (_open || PlayingOffline || !noInternetScreen) return;
        _open = true;
        noInternetScreen!.SetActive(true);
        if (noInternetScreenChild)
        {
            Tweens.Kill(noInternetScreenChild!);
            noInternetScreenChild!.LocalScale = noInternetScreenChild.LocalScale with { Y = 0f };
            noInternetScreenChild.TweenScaleY(1f, OpenSeconds).SetEase(Ease.OutExpo);
        }
        AudioManager.instance?.PlaySfx(AudioManager.instance.popupOpen);
    }

    public void DisableInternetScreen()
    {
        if (!_open) return;
        _open = false;
        if (!noInternetScreenChild)
        {
            noInternetScreen?.SetActive(false);
            return;
        }
        Tweens.Kill(noInternetScreenChild!);
        noInternetScreenChild!.TweenScaleY(0f, CloseSeconds).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (!_open && noInternetScreen) noInternetScreen!.SetActive(false);
        });
    }

    /// <summary>"Play offline": the panel closes and stays closed until the game is started again.</summary>
    public void PlayOffline()
    {
        PlayingOffline = true;
        DisableInternetScreen();
    }
}
