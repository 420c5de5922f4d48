using Mainline.Engine;

namespace Mainline.Rail;

/// <summary>A throttle the driving panel reads: a value within a range (a slider).</summary>
public interface IThrottleControl
{
    float Value { get; set; }
    float MinValue { get; }
    float MaxValue { get; }
}

/// <summary>A throttle of the panel's own, used when no slider is given.</summary>
public sealed class ThrottleValue : IThrottleControl
{
    private float _value;

    public ThrottleValue(float minValue = 0f, float maxValue = 100f)
    {
        if (!(maxValue >= minValue)) throw new ArgumentException("The range is empty.");
        MinValue = minValue;
        MaxValue = maxValue;
    }

    public float MinValue { get; set; }
    public float MaxValue { get; set; }
    public float Value
    {
        get => _value;
        set => _value = float.IsFinite(value) ? Math.Clamp(value, MinValue, MaxValue) : MinValue;
    }
}

/// <summary>
/// The driving panel: each frame it hands its throttle's value to its train's locomotive as the
/// acceleration input. Where the locomotive model allows it, the keyboard and a gamepad drive the
/// throttle too: W/Up and S/Down (or the right and left triggers) move it, Space (or the west face
/// button) holds the emergency brake and sets the throttle to 0, H (or the north face button) honks.
/// </summary>
public class DrivingPanel : Behaviour
{
    private GameObject? _train;
    private Locomotive? _locomotive;
    private bool _keyBraking;

    /// <summary>The train driven: a locomotive's object.</summary>
    public GameObject? Train
    {
        get => _train;
        set
        {
            _train = value;
            _locomotive = null;
        }
    }

    /// <summary>The throttle slider; the panel's own throttle (0 to 100) is used while none is set.</summary>
    public IThrottleControl? AccelerationSlider { get; set; }

    public ThrottleValue OwnThrottle { get; } = new();

    /// <summary>How fast keys move the throttle: a share of its range per second.</summary>
    public float ThrottleRangePerSecond { get; set; } = 0.4f;

    public IThrottleControl Throttle => AccelerationSlider ?? OwnThrottle;

    public Locomotive? Locomotive
    {
        get
        {
            if (_train == null) return null;
            if (_locomotive == null) _locomotive = _train.GetComponent<Locomotive>();
            return _locomotive;
        }
    }

    protected override void Update()
    {
        var loco = Locomotive;
        if (loco is null) return;
        var throttle = Throttle;
        if (loco.KeyboardControl) ReadKeys(loco, throttle);
        loco.AccelerationInput = throttle.Value;
    }

    private void ReadKeys(Locomotive loco, IThrottleControl throttle)
    {
        float range = throttle.MaxValue - throttle.MinValue;
        float step = range * ThrottleRangePerSecond * Time.DeltaTime;
        float move = 0f;
        if (Input.GetKey(KeyCode.W) || Input.GetKey(KeyCode.UpArrow)) move += 1f;
        if (Input.GetKey(KeyCode.S) || Input.GetKey(KeyCode.DownArrow)) move -= 1f;
        move += Math.Clamp(Input.GetAxis(0), 0f, 1f) - Math.Clamp(Input.GetAxis(1), 0f, 1f);
        if (Input.GetKey(KeyCode.GamepadRightTrigger)) move += 1f;
        if (Input.GetKey(KeyCode.GamepadLeftTrigger)) move -= 1f;
        move = Math.Clamp(move, -1f, 1f);
        if (move != 0f) throttle.Value = Math.Clamp(throttle.Value + move * step, throttle.MinValue, throttle.MaxValue);

        bool brakeHeld = Input.GetKey(KeyCode.Space) || Input.GetKey(KeyCode.GamepadWest);
        if (brakeHeld)
        {
            _keyBraking = true;
            loco.EmergencyBrake = true;
            throttle.Value = Math.Clamp(0f, throttle.MinValue, throttle.MaxValue);
        }
        else if (_keyBraking)
        {
            _keyBraking = false;
            loco.EmergencyBrake = false;
        }

        if (Input.GetKeyDown(KeyCode.H) || Input.GetKeyDown(KeyCode.GamepadNorth)) loco.Honk();
    }
}
