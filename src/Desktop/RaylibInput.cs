using System.Numerics;
using Mainline.Engine;
using Raylib_cs;
using MouseButton = Mainline.Engine.MouseButton;

namespace Mainline.Desktop;

/// <summary>Reads keyboard, mouse and gamepad from the window into the engine's input state.</summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeyMap();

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

    /// <summary>Copies this frame's physical state into <paramref name="input"/>; call before InputState.BeginFrame.</summary>
    public void Poll(InputState input)
    {
        foreach (var (rl, key) in Keys) input.SetKey(key, Raylib.IsKeyDown(rl));

        var m = Raylib.GetMousePosition();
        // Raylib counts from the top-left; the engine from the bottom-left with y up.
        input.SetPointerPosition(new Vector2(m.X, Raylib.GetScreenHeight() - m.Y));
        input.SetMouseButton(MouseButton.Left, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        input.SetMouseButton(MouseButton.Right, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right));
        input.SetMouseButton(MouseButton.Middle, Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddWheel(wheel);

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x20 || c == 0x7F) continue;
            if (c <= 0xFFFF) input.TypeChar((char)c);
        }
        // Editing keys arrive as key presses, not characters; text fields read them as characters too.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) input.TypeChar('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) input.TypeChar('\n');

        PollGamepad(input);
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
            for (int a = 0; a < 4; a++) input.SetAxis(a, 0f);
            return;
        }
        // Triggers rest at -1 and travel to +1; the engine's axes run 0..1.
        float rt = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger));
        float lt = Trigger(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger));
        input.SetAxis(0, rt);
        input.SetAxis(1, lt);
        input.SetAxis(2, Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX));
        input.SetAxis(3, -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
        input.SetKey(KeyCode.GamepadRightTrigger, rt > TriggerPressed || Raylib.IsGamepadButtonDown(pad, GamepadButton.RightTrigger2));
        input.SetKey(KeyCode.GamepadLeftTrigger, lt > TriggerPressed || Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger2));
        input.SetKey(KeyCode.GamepadSouth, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown));
        input.SetKey(KeyCode.GamepadWest, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft));
        input.SetKey(KeyCode.GamepadNorth, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp));
        input.SetKey(KeyCode.GamepadEast, Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight));
    }

    private static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
