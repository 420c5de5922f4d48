using Mainline.Engine;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

/// <summary>
/// Keeps the figures of the trip for the result panel's summary: time since the engine first ran,
/// distance run, top speed, over-speed alerts raised, and, at the end, how far the front of the train
/// stood from the station's stop mark.
/// </summary>
public sealed class TripRecorder : Behaviour
{
    public static TripRecorder? instance;

    public HUDUIManager? hud;

    public float TimeSeconds { get; private set; }
    public float DistanceM { get; private set; }
    public float TopSpeedKmh { get; private set; }
    public int OverspeedAlerts { get; private set; }
    /// <summary>Front of the train past (+) or short of (−) the stop mark when the summary was taken; null when no mark was near.</summary>
    public float? FromStopMarkM { get; private set; }
    public string StopStation { get; private set; } = "";
    public bool Frozen { get; private set; }

    private bool _started;
    private bool _wasWarning;

    [ProcessReset]
    private static void ResetProcess() => instance = null;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (Frozen) return;
        var loco = customModeModules.currentLoco;
        if (loco == null) return;
        if (!_started && loco.EngineOn) _started = true;
        if (!_started) return;
        float dt = Time.DeltaTime;
        TimeSeconds += dt;
        float kmh = MathF.Abs(loco.SpeedKmh);
        DistanceM += kmh / 3.6f * dt;
        if (kmh > TopSpeedKmh) TopSpeedKmh = kmh;
        bool warning = hud != null && hud.isWarningShown;
        if (warning && !_wasWarning) OverspeedAlerts++;
        _wasWarning = warning;
    }

    /// <summary>Stops counting and measures the stand at the nearest stop mark (the result panel takes its figures now).</summary>
    public void Freeze()
    {
        if (Frozen) return;
        Frozen = true;
        var loco = customModeModules.currentLoco;
        if (loco == null) return;
        float front = FrontM(loco);
        var mark = StopMark.Nearest(loco.RouteIndex, front);
        if (mark != null && front >= mark.platformStartM - 50f && front <= mark.platformEndM + 50f)
        {
            FromStopMarkM = front - mark.stopAtM;
            StopStation = mark.stationName;
        }
    }

    /// <summary>Route distance of the locomotive's front.</summary>
    public static float FrontM(Locomotive loco) => (float)loco.DistanceM + loco.Vehicle.LengthM / 2f;
}
