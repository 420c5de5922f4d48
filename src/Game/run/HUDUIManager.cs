using System.Globalization;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The driving read-outs: next station, current and next limit, distance to the next marker, and the
/// over-speed check that raises one alert per marker section. It keeps no route of its own beyond the
/// last marker passed and where the next one stands.
/// </summary>
public sealed class HUDUIManager : Behaviour
{
    public const string OverspeedMessage = "Overspeeding! Please reduce the train speed";
    public const float OverspeedAlertSeconds = 2.5f;
    public const string MetersSuffix = "<size=28> meters</size>";
    public static readonly Vector3 DefaultUpcomingPoint = new(563.38f, -1.6f, -13.65f);

    public Text? upcomingStationName;
    public Text? upcomingSpeedLimit;
    public Text? remainingDistance;
    public Text? currentSpeedLimitTxt;
    public Color normalColor = Color.Black;
    public Color warningColor = Color.Hex("#E5484D");
    public bool stopCalculatingUpcomingDistance;
    /// <summary>Current limit in km/h; 0 until the first marker (so any movement before it is over-speed).</summary>
    public int currentSpeedLimit;
    public bool isWarningShown;
    public Locomotive? locomotive;
    public bool showDetails = true;
    public Sprite? speedLimitSprite;

    /// <summary>Where the next marker stands; kept for the whole process, across scene loads.</summary>
    public static Vector3 upcomingSpeedLimitDistance = DefaultUpcomingPoint;

    private readonly char[] _distance = new char[48];

    [ProcessReset]
    private static void ResetProcess() => upcomingSpeedLimitDistance = DefaultUpcomingPoint;

    protected override void OnEnable()
    {
        HUDTrainStatus.OnValueChange += UpdateUI;
        MissionController.OnDontShowDetails += ShowDetails;
    }

    protected override void OnDisable()
    {
        HUDTrainStatus.OnValueChange -= UpdateUI;
        MissionController.OnDontShowDetails -= ShowDetails;
    }

    protected override void Start() => locomotive = customModeModules.currentLoco;

    /// <summary>A marker was passed.</summary>
    public void UpdateUI(string stationName, string speedLimit, HUDTrainStatus? upcoming, HUDTrainStatus? current)
    {
        if (!string.IsNullOrEmpty(stationName) && upcoming != null)
        {
            SetText(upcomingStationName, "<size=32>Next Station</size> \n <size=36>" + stationName + "</size>");
            SetText(upcomingSpeedLimit, upcoming.SpeedLimit);
            upcomingSpeedLimitDistance = upcoming.Transform.Position;
        }
        if (current != null)
        {
            stopCalculatingUpcomingDistance = current.stopCalculatingDistance;
            currentSpeedLimit = ParseLimit(current.SpeedLimit);
            SetText(currentSpeedLimitTxt, current.SpeedLimit);
        }
        if (upcoming != null) SetText(upcomingSpeedLimit, upcoming.SpeedLimit);
        isWarningShown = false;
    }

    /// <summary>Writes <paramref name="text"/> into every read-out; false freezes them and stops the over-speed check.</summary>
    public void ShowDetails(string text, bool state)
    {
        SetText(upcomingStationName, text);
        SetText(upcomingSpeedLimit, text);
        SetText(remainingDistance, text);
        SetText(currentSpeedLimitTxt, text);
        showDetails = state;
    }

    /// <summary>A limit as a decimal integer; anything else counts as 0.</summary>
    public static int ParseLimit(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    protected override void Update()
    {
        if (!showDetails) return;
        if (remainingDistance != null)
        {
            if (stopCalculatingUpcomingDistance || locomotive == null) remainingDistance.SetText(ReadOnlySpan<char>.Empty);
            else remainingDistance.SetText(FormatDistance(Vector3.Distance(locomotive.Transform.Position, upcomingSpeedLimitDistance), _distance));
        }
        CheckSpeedLimit();
    }

    /// <summary>"58&lt;size=28&gt; meters&lt;/size&gt;" for 57.6: no decimals, then the unit, into <paramref name="buffer"/>.</summary>
    public static ReadOnlySpan<char> FormatDistance(float metres, char[] buffer)
    {
        if (!metres.TryFormat(buffer, out int n, "F0", CultureInfo.InvariantCulture)) n = 0;
        MetersSuffix.AsSpan().CopyTo(buffer.AsSpan(n));
        return buffer.AsSpan(0, n + MetersSuffix.Length);
    }

    public void CheckSpeedLimit()
    {
        if (locomotive == null) return;
        if (locomotive.SpeedKmh > currentSpeedLimit)
        {
            if (!isWarningShown)
            {
                isWarningShown = true;
                HUDAlert.instance?.Show(OverspeedMessage, speedLimitSprite ?? HUDAlert.instance.speedLimitSprite, HUDAlertColor.RED, OverspeedAlertSeconds);
            }
            if (currentSpeedLimitTxt != null) currentSpeedLimitTxt.Color = warningColor;
        }
        else if (currentSpeedLimitTxt != null) currentSpeedLimitTxt.Color = normalColor;
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null) t.Value = value;
    }
}
