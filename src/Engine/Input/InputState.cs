using System.Numerics;

namespace Mainline.Engine;

/// <summary>
/// The input of one frame. The host (desktop backend or a test) sets the physical state with the
/// Set* methods at any time; <see cref="BeginFrame"/> turns it into this frame's held / went-down /
/// went-up state. Screen positions are pixels from the bottom-left corner, y up.
/// Touch emulation: the left mouse button is finger 0; the wheel makes a two-finger pinch.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.Count;
    private const int ButtonCount = 3;

    private readonly bool[] _physicalKeys = new bool[KeyCount];
    // Went down since the last frame: a press released again before the frame still counts.
    private readonly bool[] _pressedKeys = new bool[KeyCount];
    private readonly bool[] _pressedButtons = new bool[ButtonCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _physicalButtons = new bool[ButtonCount];
    private readonly bool[] _buttonHeld = new bool[ButtonCount];
    private readonly bool[] _buttonDown = new bool[ButtonCount];
    private readonly bool[] _buttonUp = new bool[ButtonCount];
    private readonly char[] _pendingChars = new char[64];
    private int _pendingCharCount;
    private readonly char[] _chars = new char[64];
    private int _charCount;
    /// <summary>Most fingers a frame reports.</summary>
    public const int MaxTouches = 10;

    private readonly Touch[] _touches = new Touch[MaxTouches];
    private int _touchCount;
    private readonly Touch[] _physicalTouches = new Touch[MaxTouches];
    private int _physicalTouchCount;
    private Vector2 _physicalPointer;
    private Vector2 _pointer;
    private Vector2 _pointerDelta;
    private float _pendingWheel;
    private float _wheel;
    /// <summary>Analogue axes: 0 right trigger, 1 left trigger, 2/3 left stick x/y, 4/5 right stick x/y.</summary>
    public const int AxisCount = 6;

    private readonly float[] _physicalAxes = new float[AxisCount];
    private readonly float[] _axes = new float[AxisCount];

    /// <summary>Pinch distance in pixels per wheel notch.</summary>
    public float PinchPixelsPerNotch { get; set; } = 40f;

    /// <summary>False for a host with no pointer (the pointer is considered off-screen).</summary>
    public bool PointerPresent { get; set; } = true;

    // Host side ------------------------------------------------------------------------------

    public void SetKey(KeyCode key, bool held)
    {
        if (held && !_physicalKeys[(int)key]) _pressedKeys[(int)key] = true;
        _physicalKeys[(int)key] = held;
    }

    public void SetPointerPosition(Vector2 screenPosition) => _physicalPointer = screenPosition;

    public void SetMouseButton(MouseButton button, bool held)
    {
        if (held && !_physicalButtons[(int)button]) _pressedButtons[(int)button] = true;
        _physicalButtons[(int)button] = held;
    }

    public void AddWheel(float notches) => _pendingWheel += notches;

    /// <summary>Analogue axes: 0 = right trigger, 1 = left trigger, 2 / 3 = left stick x / y, 4 / 5 = right stick x / y (y up).</summary>
    public void SetAxis(int axis, float value) => _physicalAxes[axis] = value;

    /// <summary>
    /// The fingers on a touch screen, as the host sees them now (up to <see cref="MaxTouches"/>). While
    /// any are set they are reported instead of the mouse's emulated touches; an empty span lifts them all.
    /// </summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        int n = Math.Min(touches.Length, MaxTouches);
        touches[..n].CopyTo(_physicalTouches);
        _physicalTouchCount = n;
    }

    public void TypeChar(char c)
    {
        if (_pendingCharCount < _pendingChars.Length) _pendingChars[_pendingCharCount++] = c;
    }

    public void TypeText(string text)
    {
        foreach (var c in text) TypeChar(c);
    }

    /// <summary>Releases every key and button (window lost focus).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_physicalKeys);
        Array.Clear(_physicalButtons);
        Array.Clear(_pressedKeys);
        Array.Clear(_pressedButtons);
    }

    /// <summary>Latches the physical state for this frame. Called by the host before each frame.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            bool now = _physicalKeys[i] || _pressedKeys[i];
            _pressedKeys[i] = false;
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        for (int i = 0; i < ButtonCount; i++)
        {
            bool now = _physicalButtons[i] || _pressedButtons[i];
            _pressedButtons[i] = false;
            _buttonDown[i] = now && !_buttonHeld[i];
            _buttonUp[i] = !now && _buttonHeld[i];
            _buttonHeld[i] = now;
        }
        _pointerDelta = _physicalPointer - _pointer;
        _pointer = _physicalPointer;
        _wheel = _pendingWheel;
        _pendingWheel = 0f;
        Array.Copy(_pendingChars, _chars, _pendingCharCount);
        _charCount = _pendingCharCount;
        _pendingCharCount = 0;
        Array.Copy(_physicalAxes, _axes, _axes.Length);
        BuildTouches();
    }

    private void BuildTouches()
    {
        _touchCount = 0;
        if (_physicalTouchCount > 0)
        {
            Array.Copy(_physicalTouches, _touches, _physicalTouchCount);
            _touchCount = _physicalTouchCount;
            return;
        }
        int left = (int)MouseButton.Left;
        if (_buttonHeld[left] || _buttonUp[left])
        {
            var phase = _buttonDown[left] ? TouchPhase.Began
                : _buttonUp[left] ? TouchPhase.Ended
                : _pointerDelta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches[_touchCount++] = new Touch(0, _pointer, _buttonDown[left] ? Vector2.Zero : _pointerDelta, phase);
        }
        else if (_wheel != 0f)
        {
            // Two fingers either side of the pointer, moving apart (wheel up: zoom in) or together.
            float spread = 100f;
            float d = _wheel * PinchPixelsPerNotch * 0.5f;
            var a = _pointer + new Vector2(-spread - d, 0);
            var b = _pointer + new Vector2(spread + d, 0);
            _touches[_touchCount++] = new Touch(0, a, new Vector2(-d, 0), TouchPhase.Moved);
            _touches[_touchCount++] = new Touch(1, b, new Vector2(d, 0), TouchPhase.Moved);
        }
    }

    // Game side ------------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => _held[(int)key];
    public bool GetKeyDown(KeyCode key) => _down[(int)key];
    public bool GetKeyUp(KeyCode key) => _up[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_down[i]) return true;
            return _buttonDown[0] || _buttonDown[1] || _buttonDown[2];
        }
    }
    public bool GetMouseButton(MouseButton b) => _buttonHeld[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _buttonDown[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => _buttonUp[(int)b];
    public Vector2 MousePosition => _pointer;
    public Vector2 MouseDelta => _pointerDelta;
    public float MouseScrollDelta => _wheel;
    public float GetAxis(int axis) => _axes[axis];
    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) => index >= 0 && index < _touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public ReadOnlySpan<char> InputString => _chars.AsSpan(0, _charCount);
}

/// <summary>Static front over this frame's input.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.Input;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => S.GetMouseButtonUp(b);
    public static Vector2 MousePosition => S.MousePosition;
    public static float MouseScrollDelta => S.MouseScrollDelta;
    public static float GetAxis(int axis) => S.GetAxis(axis);
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static ReadOnlySpan<char> InputString => S.InputString;
}
