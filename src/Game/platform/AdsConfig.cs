using System.Collections;
using Mainline.Engine;
using Mainline.Sdks;

/// <summary>
/// The ad switchboard: one per process, fetched once from the publisher's service when it first
/// runs. Until the fetch ends, and whenever it fails, every switch is on and the wait is 5 s.
/// </summary>
public class AdsConfig : Behaviour
{
    public const int defaultBannerState = 1;
    public const int defaultMRECState = 1;
    public const int defaultM_Rect_Loading_State = 1;
    public const int defaultAppopenState = 1;
    public const int defaultAppOpenAdSessionLimit = 1;
    public const int defaultAdWaitTime = 5;

    /// <summary>Where the publisher's service keeps the record, relative to its base address.</summary>
    public const string SwitchboardPath = "ads/switchboard.json";

    /// <summary>Seconds the fetch may take: start-up does not wait on it, but it must end.</summary>
    public const int FetchTimeoutSeconds = 10;

    /// <summary>Largest record accepted: six small integers fit many times over.</summary>
    public const int MaxRecordBytes = 4096;

    /// <summary>Longest wait the overlay will hold the screen for, whatever the record says.</summary>
    public const int MaxAdWaitTime = 30;

    public static AdsConfig? Instance { get; private set; }

    public int NetBannerState = defaultBannerState;
    public int NetAppopenState = defaultAppopenState;
    public int NetAppOpenAdSessionLimit = defaultAppOpenAdSessionLimit;
    public int NetMRECState = defaultMRECState;
    public int NetM_Rect_Loading_State = defaultM_Rect_Loading_State;
    public int Net_AdWaitTime = defaultAdWaitTime;

    /// <summary>Address of the record; empty when the game runs without a service (the fetch then fails).</summary>
    public string adsEndPoint = "";

    private bool _fetched;

    [ProcessReset]
    private static void ResetProcess() => Instance = null;

    /// <summary>The record's address under a service base address; empty when there is none.</summary>
    public static string EndPointFor(Uri? serviceBaseUrl) =>
        serviceBaseUrl is null ? "" : new Uri(serviceBaseUrl, SwitchboardPath).AbsoluteUri;

    protected override void Awake()
    {
        if (Instance is null)
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else
        {
            Destroy(GameObject);
        }
        if (!AdNetwork.IsInitialized) AdNetwork.Initialize();
    }

    protected override void Start()
    {
        if (Instance != this || _fetched) return;
        _fetched = true;
        StartCoroutine(FetchAdsData(OnSuccess, OnFailed));
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool CanShowBanner() => NetBannerState == 1;

    public bool Can_Show_MRECBanner() => NetMRECState == 1;

    public bool Can_Show_M_Rect_Loading_State() => NetM_Rect_Loading_State == 1;

    /// <summary>App-open ads are on and this launch's session number has reached the limit.</summary>
    public bool CanShowAppOpenAds() => NetAppopenState == 1 && PlayerPrefs.GetInt("Session", 0) >= NetAppOpenAdSessionLimit;

    public int GetAdWaitTime => Net_AdWaitTime;

    private void OnSuccess(AdsModel model)
    {
        NetBannerState = model.BannerState;
        NetMRECState = model.M_Rect_State;
        NetM_Rect_Loading_State = model.M_Rect_Loading_State;
        NetAppopenState = model.AppOpenState;
        NetAppOpenAdSessionLimit = model.appOpenAdSessionLimit;
        Net_AdWaitTime = Math.Clamp(model.AdWaitTime, 0, MaxAdWaitTime);
        if (Net_AdWaitTime != model.AdWaitTime)
            Debug.LogWarning($"Ads config: AdWaitTime {model.AdWaitTime} is outside 0-{MaxAdWaitTime} s; waiting {Net_AdWaitTime} s");
    }

    private void OnFailed()
    {
        NetBannerState = defaultBannerState;
        NetMRECState = defaultMRECState;
        NetM_Rect_Loading_State = defaultM_Rect_Loading_State;
        NetAppopenState = defaultAppopenState;
        NetAppOpenAdSessionLimit = defaultAppOpenAdSessionLimit;
        Net_AdWaitTime = defaultAdWaitTime;
    }

    /// <summary>GETs the record; exactly one of the callbacks runs, and the request is disposed of in every case.</summary>
    public IEnumerator FetchAdsData(Action<AdsModel> OnSuccess, Action OnFailed)
    {
        if (string.IsNullOrEmpty(adsEndPoint))
        {
            // Offline launch: there is no service to ask, which is not worth a warning.
            Debug.Log("Ads config: no publisher service, using the default switches");
            OnFailed();
            yield break;
        }
        var request = WebRequest.Get(adsEndPoint);
        request.TimeoutSeconds = FetchTimeoutSeconds;
        request.MaxBodyBytes = MaxRecordBytes;
        // Parsed with the answer, off the main thread; an empty text parses to nothing.
        request.ParseText(text => string.IsNullOrWhiteSpace(text) ? null : AdsModel.Parse(text));
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Debug.LogWarning("Ads config fetch failed: " + request.Error);
                OnFailed();
                yield break;
            }
            if (request.Parsed is not AdsModel model)
            {
                Debug.LogWarning("Ads config fetch failed: empty record");
                OnFailed();
                yield break;
            }
            OnSuccess(model);
        }
        finally
        {
            request.Dispose();
        }
    }
}
