using Mainline.Engine;
using Mainline.Sdks;
using Mainline.Tween;
using oakhaven.CurrencyManager;
using oakhavenstudio.Utils.Animation;

/// <summary>
/// The home screen's start-up: the game's own consent panel until the player has accepted it once (the
/// home screen and its header stay hidden until then), the analytics client, the camera's slow drift and
/// the menu music.
/// </summary>
public sealed class GdprCompliance : Behaviour
{
    public const string ConsentKey = "Consent";
    public const float OpenSeconds = 0.5f;
    public const float CloseSeconds = 0.4f;
    public const int WelcomeCoins = 2000;
    public const string AnalyticsReadyLog = "Analytics client initialised";
    public const string AnalyticsUnavailableError = "Could not resolve all analytics dependencies: {0}";

    /// <summary>The consent panel (slides in and out vertically).</summary>
    public GameObject? gdpr;
    public GameObject? homeScreen;
    public GameObject? header;
    /// <summary>The home screen's 3D camera (the drift moves it).</summary>
    public Transform? cameraTransform;
    /// <summary>How far the camera drifts along world z.</summary>
    public float moveDistanceZ = 20f;
    /// <summary>Seconds of one leg of the drift.</summary>
    public float animationDuration = 1.9f;

    public static GdprCompliance? instance { get; private set; }

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    /// <summary>The player accepted the consent panel (on this machine, ever).</summary>
    public static bool CheckConsent() => PlayerPrefs.GetInt(ConsentKey) == 1;

    protected override void Awake()
    {
        instance = this;
        if (!AdNetwork.IsInitialized) AdNetwork.Initialize();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Analytics.CheckAndFixDependencies(status =>
        {
            if (status == DependencyStatus.Available)
            {
                Analytics.SetAnalyticsCollectionEnabled(true);
                Debug.Log(AnalyticsReadyLog);
            }
            else Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, AnalyticsUnavailableError, status));
        });
        PrivacyChoices.Apply();

        if (CheckConsent())
        {
            gdpr?.SetActive(false);
            ShowHomeScreen();
        }
        else
        {
            ShowGdprScreen();
            homeScreen?.SetActive(false);
        }

        if (cameraTransform)
        {
            var t = cameraTransform!;
            float z = t.Position.Z;
            Tweens.To(() => t.Position.Z, v => t.Position = t.Position with { Z = v }, z + moveDistanceZ, animationDuration)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTarget(t);
        }

        AudioManager.instance?.StartPlayBackgroundMusic();
    }

    public void ShowGdprScreen()
    {
        header?.SetActive(false);
        gdpr?.SetActive(true);
        AnimationUtils.OpenPopupInVertical(gdpr, Ease.OutCubic, null, OpenSeconds);
    }

    /// <summary>The panel's accept button: consent is stored, passed on, and the home screen comes up.</summary>
    public void AcceptGdpr()
    {
        if (CheckConsent() && gdpr && !gdpr!.ActiveSelf) return;
        AdNetwork.SetConsent(true);
        PlayerPrefs.SetInt(ConsentKey, 1);
        PlayerPrefs.Save();
        PrivacyChoices.Apply();
        CoinSystem.Instance?.AllotCoin(WelcomeCoins);
        var closing = AnimationUtils.ClosePopupInVerticle(gdpr, Ease.OutCubic, () =>
        {
            gdpr?.SetActive(false);
            ShowHomeScreen();
        }, CloseSeconds);
        if (closing is null) ShowHomeScreen();
    }

    public void ShowHomeScreen()
    {
        homeScreen?.SetActive(true);
        header?.SetActive(true);
    }
}

/// <summary>
/// What the player agreed to, handed to the analytics client: nothing is sent before the consent panel has
/// been accepted, nor where the consent form is required and has not been answered with consent.
/// </summary>
public static class PrivacyChoices
{
    public static bool AnalyticsAllowed => GdprCompliance.CheckConsent() && ConsentInformation.ConsentStatus switch
    {
        ConsentStatus.Unknown or ConsentStatus.Required => false,
        _ => ConsentInformation.PersonalDataAllowed,
    };

    public static void Apply() => Analytics.SetConsent(AnalyticsAllowed);
}
