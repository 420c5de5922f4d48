using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace oakhavenstudio.AD;

/// <summary>
/// The waiting overlay: covers the screen while a full-screen ad is awaited, checks the ad network
/// every half second of real time up to the switchboard's wait, then shows the ad or gives up.
/// Giving up never blocks the caller: its completion runs as if the ad had been seen.
/// </summary>
public class Ads : BasePopup
{
    /// <summary>Real seconds between two availability checks.</summary>
    public const float PollSeconds = 0.5f;

    /// <summary>The overlay panel ("loading advertisement").</summary>
    public GameObject? popup;

    /// <summary>The overlay canvas's input blocker, enabled while the overlay is up.</summary>
    public GraphicRaycaster? graphicRaycaster;

    private static Action? _rewardCompletionAction;
    private static Action? _interstitialCompletionAction;

    /// <summary>
    /// Stops the menu music while an ad plays; the audio manager sets it when it starts.
    /// </summary>
    public static Action? StopBackgroundMusic { get; set; }

    [ProcessReset]
    private static void ResetProcess()
    {
        _rewardCompletionAction = null;
        _interstitialCompletionAction = null;
        StopBackgroundMusic = null;
    }

    /// <summary>True while a rewarded completion waits for its ad to finish.</summary>
    public static bool HasPendingReward => _rewardCompletionAction is not null;

    public static bool HasPendingInterstitial => _interstitialCompletionAction is not null;

    public void ShowRewardedAd(Action? OnComplete)
    {
        StopBackgroundMusic?.Invoke();
        Show();
        StartCoroutine(WaitForAd(rewarded: true, OnComplete));
    }

    public void ShowInterstitialAd(Action? OnComplete)
    {
        StopBackgroundMusic?.Invoke();
        Show();
        StartCoroutine(WaitForAd(rewarded: false, OnComplete));
    }

    /// <summary>Called by the popup loader when the overlay is handed out.</summary>
    public override void SetUp() { }

    public void Show()
    {
        if (graphicRaycaster != null) graphicRaycaster.Enabled = true;
        if (popup != null) popup.SetActive(true);
    }

    public void Hide()
    {
        if (graphicRaycaster != null) graphicRaycaster.Enabled = false;
        if (popup != null) popup.SetActive(false);
    }

    public override void Close() => Hide();

    /// <summary>The interstitial was closed.</summary>
    public void OnClose()
    {
        Close();
        // Cleared before the call, so a completion that asks for the next ad keeps its own slot.
        var completion = _interstitialCompletionAction;
        _interstitialCompletionAction = null;
        completion?.Invoke();
    }

    /// <summary>The rewarded ad ended; only a watched one completes.</summary>
    public void OnCompleteStatus(bool status)
    {
        Close();
        var completion = _rewardCompletionAction;
        _rewardCompletionAction = null;
        if (status) completion?.Invoke();
    }

    private IEnumerator WaitForAd(bool rewarded, Action? onComplete)
    {
        float limit = AdsConfig.Instance is { } config ? config.Net_AdWaitTime : AdsConfig.defaultAdWaitTime;
        // Real time, because the overlay holds the screen even while the game's time stands still; and every
        // check and the give-up are placed from the request's start, so a slow frame cannot push them later.
        float start = Time.UnscaledTime;
        int checks = 0;
        while (Time.UnscaledTime - start < limit)
        {
            if (Time.UnscaledTime - start >= checks * PollSeconds)
            {
                checks++;
                if (rewarded ? AdNetwork.IsRewardedAvailable() : AdNetwork.IsInterstitialAvailable())
                {
                    if (rewarded)
                    {
                        _rewardCompletionAction = onComplete;
                        AdNetwork.ShowRewarded(OnCompleteStatus);
                    }
                    else
                    {
                        StopBackgroundMusic?.Invoke();
                        _interstitialCompletionAction = onComplete;
                        AdNetwork.ShowInterstitial(OnClose);
                    }
                    yield break;
                }
            }
            yield return null;
        }

        Debug.Log(rewarded ? "Rewarded Ad not available after waiting." : "Interstitial Ad not available after waiting.");
        Close();
        // The pending slot is left alone: it can only hold the completion of an ad still on screen
        // (this request never stored its own), and that ad must still pay when it ends.
        onComplete?.Invoke();
    }
}
