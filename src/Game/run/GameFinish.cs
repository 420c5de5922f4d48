/*
 * Draws a coin reward when the panel is first enabled, then pays it by one of two routes.
 * give2xCoins leads through a rewarded ad to Doubled, and MainMenu leads through an interstitial,
 * when there is one, to PayAsDrawn. Both routes share _paid, so whichever arrives first pays and
 * the other does nothing. Each then clears the wagons and leaves for the menu.
 */
using System.Collections;
using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using Mainline.Tween;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>The older finish panel: a reward drawn when it first shows, doubled for a rewarded ad or paid as drawn.</summary>
public sealed class GameFinish : Behaviour
{
    public const string NoAdsToast = "Ads currently not available please try again later";
    public const float CountSeconds = 1.2f;
    public const float DoubledWaitSeconds = 1.3f;
    /// <summary>
    /// The upper bounds are exclusive: a win draws 1500 to 1999, a loss 500 to 699.
    /// </summary>
    public const int WinMin = 1500, WinMax = 2000, LoseMin = 500, LoseMax = 700;

    public Image? gradientImage;
    public Text? levelHeading;
    public Text? tableLevelHeading;
    public Text? coins;
    public Text? twoXMoneyText;
    public Button? noThanks;
    public Button? watchAds;
    public int rewardAmount;
    /// <summary>Set by the finish volume before the panel is shown.</summary>
    public bool levelFailed;

    private bool _drawn;
    private bool _paid;

    protected override void OnEnable()
    {
        // Enabling the panel again keeps the first reward, and a later change to levelFailed has
        // no effect.
        if (_drawn) return;
        _drawn = true;
        var random = EngineContext.Current.Random;
        rewardAmount = levelFailed ? random.Next(LoseMin, LoseMax) : random.Next(WinMin, WinMax);
        coins?.TweenCounter(0, rewardAmount, CountSeconds);
        if (twoXMoneyText != null) twoXMoneyText.Value = (2 * rewardAmount).ToString(CultureInfo.InvariantCulture);
    }

    public void give2xCoins()
    {
        if (!AdNetwork.IsRewardedAvailable())
        {
            Toast.Show(NoAdsToast);
            return;
        }
        AdNetwork.ShowRewarded(watched =>
        {
            // An unfinished ad leaves _paid unset, so the player can still use either button.
            if (watched) StartCoroutine(Doubled());
        });
    }

    public void MainMenu()
    {
        if (AdNetwork.IsInterstitialAvailable()) AdNetwork.ShowInterstitial(PayAsDrawn);
        else PayAsDrawn();
    }

    private IEnumerator Doubled()
    {
        // Checked here as well as in PayAsDrawn, because an ad can report back after the other
        // route has paid.
        if (_paid) yield break;
        _paid = true;
        if (watchAds != null) watchAds.Interactable = false;
        coins?.TweenCounter(rewardAmount, 2 * rewardAmount, CountSeconds);
        // Paid before the wait, which at 1.3 s outlasts the 1.2 s count, for example from 1600 to
        // 3200.
        Pay(2 * rewardAmount);
        yield return new WaitForSeconds(DoubledWaitSeconds);
        customModeModules.clearWegons();
        // The scene at build index 1 is the menu; a game without it yet goes back through build index 0.
        if (EngineContext.Current.Scenes.NameOf(1).Length > 0) SceneManager.LoadScene(1);
        else StartCoroutine(UsefulApi.LoadMainMenu());
        AdPlacements.OlderFinishDoubled();
    }

    private void PayAsDrawn()
    {
        if (_paid) return;
        _paid = true;
        Pay(rewardAmount);
        customModeModules.clearWegons();
        StartCoroutine(UsefulApi.LoadMainMenu());
    }

    private void Pay(int amount)
    {
        // Without a wallet the amount is only logged, and the caller still goes on to the menu.
        if (CoinSystem.Instance is { } wallet) wallet.AddMoney(amount, false);
        else Debug.LogError($"No coin wallet: {amount} coins could not be paid", this);
    }
}
