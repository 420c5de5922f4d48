using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.custommode.modules;

/// <summary>
/// A driver's aid beside the speedometer: where the train would come to a stand on the service brake
/// at the present speed, and how far the next platform's end is, so a new driver learns when to brake.
/// It reads the train and the stop marks only; it changes nothing.
/// </summary>
public sealed class BrakingAid : Behaviour
{
    /// <summary>Past this share of the distance left the aid says to brake now.</summary>
    public const float BrakeNowShare = 0.8f;

    public Text? stoppingDistance;
    public Text? platformName;
    public Text? platformDistance;
    public Text? advice;
    public Color calmColor = Color.Hex("#A9B4C8");
    public Color cautionColor = Color.Hex("#F5C542");
    public Color dangerColor = Color.Hex("#E5484D");

    private readonly char[] _buffer = new char[32];
    // The platform the train stands in when it is put on a route: it is leaving that one, not heading for it.
    private StopMark? _origin;
    private int _originRoute = int.MinValue;
    private StopMark? _shownMark;
    private int _shownAdvice = -1;

    /// <summary>Metres to a stand on the service brake from <paramref name="speedKmh"/> at <paramref name="decelerationMps2"/>.</summary>
    public static float StoppingDistanceM(float speedKmh, float decelerationMps2)
    {
        float v = MathF.Abs(speedKmh) / 3.6f;
        return decelerationMps2 > 0 ? v * v / (2f * decelerationMps2) : float.PositiveInfinity;
    }

    protected override void Update()
    {
        var loco = customModeModules.currentLoco;
        if (loco == null) return;
        float stop = StoppingDistanceM(loco.SpeedKmh, loco.ServiceBrakeMps2 * MathF.Max(loco.BrakingDecelerationRate, 0.01f));
        stoppingDistance?.SetText(Metres(stop));

        float front = TripRecorder.FrontM(loco);
        if (loco.RouteIndex != _originRoute)
        {
            _originRoute = loco.RouteIndex;
            _origin = StopMark.NextAhead(loco.RouteIndex, front);
            if (_origin != null && front < _origin.platformStartM) _origin = null;
        }
        if (_origin != null && front > _origin.platformEndM) _origin = null;
        var mark = StopMark.NextAhead(loco.RouteIndex, front, _origin);
        if (!ReferenceEquals(mark, _shownMark))
        {
            _shownMark = mark;
            if (platformName != null) platformName.Value = mark != null ? "Next stop " + mark.stationName : "No platform ahead";
        }
        int state = 0;
        if (mark != null)
        {
            float left = mark.platformEndM - front;
            platformDistance?.SetText(Metres(left));
            if (loco.SpeedKmh > 1f && stop >= left) state = 2;
            else if (loco.SpeedKmh > 1f && stop >= left * BrakeNowShare) state = 1;
        }
        else platformDistance?.SetText(ReadOnlySpan<char>.Empty);
        if (state != _shownAdvice && advice != null)
        {
            _shownAdvice = state;
            advice.Value = state switch { 2 => "BRAKE NOW", 1 => "BRAKE SOON", _ => "" };
            advice.Color = state == 2 ? dangerColor : cautionColor;
        }
    }

    private ReadOnlySpan<char> Metres(float metres)
    {
        if (!float.IsFinite(metres) || metres > 99999f) metres = 99999f;
        if (metres < 0) metres = 0;
        if (!metres.TryFormat(_buffer, out int n, "N0", CultureInfo.InvariantCulture)) n = 0;
        " m".AsSpan().CopyTo(_buffer.AsSpan(n));
        return _buffer.AsSpan(0, n + 2);
    }
}
