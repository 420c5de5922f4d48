using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Rail;

/// <summary>
/// The driving panel: each frame it hands its acceleration slider's value to its train's locomotive
/// as the acceleration input (the target speed). Where the locomotive model allows it, the keyboard
/// and a gamepad drive the slider too: W/Up and S/Down (or the right and left triggers) move it,
/// Space (or the west face button) holds the emergency brake with the throttle at 0, H (or the north
/// face button) honks. Those are the controls' usual keys; the player may rebind them (<see cref="Controls"/>).
/// Without a slider the panel keeps a throttle of its own.
/// </summary>
public class DrivingPanel : Behaviour
{
    public const string ControlsGroup = "Driving";

    public static readonly InputAction ThrottleUp = new("ThrottleUp", "Throttle up", ControlsGroup,
        new KeyBinding(KeyCode.W, KeyCode.UpArrow, KeyCode.GamepadRightTrigger));
    public static readonly InputAction ThrottleDown = new("ThrottleDown", "Throttle down", ControlsGroup,
        new KeyBinding(KeyCode.S, KeyCode.DownArrow, KeyCode.GamepadLeftTrigger));
    public static readonly InputAction EmergencyBrake = new("EmergencyBrake", "Emergency brake (hold)", ControlsGroup,
        new KeyBinding(KeyCode.Space, KeyCode.None, KeyCode.GamepadWest));
    public static readonly InputAction Horn = new("Horn", "Horn", ControlsGroup,
        new KeyBinding(KeyCode.H, KeyCode.None, KeyCode.GamepadNorth));

    /// <summary>The driving controls, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<InputAction> Controls = new[] { ThrottleUp, ThrottleDown, EmergencyBrake, Horn };

    private GameObject? _train;
    private Locomotive? _locomotive;
    private bool _keyBraking;
    private float _ownValue;
    private float _keyValue;
    private float _lastWritten = float.NaN;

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

    public Slider? AccelerationSlider { get; set; }

    /// <summary>Range of the panel's own throttle, used while no slider is set.</summary>
    public float OwnThrottleMin { get; set; }
    public float OwnThrottleMax { get; set; } = 100f;

    /// <summary>How fast keys move the throttle: a share of its range per second.</summary>
    public float ThrottleRangePerSecond { get; set; } = 0.4f;

    /// <summary>The throttle value handed to the locomotive.</summary>
    public float ThrottleValue
    {
        get => AccelerationSlider != null ? AccelerationSlider.Value : _ownValue;
        set
        {
            if (AccelerationSlider != null) AccelerationSlider.Value = value;
            else if (float.IsFinite(value)) _ownValue = Math.Clamp(value, Math.Min(OwnThrottleMin, OwnThrottleMax), Math.Max(OwnThrottleMin, OwnThrottleMax));
        }
    }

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
        if (loco.KeyboardControl) ReadKeys(loco);
        loco.AccelerationInput = ThrottleValue;
    }

    private void ReadKeys(Locomotive loco)
    {
        float min, max;
        if (AccelerationSlider != null) { min = AccelerationSlider.MinValue; max = AccelerationSlider.MaxValue; }
        else { min = OwnThrottleMin; max = OwnThrottleMax; }
        if (min > max) (min, max) = (max, min);

        float move = 0f;
        if (InputActions.GetKey(ThrottleUp)) move += 1f;
        if (InputActions.GetKey(ThrottleDown)) move -= 1f;
        move += Math.Clamp(Input.GetAxis(0), 0f, 1f) - Math.Clamp(Input.GetAxis(1), 0f, 1f);
        move = Math.Clamp(move, -1f, 1f);

        // Keys accumulate on a value of their own so that a whole-number slider still moves.
        float current = ThrottleValue;
        if (current != _lastWritten) _keyValue = current;
        if (move != 0f)
        {
            _keyValue = Math.Clamp(_keyValue + move * (max - min) * ThrottleRangePerSecond * Time.DeltaTime, min, max);
            ThrottleValue = _keyValue;
        }

        if (InputActions.GetKey(EmergencyBrake))
        {
            _keyBraking = true;
            loco.EmergencyBrake = true;
            _keyValue = Math.Clamp(0f, min, max);
            ThrottleValue = _keyValue;
        }
        else if (_keyBraking)
        {
            _keyBraking = false;
            loco.EmergencyBrake = false;
        }
        _lastWritten = ThrottleValue;

        if (InputActions.GetKeyDown(Horn)) loco.Honk();
    }
}
