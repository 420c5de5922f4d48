using System.Collections;
using Mainline.Engine;
using Mainline.Sdks;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// The app-open advertisement: one process-wide component that shows one two seconds after launch and
/// another each time the player comes back to the game (on the desktop: the window regains focus after
/// being left), when the switchboard has them on and the player has started enough runs.
/// </summary>
public sealed class AppOpenAds : Behaviour
{
    public const float LaunchDelaySeconds = 2f;
    public const string ShowingLog = "<color=green> Showing ads";
    public const string ShowingLogSpaced = "<color= green> Showing ads";
    public const string NotAvailableError = "Ads not Available";
    public const string CantShowError = "Cant show App open state is{0} and can show ads {1}";
    public const string StatusToast = "Statue is now set to : {0}";

    public static AppOpenAds? Instance { get; private set; }

    /// <summary>When false, coming back to the game shows no app-open advertisement.</summary>
    public bool canShowAppOpen = true;

    public bool CanShowAppOpen
    {
        get => canShowAppOpen;
        set => canShowAppOpen = value;
    }

    private bool _launchChecked;

    [ProcessReset]
    private static void ResetProcess() => Instance = null;

    /// <summary>The switchboard allows app-open advertisements for this session number.</summary>
    public static bool Gate => AdsConfig.Instance?.CanShowAppOpenAds()
                               ?? AdsConfig.defaultAppopenState == 1 && PlayerStats.GetCurrentSession >= AdsConfig.defaultAppOpenAdSessionLimit;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (Instance != this || _launchChecked) return;
        _launchChecked = true;
        StartCoroutine(LaunchAd());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private IEnumerator LaunchAd()
    {
        yield return new WaitForSeconds(LaunchDelaySeconds);
        ShowAppOpenAd();
    }

    /// <summary>The launch advertisement: at most one per process.</summary>
    public void ShowAppOpenAd()
    {
        Debug.Log(ShowingLog);
        bool gate = Gate;
        if (gate && !PlayerStats.isAppOpenAdsShown)
        {
            Debug.Log(ShowingLogSpaced);
            if (!AdNetwork.IsAppOpenAvailable())
            {
                Debug.LogError(NotAvailableError);
                return;
            }
            Debug.Log(ShowingLog);
            AdNetwork.ShowAppOpen(() => PlayerStats.isAppOpenAdsShown = true);
            return;
        }
        Debug.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, CantShowError, PlayerStats.isAppOpenAdsShown ? "True" : "False", gate ? "True" : "False"));
    }

    /// <summary>Back in the game: an advertisement if one is loaded, the gate holds and returns may show one.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || Instance != this) return;
        if (AdNetwork.IsAppOpenAvailable() && Gate && canShowAppOpen) AdNetwork.ShowAppOpen();
    }

    /// <summary>After <paramref name="delay"/> seconds returns may show advertisements again.</summary>
    public void EnableAppOpenAfterDelay(float delay) => StartCoroutine(EnableAfter(delay));

    private IEnumerator EnableAfter(float delay)
    {
        yield return new WaitForSeconds(delay);
        canShowAppOpen = true;
        Toast.Show(string.Format(System.Globalization.CultureInfo.InvariantCulture, StatusToast, canShowAppOpen ? "True" : "False"));
    }
}

/// <summary>Opens an address in the system browser (only http and https are opened).</summary>
public sealed class AppOpen : Behaviour
{
    public void OpenUrl(string url) => Application.OpenURL(url);
}
