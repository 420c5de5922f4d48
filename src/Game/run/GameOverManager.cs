using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhaven.CurrencyManager;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.Utils.Animation;
using oakhavenstudio.Utils.UsefullAPI;

/// <summary>
/// The result panel at the end of a run: the result, a coin reward drawn at random, doubled for a
/// rewarded ad or paid as drawn after an interstitial, then the way back to the menu. Also the covering
/// panel of the round-trip switch. One per route scene.
/// </summary>
public sealed class GameOverManager : Behaviour
{
    public const float CountSeconds = 1.3f;
    public const float CardSeconds = 1.8f;
    public const float MenuFadeSeconds = 1f;
    public const float MenuFadeDelaySeconds = 2.9f;
    public const float LoadingFadeSeconds = 0.9f;

    public static GameOverManager? instance;

    public Text? heading;
    public Text? description;
    public Text? displayCoin;
    public Text? loadingHeading;
    public Text? loadingDescription;
    public RectTransform?[] cards = Array.Empty<RectTransform?>();
    public Button? clainDoubleRewardBtn;
    public Button? mainMenuBtn;
    public CanvasGroup? mainMenu;
    public CanvasGroup? gameOverLoadingPannel;
    public GameObject? gameOverUi;
    public GameObject? gameOverRewardScreen;
    public GameObject? gameOverLoading;
    /// <summary>The reward drawn for the panel now shown.</summary>
    public int coin;

    private bool _paid;

    /// <summary>Raised when a result is shown, with whether the run succeeded.</summary>
    public static event Action<bool>? OnResultShown;

    /// <summary>True once a reward has been paid and the way back has begun.</summary>
    public bool HasPaid => _paid;

    [ProcessReset]
    private static void ResetProcess()
    {
        instance = null;
        OnResultShown = null;
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private static bool RectangleSwitchOn => (AdsConfig.Instance?.NetBannerState ?? AdsConfig.defaultBannerState) == 1;

    /// <summary>Shows the result with a reward drawn from [win min, win max) on success or [lose min, lose max) otherwise.</summary>
    public void ShowGameOverPannel(string headingText, string descriptionText, bool status, int winMinCoins, int winMaxCoins, int loseMinCoins, int loseMaxCoins)
    {
        if (RectangleSwitchOn) AdPlacements.EndPanelShowRectangle();
        OnResultShown?.Invoke(status);
        gameOverUi?.SetActive(true);
        gameOverRewardScreen?.SetActive(true);
        coin = status ? Draw(winMinCoins, winMaxCoins) : Draw(loseMinCoins, loseMaxCoins);
        if (heading != null) heading.Value = headingText;
        if (description != null) description.Value = descriptionText;

        if (displayCoin != null) Tweens.Kill(displayCoin);
        AnimationUtils.TmpTextCounterAnimation(displayCoin, 0, coin, Ease.OutExpo, CountSeconds, timeIndependent: true);
        AnimationUtils.ScrollContentCardScaleAnimation(CardObjects(), CardSeconds, Ease.OutExpo, timeIndependent: true);
        AnimationUtils.FadeInOutAnimation(mainMenu, 1f, MenuFadeSeconds, Ease.OutExpo, timeIndependent: true, delay: MenuFadeDelaySeconds);

        if (clainDoubleRewardBtn != null)
        {
            clainDoubleRewardBtn.OnClick.RemoveAllListeners();
            clainDoubleRewardBtn.OnClick.AddListener(ClaimDouble);
        }
        if (mainMenuBtn != null)
        {
            mainMenuBtn.OnClick.RemoveAllListeners();
            mainMenuBtn.OnClick.AddListener(BackToMenu);
        }
    }

    public void ShowLoadingPannel(string headingText, string descriptionText)
    {
        if (loadingHeading != null) loadingHeading.Value = headingText;
        if (loadingDescription != null) loadingDescription.Value = descriptionText;
        gameOverUi?.SetActive(true);
        gameOverLoading?.SetActive(true);
        AnimationUtils.StopFadeAnimation(gameOverLoadingPannel);
        AnimationUtils.FadeInOutAnimation(gameOverLoadingPannel, 1f, LoadingFadeSeconds, Ease.OutExpo);
    }

    public void DisableLoadingPannel()
    {
        AnimationUtils.StopFadeAnimation(gameOverLoadingPannel);
        var fade = AnimationUtils.FadeInOutAnimation(gameOverLoadingPannel, 0f, LoadingFadeSeconds, Ease.OutExpo, Hide);
        if (fade is null) Hide();

        void Hide()
        {
            gameOverUi?.SetActive(false);
            gameOverLoading?.SetActive(false);
        }
    }

    private static int Draw(int min, int max) => max > min ? EngineContext.Current.Random.Next(min, max) : min;

    private IEnumerable<GameObject?> CardObjects()
    {
        foreach (var c in cards) yield return c != null ? c.GameObject : null;
    }

    private void ClaimDouble()
    {
        var ads = Popup<Ads>.Setup();
        if (ads is null)
        {
            Debug.LogWarning("No ads overlay: the doubled reward cannot be offered", this);
            return;
        }
        ads.ShowRewardedAd(() =>
        {
            int doubled = 2 * coin;
            var count = AnimationUtils.TmpTextCounterAnimation(displayCoin, coin, doubled, Ease.OutExpo, CountSeconds, () => PayAndLeave(doubled), timeIndependent: true);
            if (count is null) PayAndLeave(doubled);
        });
    }

    private void BackToMenu()
    {
        var ads = Popup<Ads>.Setup();
        if (ads is null)
        {
            PayAndLeave(coin);
            return;
        }
        ads.ShowInterstitialAd(() => PayAndLeave(coin));
    }

    /// <summary>Pays once (a second button or a late ad pays nothing more), empties the rake and goes back to the menu.</summary>
    private void PayAndLeave(int amount)
    {
        if (_paid) return;
        _paid = true;
        if (CoinSystem.Instance is { } wallet) wallet.AddMoney(amount, false);
        else Debug.LogError($"No coin wallet: {amount} coins could not be paid", this);
        if (RectangleSwitchOn) AdPlacements.EndPanelHideRectangle();
        customModeModules.clearWegons();
        StartCoroutine(UsefulApi.LoadMainMenu());
    }
}
