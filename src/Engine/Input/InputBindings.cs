using System.Globalization;

namespace Mainline.Engine;

/// <summary>The keys that work a control: up to two keyboard keys and one gamepad button (None: unused).</summary>
public readonly record struct KeyBinding(KeyCode Key, KeyCode Alternate = KeyCode.None, KeyCode Gamepad = KeyCode.None)
{
    public bool Uses(KeyCode code) => code != KeyCode.None && (Key == code || Alternate == code || Gamepad == code);

    /// <summary>Gamepad codes go in the gamepad slot, everything else on the keyboard.</summary>
    public static bool IsGamepad(KeyCode code) => code >= KeyCode.GamepadRightTrigger && code < KeyCode.Count;
}

/// <summary>
/// A control the player may rebind (throttle up, next camera ...): an id for the store, a label and a
/// group for the settings screen, and the keys it has until the player changes them. Actions are
/// declared once, as static fields of the code that reads them.
/// </summary>
public sealed class InputAction
{
    public InputAction(string id, string label, string group, KeyBinding defaults)
    {
        if (string.IsNullOrWhiteSpace(id) || id.Contains(',')) throw new ArgumentException("an action needs a plain id", nameof(id));
        Id = id;
        Label = label;
        Group = group;
        Default = defaults;
    }

    public string Id { get; }
    public string Label { get; }
    public string Group { get; }
    public KeyBinding Default { get; }

    public override string ToString() => Id;
}

/// <summary>
/// The player's key bindings in one context: read from the preference store on first use ("Controls."
/// followed by the action's id, the three key names separated by commas), written back when changed.
/// A stored entry that does not parse is ignored with a warning and the defaults apply.
/// </summary>
public sealed class InputBindings
{
    public const string KeyPrefix = "Controls.";

    private readonly Dictionary<InputAction, KeyBinding> _bound = new(ReferenceEqualityComparer.Instance);

    /// <summary>Raised after a binding changed (the settings screen redraws its rows).</summary>
    public event Action<InputAction>? Changed;

    public static InputBindings Of(EngineContext ctx) => ctx.GetState<InputBindings>();

    public KeyBinding Get(InputAction action)
    {
        if (_bound.TryGetValue(action, out var b)) return b;
        b = Load(action);
        _bound[action] = b;
        return b;
    }

    /// <summary>Binds the action and stores it; a code bound to another action of <paramref name="sameGroup"/> is taken from it.</summary>
    public void Set(InputAction action, KeyBinding binding, IEnumerable<InputAction>? sameGroup = null)
    {
        if (sameGroup is not null)
            foreach (var other in sameGroup)
            {
                if (ReferenceEquals(other, action)) continue;
                var o = Get(other);
                var freed = new KeyBinding(
                    binding.Uses(o.Key) ? KeyCode.None : o.Key,
                    binding.Uses(o.Alternate) ? KeyCode.None : o.Alternate,
                    binding.Uses(o.Gamepad) ? KeyCode.None : o.Gamepad);
                if (freed != o) Store(other, freed);
            }
        Store(action, binding);
    }

    /// <summary>Back to the action's own keys; the stored entry is removed.</summary>
    public void Reset(InputAction action)
    {
        _bound[action] = action.Default;
        PlayerPrefs.DeleteKey(KeyPrefix + action.Id);
        Raise(action);
    }

    private void Store(InputAction action, KeyBinding binding)
    {
        _bound[action] = binding;
        if (binding == action.Default) PlayerPrefs.DeleteKey(KeyPrefix + action.Id);
        else PlayerPrefs.SetString(KeyPrefix + action.Id, Format(binding));
        Raise(action);
    }

    private void Raise(InputAction action)
    {
        try { Changed?.Invoke(action); }
        catch (Exception e) { Debug.LogException(e); }
    }

    public static string Format(KeyBinding b) => string.Join(',', b.Key, b.Alternate, b.Gamepad);

    /// <summary>Reads "Key,Alternate,Gamepad" by key names; null when it is not three known codes in their right slots.</summary>
    public static KeyBinding? Parse(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 3) return null;
        var codes = new KeyCode[3];
        for (int i = 0; i < 3; i++)
        {
            var p = parts[i].Trim();
            // Names only: a number would let any integer through as a key.
            if (p.Length == 0 || char.IsDigit(p[0]) || p[0] == '-' || !Enum.TryParse(p, ignoreCase: false, out codes[i])
                || codes[i] is < KeyCode.None or >= KeyCode.Count) return null;
        }
        if (KeyBinding.IsGamepad(codes[0]) || KeyBinding.IsGamepad(codes[1])) return null;
        if (codes[2] != KeyCode.None && !KeyBinding.IsGamepad(codes[2])) return null;
        return new KeyBinding(codes[0], codes[1], codes[2]);
    }

    private static KeyBinding Load(InputAction action)
    {
        string key = KeyPrefix + action.Id;
        if (!PlayerPrefs.HasKey(key)) return action.Default;
        string text = PlayerPrefs.GetString(key, "\u0001");
        if (Parse(text) is { } parsed) return parsed;
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"The stored keys of \"{action.Label}\" are not usable; its usual keys apply"));
        return action.Default;
    }
}

/// <summary>Reads rebindable controls through the player's bindings.</summary>
public static class InputActions
{
    private static KeyBinding B(InputAction a) => InputBindings.Of(EngineContext.Current).Get(a);

    public static bool GetKey(InputAction action)
    {
        var b = B(action);
        return Held(b.Key) || Held(b.Alternate) || Held(b.Gamepad);
    }

    /// <summary>Went down this frame on any of its keys while none of the others was already held.</summary>
    public static bool GetKeyDown(InputAction action)
    {
        var b = B(action);
        bool down = Down(b.Key) || Down(b.Alternate) || Down(b.Gamepad);
        if (!down) return false;
        return !(HeldBefore(b.Key) || HeldBefore(b.Alternate) || HeldBefore(b.Gamepad));
    }

    /// <summary>The first key or gamepad button that went down this frame (None: nothing).</summary>
    public static KeyCode FirstKeyDown()
    {
        for (var k = KeyCode.None + 1; k < KeyCode.Count; k++)
            if (Input.GetKeyDown(k)) return k;
        return KeyCode.None;
    }

    private static bool Held(KeyCode k) => k != KeyCode.None && Input.GetKey(k);
    private static bool Down(KeyCode k) => k != KeyCode.None && Input.GetKeyDown(k);
    private static bool HeldBefore(KeyCode k) => k != KeyCode.None && Input.GetKey(k) && !Input.GetKeyDown(k);
}
