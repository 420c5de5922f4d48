using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Run;

/// <summary>
/// Drives a route scene the way a careful player does, from what the driving screen shows: the limit
/// boards, the distance to the next marker, the speed digits and the braking aid. It sets the throttle
/// with the mouse and holds the brake button for the last metres.
/// </summary>
public sealed class TripDriver
{
    private readonly HeadlessHost _host;
    private readonly string _destination;
    private readonly Slider _throttle;
    private readonly Button _brake;
    private readonly Text _limit, _next, _distance, _digits, _platformLeft, _platformName;
    private float _set = -1;

    public TripDriver(HeadlessHost host, string destination)
    {
        _host = host;
        _destination = destination;
        _throttle = host.FindWidget<Slider>("DrivingCanvas/DrivingControls/Throttle");
        _brake = host.FindWidget<Button>("DrivingCanvas/DrivingControls/Brake");
        _limit = host.FindWidget<Text>("HudCanvas/Limits/CurrentLimit/Figures");
        _next = host.FindWidget<Text>("HudCanvas/Limits/NextLimit/Figures");
        _distance = host.FindWidget<Text>("HudCanvas/Limits/Distance");
        _digits = host.FindWidget<Text>("HudCanvas/Speedometer/Digits");
        _platformLeft = host.FindWidget<Text>("HudCanvas/BrakingAid/PlatformLeft");
        _platformName = host.FindWidget<Text>("HudCanvas/BrakingAid/PlatformName");
    }

    /// <summary>Highest speed seen above the limit shown at that moment (0 when the limits were kept).</summary>
    public float WorstExcessKmh { get; private set; }

    private static float Number(Text t)
    {
        var digits = new string(t.PlainText.TakeWhile(c => char.IsDigit(c) || c == ',').Where(char.IsDigit).ToArray());
        return digits.Length == 0 ? float.PositiveInfinity : float.Parse(digits, CultureInfo.InvariantCulture);
    }

    /// <summary>Drives until the train stands inside the destination's platform short of its end; false on a time-out.</summary>
    public bool DriveToStop(float timeoutSeconds)
    {
        float until = _host.Context.Time.Time + timeoutSeconds;
        var loco = customModeModules.currentLoco!;
        while (_host.Context.Time.Time < until)
        {
            float speed = Number(_digits);
            float limit = Number(_limit);
            float next = Number(_next);
            float toMarker = Number(_distance);
            if (float.IsFinite(limit) && speed > limit) WorstExcessKmh = MathF.Max(WorstExcessKmh, speed - limit);
            // With the read-outs blanked (a mission) the driver keeps a moderate pace.
            float target = float.IsFinite(limit) ? limit - 4 : 40;
            if (next < limit && float.IsFinite(toMarker))
            {
                float v = speed / 3.6f, u = (next - 4) / 3.6f;
                float need = (v * v - u * u) / (2 * 0.75f) + 40f;
                if (toMarker <= need) target = MathF.Min(target, next - 4);
            }
            bool approaching = _platformName.PlainText.EndsWith(_destination, StringComparison.Ordinal);
            float left = approaching ? Number(_platformLeft) - 15f : float.PositiveInfinity;
            if (approaching && float.IsFinite(left))
            {
                float vmax = MathF.Sqrt(2 * 0.6f * MathF.Max(left, 0)) * 3.6f;
                target = MathF.Min(target, MathF.Max(vmax, 3f));
                if (left < 4f || (left < 25f && speed < 8f))
                {
                    _host.PointerDownOn(_brake);
                    bool stood = _host.RunUntil(() => loco.SpeedKmh == 0f, 60f);
                    _host.PointerUpOn(_brake);
                    return stood;
                }
            }
            target = Math.Clamp(target, 3f, _throttle.MaxValue);
            if (MathF.Abs(target - _set) >= 2.5f)
            {
                _host.DragSlider(_throttle, target, frames: 3);
                _set = _throttle.Value;
            }
            else _host.Run(0.2f);
        }
        return false;
    }
}
