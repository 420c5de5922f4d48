namespace Mainline.Engine;

/// <summary>Keyboard keys the game and its tools use.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, BackQuote,
    KeypadEnter, KeypadPlus, KeypadMinus,
    /// <summary>Gamepad: right trigger (accelerate) and left trigger (brake) as buttons, south and west face buttons.</summary>
    GamepadRightTrigger, GamepadLeftTrigger, GamepadSouth, GamepadWest, GamepadNorth, GamepadEast,
    /// <summary>Gamepad: the directional pad.</summary>
    GamepadDpadUp, GamepadDpadDown, GamepadDpadLeft, GamepadDpadRight,
    /// <summary>Gamepad: the shoulder buttons above the triggers.</summary>
    GamepadLeftShoulder, GamepadRightShoulder,
    /// <summary>Gamepad: the Start (menu) button.</summary>
    GamepadStart,
    Count,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A finger on the screen. Positions are screen pixels from the bottom-left corner, y up.</summary>
public readonly record struct Touch(int FingerId, System.Numerics.Vector2 Position, System.Numerics.Vector2 DeltaPosition, TouchPhase Phase);
