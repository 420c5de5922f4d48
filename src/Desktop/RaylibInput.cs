using System.Numerics;
using Mainline.Engine;
using Raylib_cs;
using MouseButton = Mainline.Engine.MouseButton;

namespace Mainline.Desktop;

/// <summary>Reads keyboard, mouse and gamepad from the window into the engine's input state.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeyMap();
    private static readonly KeyCode?[] KeyByRaylib = BuildReverseMap();
    private static readonly (Raylib_cs.MouseButton Raylib, MouseButton Button)[] Buttons =
    {
        (Raylib_cs.MouseButton.Left, MouseButton.Left), (Raylib_cs.MouseButton.Right, MouseButton.Right), (Raylib_cs.MouseButton.Middle, MouseButton.Middle),
    };

    /// <summary>Analogue triggers count as pressed past this much travel.</summary>
    private const float TriggerPressed = 0.5f;

    private static (KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.AddRange(new[]
        {
            (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals), (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash), (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Apostrophe, KeyCode.Quote), (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
        });
        return list.ToArray();
    }

    private static KeyCode?[] BuildReverseMap()
    {
        var map = new KeyCode?[512];
        foreach (var (rl, key) in Keys) map[(int)rl] = key;
        return map;
    }

    private readonly PressReplay _buttonReplay = new(3);
    private readonly PressReplay _keyReplay = new((int)KeyCode.Count);
    private readonly int[] _keyPresses = new int[(int)KeyCode.Count];

    /// <summary>Copies this frame's physical state into <paramref name="input"/>; call before InputState.BeginFrame.</summary>
    public void Poll(InputState input)
    {
        // A tap can go down and up between two frames: the held state alone would miss it, so every
        // press Raylib queued this frame is counted (its key queue keeps each press).
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)KeyByRaylib.Length && KeyByRaylib[k] is { } pressed) _keyPresses[(int)pressed]++;
        foreach (var (rl, key) in Keys)
        {
            PassKey(input, key, _keyPresses[(int)key], Raylib.IsKeyDown(rl));
            _keyPresses[(int)key] = 0;
        }

        var m = Raylib.GetMousePosition();
        // Raylib counts from the top-left; the engine from the bottom-left with y up.
        input.SetPointerPosition(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
        foreach (var (rl, button) in Buttons)
        {
            // Raylib only keeps where a button stands after each batch of window events; the presses
            // counted as they arrived also catch a click whose press and release came in one batch.
            int presses = WindowEvents.Installed ? WindowEvents.Presses.Take(button) : Raylib.IsMouseButtonPressed(rl) ? 1 : 0;
            PassButton(input, button, presses, Raylib.IsMouseButtonDown(rl));
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        // Editing keys (Backspace, Enter, arrows) reach text fields as keys, so only printable
        // characters go into the typed text.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F) continue;
            if (c <= 0xFFFF) input.TypeChar((char)c);
        }

        PollGamepad(input);
    }

    /// <summary>
    /// Passes one mouse button's frame on: <paramref name="presses"/> since the last frame and whether it
    /// is <paramref name="down"/> now. Each press shows as one click, also one released before the frame.
    /// </summary>
    public void PassButton(InputState input, MouseButton button, int presses, bool down)
    {
        var (pressed, held) = _buttonReplay.Step((int)button, presses, down);
        if (pressed) input.SetMouseButton(button, true);
        input.SetMouseButton(button, held);
    }

    /// <summary>The same for a key.</summary>
    public void PassKey(InputState input, KeyCode key, int presses, bool down)
    {
        var (pressed, held) = _keyReplay.Step((int)key, presses, down);
        if (pressed) input.SetKey(key, true);
        input.SetKey(key, held);
    }

    /// <summary>Drops presses still waiting (the window lost focus and the game released everything).</summary>
    public void Forget()
    {
        _buttonReplay.Clear();
        _keyReplay.Clear();
        WindowEvents.Presses.Take(MouseButton.Left);
        WindowEvents.Presses.Take(MouseButton.Right);
        WindowEvents.Presses.Take(MouseButton.Middle);
    }

    private static void PollGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            input.SetKey(KeyCode.GamepadRightTrigger, false);
            input.SetKey(KeyCode.GamepadLeftTrigger, false);
            input.SetKey(KeyCode.GamepadSouth, false);
            input.SetKey(KeyCode.GamepadWest, false);
            input.SetKey(KeyCode.GamepadNorth, false);
            input.SetKey(KeyCode.GamepadEast, false);
            for (var k = KeyCode.GamepadDpadUp; k <= KeyCode.GamepadDpadRight; k++) input.SetKey(k, false);
            input.SetKey(KeyCode.GamepadLeftShoulder, false);
            input.SetKey(KeyCode.GamepadRightShoulder, false);
            for (int a = 0; a < InputState.AxisCount; a++) input.SetAxis(a, 0f);
            input.SetKey(KeyCode.GamepadStart, false);
            return;
        }
        // Triggers rest at -1 and travel to +1; the engine's axes run 0..1.
        float rt = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        float lt = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        input.SetAxis(0, rt);
        input.SetAxis(1, lt);
        input.SetAxis(2, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        input.SetAxis(3, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetAxis(4, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX));
        input.SetAxis(5, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
        input.SetKey(KeyCode.GamepadRightTrigger, rt > TriggerPressed || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2));
        input.SetKey(KeyCode.GamepadLeftTrigger, lt > TriggerPressed || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2));
        input.SetKey(KeyCode.GamepadSouth, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown));
        input.SetKey(KeyCode.GamepadWest, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft));
        input.SetKey(KeyCode.GamepadNorth, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp));
        input.SetKey(KeyCode.GamepadEast, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight));
        input.SetKey(KeyCode.GamepadDpadUp, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp));
        input.SetKey(KeyCode.GamepadDpadDown, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown));
        input.SetKey(KeyCode.GamepadDpadLeft, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft));
        input.SetKey(KeyCode.GamepadDpadRight, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight));
        input.SetKey(KeyCode.GamepadLeftShoulder, Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1));
        input.SetKey(KeyCode.GamepadRightShoulder, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1));
        input.SetKey(KeyCode.GamepadStart, Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight));
    }

    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
