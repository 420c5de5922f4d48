using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhavenstudio.Utils.Animation;

namespace oakhavenstudio.Utils.UsefullAPI;

/// <summary>The rewarded ads the utility reward call uses: the ad network, unless a host puts another in.</summary>
public interface IRewardedAds
{
    bool IsRewardedAvailable();
    void ShowRewarded(Action<bool> onComplete);
}

internal sealed class NetworkRewardedAds : IRewardedAds
{
    public bool IsRewardedAvailable() => AdNetwork.IsRewardedAvailable();
    public void ShowRewarded(Action<bool> onComplete) => AdNetwork.ShowRewarded(onComplete);
}

/// <summary>Small operations several screens share.</summary>
public static class UsefulApi
{
    public const float LabelColorSeconds = 0.1f;

    private static Action? s_rewardSlot;
    private static int s_rewardRequest;

    /// <summary>The weather chosen in the menu for the next run; null until one is chosen. Lives for the whole process.</summary>
    public static WeatherPreset? WeatherPreset { get; set; }

    public static IRewardedAds RewardedAds { get; set; } = new NetworkRewardedAds();

    [ProcessReset]
    private static void Reset()
    {
        WeatherPreset = null;
        s_rewardSlot = null;
        s_rewardRequest = 0;
        RewardedAds = new NetworkRewardedAds();
    }

    /// <summary>
    /// Shows a rewarded ad at once. <paramref name="onComplete"/> runs only if it was watched to the end;
    /// <paramref name="OnRewardAdsNotAvailable"/> runs at once when none is ready. A newer request replaces
    /// the pending one: only the newest request's completion can run, and only for its own ad.
    /// </summary>
    public static void RewardUser(Action? onComplete, Action? OnRewardAdsNotAvailable)
    {
        var ads = RewardedAds;
        if (!ads.IsRewardedAvailable())
        {
            OnRewardAdsNotAvailable?.Invoke();
            return;
        }
        s_rewardSlot = onComplete;
        int request = ++s_rewardRequest;
        AudioManager.instance?.StopBackgroundMusic();
        ads.ShowRewarded(watched =>
        {
            // An older ad finishing after a newer request grants nothing: the slot belongs to the newer one.
            if (!watched || request != s_rewardRequest) return;
            var action = s_rewardSlot;
            s_rewardSlot = null;
            action?.Invoke();
        });
    }

    /// <summary>Leaves the run for the scene at build index 0: time scale back to 1, unused assets released, then the load.</summary>
    public static IEnumerator LoadMainMenu()
    {
        if (Time.TimeScale != 1f) Time.TimeScale = 1f;
        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
        if (SceneManager.SceneCountInBuildSettings == 0)
        {
            Debug.LogError("No scene at build index 0 to go back to");
            yield break;
        }
        var load = SceneManager.LoadSceneAsync(0);
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            if (load.Progress >= 0.9f) load.AllowSceneActivation = true;
            yield return null;
        }
    }

    /// <summary>
    /// Moves the highlight of a row of labels from <paramref name="previousIndex"/> to <paramref name="index"/>:
    /// the old one fades to <paramref name="disableButtonColor"/>, then the new one to <paramref name="enableButtonColor"/>
    /// (0.1 s each), then <paramref name="OnComplete"/>. The same index again completes at once and changes nothing.
    /// </summary>
    public static void ChangeButtonTextColor(Text?[] buttonImage, int index, ref int previousIndex, Color disableButtonColor, Color enableButtonColor, Action? OnComplete)
    {
        if (previousIndex == index)
        {
            OnComplete?.Invoke();
            return;
        }
        if (buttonImage is null || index < 0 || index >= buttonImage.Length)
        {
            Debug.LogWarning($"No label {index} to highlight");
            return;
        }
        var from = previousIndex >= 0 && previousIndex < buttonImage.Length ? buttonImage[previousIndex] : null;
        var to = buttonImage[index];
        previousIndex = index;
        void Second()
        {
            if (AnimationUtils.ChangeTextColor(to, enableButtonColor, LabelColorSeconds, OnComplete) is null) OnComplete?.Invoke();
        }
        if (AnimationUtils.ChangeTextColor(from, disableButtonColor, LabelColorSeconds, Second) is null) Second();
    }
}
