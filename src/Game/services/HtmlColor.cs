/*
 * Turns colour text into a Color, reporting bad input by returning false with the default colour
 * instead of throwing. TryParse looks up text without '#' in the name table; it brings hexadecimal
 * text to eight RGBA digits, which FromRgba splits into bytes.
 */
using System.Globalization;
using Mainline.Engine;

/// <summary>HTML colours as campaigns give them: '#' and 3, 4, 6 or 8 hexadecimal digits, or a colour name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Keys match in any letter case. "green" is the half-strength #008000; full green is "lime".
    /// </summary>
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0),
        ["cyan"] = new(0, 1, 1),
        ["blue"] = new(0, 0, 1),
        ["darkblue"] = Color.Hex("#0000A0"),
        ["lightblue"] = Color.Hex("#ADD8E6"),
        ["purple"] = Color.Hex("#800080"),
        ["yellow"] = new(1, 1, 0),
        ["lime"] = new(0, 1, 0),
        ["fuchsia"] = new(1, 0, 1),
        ["white"] = new(1, 1, 1),
        ["silver"] = Color.Hex("#C0C0C0"),
        ["grey"] = Color.Hex("#808080"),
        ["gray"] = Color.Hex("#808080"),
        ["black"] = new(0, 0, 0),
        ["orange"] = Color.Hex("#FFA500"),
        ["brown"] = Color.Hex("#A52A2A"),
        ["maroon"] = Color.Hex("#800000"),
        ["green"] = Color.Hex("#008000"),
        ["olive"] = Color.Hex("#808000"),
        ["navy"] = Color.Hex("#000080"),
        ["teal"] = Color.Hex("#008080"),
        ["aqua"] = new(0, 1, 1),
        ["magenta"] = new(1, 0, 1),
    };

    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        // Without '#' the text can only be a name, matched untrimmed: "FF8800" and " red" both
        // fail.
        if (text[0] != '#') return s_names.TryGetValue(text, out color);
        var digits = text.AsSpan(1);
        foreach (char c in digits)
            if (!char.IsAsciiHexDigit(c)) return false;
        switch (digits.Length)
        {
            case 3 or 4:
                // Each digit stands for itself twice: #F80 is #FF8800.
                Span<char> wide = stackalloc char[8];
                // Runs four times even for three digits; the missing fourth becomes 'F', so #F80
                // gives FF8800FF (opaque) and #F808 gives FF880088.
                for (int i = 0; i < 4; i++)
                {
                    char d = i < digits.Length ? digits[i] : 'F';
                    wide[2 * i] = wide[2 * i + 1] = d;
                }
                return FromRgba(wide, out color);
            case 6:
                Span<char> opaque = stackalloc char[8];
                digits.CopyTo(opaque);
                // Six digits carry no alpha, so FF makes the colour opaque.
                opaque[6] = opaque[7] = 'F';
                return FromRgba(opaque, out color);
            case 8:
                return FromRgba(digits, out color);
            default:
                return false;
        }
    }

    private static bool FromRgba(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        // Callers pass exactly eight digits, which fill a uint without overflow.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Red is the top byte, alpha the lowest: FF880080 gives 255, 136, 0, 128.
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        return true;
    }
}
