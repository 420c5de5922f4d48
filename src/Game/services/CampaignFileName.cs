/// <summary>
/// A campaign's name becomes the file name of its cached banner, and the name comes from the network, so
/// only a plain file name is used: 1 to 64 characters, none of / \ : * ? " &lt; &gt; | or control characters,
/// no unpaired surrogate, no "..", not starting or ending with a dot or a space, not a device name of Windows.
/// The publisher's service checks names by the same rule.
/// </summary>
public static class CampaignFileName
{
    public const int MaxLength = 64;

    private static readonly HashSet<string> s_deviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>Why <paramref name="name"/> is not a plain file name; null when it is one.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "it is empty";
        if (name.Length > MaxLength) return $"it is longer than {MaxLength} characters";
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsControl(c)) return "it holds a control character";
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|') return $"it holds '{c}'";
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return "it holds an unpaired surrogate";
        }
        if (name.Contains("..", StringComparison.Ordinal)) return "it holds \"..\"";
        if (name[0] is '.' or ' ' || name[^1] is '.' or ' ') return "it starts or ends with a dot or a space";
        int dot = name.IndexOf('.');
        if (s_deviceNames.Contains(dot < 0 ? name : name[..dot])) return "it is a device name";
        return null;
    }

    public static bool IsPlain(string? name) => Problem(name) is null;
}
