using Mainline.Engine;

/// <summary>
/// A marker volume beside the line: when the locomotive enters it, the HUD learns the station announced
/// from here on, the limit valid from here, and the next marker along the route.
/// </summary>
public sealed class HUDTrainStatus : Behaviour
{
    public const string LocoTag = "Loco";

    /// <summary>Station announced from this marker on; empty for a pure speed-limit marker.</summary>
    public string StationName = "";
    /// <summary>Limit valid from this marker, as decimal text in km/h.</summary>
    public string SpeedLimit = "";
    /// <summary>From this marker on the distance read-out is blank.</summary>
    public bool stopCalculatingDistance;
    /// <summary>The next marker along the route, if any.</summary>
    public HUDTrainStatus? upcomingHUDTrainStatus;

    /// <summary>Station name, speed limit, the next marker and this marker.</summary>
    public static event Action<string, string, HUDTrainStatus?, HUDTrainStatus>? OnValueChange;

    [ProcessReset]
    private static void ResetProcess() => OnValueChange = null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(LocoTag)) return;
        OnValueChange?.Invoke(StationName, SpeedLimit, upcomingHUDTrainStatus, this);
    }
}
