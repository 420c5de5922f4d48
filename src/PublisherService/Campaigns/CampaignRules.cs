using Mainline.Engine;

namespace Mainline.PublisherService.Campaigns;

/// <summary>
/// What a campaign may hold. The game reads the same fields from the network and applies the same
/// rules, so a campaign the service accepts is one the game shows, and nothing else gets through.
/// Every check throws <see cref="FormatException"/> naming the field and the rule.
/// </summary>
public static class CampaignRules
{
    /// <summary>Longest campaign name: the game stores its banner as the name + ".png".</summary>
    public const int MaxNameLength = 64;
    public const int MaxButtonTextLength = 40;
    public const int MaxUrlLength = 2048;
    /// <summary>Largest banner file accepted (PNG).</summary>
    public const int MaxImageBytes = 2 * 1024 * 1024;
    /// <summary>Largest banner width or height.</summary>
    public const int MaxImageDimension = 4096;

    public const string ActionReward = "REWARD";
    public const string ActionExternalUrl = "EXTERNAL URL";

    private static readonly string[] s_reservedNames =
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>The colour names an HTML colour may be given by, besides #RGB, #RGBA, #RRGGBB and #RRGGBBAA.</summary>
    public static readonly IReadOnlyList<string> ColorNames = new[]
    {
        "red", "cyan", "blue", "darkblue", "lightblue", "purple", "yellow", "lime", "fuchsia", "white",
        "silver", "grey", "gray", "black", "orange", "brown", "maroon", "green", "olive", "navy", "teal",
        "aqua", "magenta",
    };

    /// <summary>
    /// A plain file name on every desktop system: no separators, no ".." or leading/trailing dots or
    /// spaces, no control or reserved characters, not a reserved device name, not over-long.
    /// </summary>
    public static string ValidateName(string? name)
    {
        if (string.IsNullOrEmpty(name)) throw new FormatException("the campaign name is empty");
        if (name.Length > MaxNameLength) throw new FormatException($"the campaign name is longer than {MaxNameLength} characters");
        foreach (char c in name)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' || char.IsSurrogate(c))
                throw new FormatException($"the campaign name may not hold '{Printable(c)}' (it becomes a file name)");
        }
        if (name.Contains("..", StringComparison.Ordinal)) throw new FormatException("the campaign name may not hold \"..\"");
        if (name[0] is '.' or ' ' || name[^1] is '.' or ' ') throw new FormatException("the campaign name may not start or end with a dot or a space");
        string stem = name.Split('.')[0].TrimEnd();
        foreach (var reserved in s_reservedNames)
            if (string.Equals(stem, reserved, StringComparison.OrdinalIgnoreCase))
                throw new FormatException($"\"{name}\" is a reserved device name on Windows");
        return name;
    }

    /// <summary>An address the game may open or fetch: absolute http or https, nothing else; empty when <paramref name="optional"/>.</summary>
    public static string ValidateUrl(string? url, string field, bool optional)
    {
        if (string.IsNullOrEmpty(url))
        {
            if (optional) return "";
            throw new FormatException($"{field} is empty");
        }
        if (url.Length > MaxUrlLength) throw new FormatException($"{field} is longer than {MaxUrlLength} characters");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            throw new FormatException($"{field} must be an http:// or https:// address, got \"{url}\"");
        foreach (char c in url)
            if (char.IsControl(c) || c == ' ') throw new FormatException($"{field} may not hold spaces or control characters");
        return url;
    }

    /// <summary>Empty (the screen's default) or an HTML colour.</summary>
    public static string ValidateColor(string? color, string field)
    {
        if (string.IsNullOrEmpty(color)) return "";
        if (color[0] == '#')
        {
            int digits = color.Length - 1;
            if (digits is 3 or 4 or 6 or 8 && color.AsSpan(1).ContainsAnyExcept("0123456789abcdefABCDEF") == false) return color;
            throw new FormatException($"{field} must be # and 3, 4, 6 or 8 hexadecimal digits, got \"{color}\"");
        }
        foreach (var n in ColorNames)
            if (string.Equals(n, color, StringComparison.OrdinalIgnoreCase)) return color;
        throw new FormatException($"{field} \"{color}\" is neither #hex nor a colour name ({string.Join(", ", ColorNames)})");
    }

    public static string ValidateAction(string? action)
    {
        if (action is ActionReward or ActionExternalUrl) return action;
        throw new FormatException($"the action must be \"{ActionReward}\" or \"{ActionExternalUrl}\", got \"{action}\"");
    }

    public static string ValidateButtonText(string? text)
    {
        text ??= "";
        if (text.Length > MaxButtonTextLength) throw new FormatException($"the button text is longer than {MaxButtonTextLength} characters");
        foreach (char c in text)
            if (char.IsControl(c)) throw new FormatException("the button text may not hold control characters");
        return text;
    }

    /// <summary>A banner the game can show: a PNG within the size limits that decodes.</summary>
    public static byte[] ValidateImage(byte[] png)
    {
        if (png.Length == 0) throw new FormatException("the image file is empty");
        if (png.Length > MaxImageBytes) throw new FormatException($"the image is larger than {MaxImageBytes / (1024 * 1024)} MiB");
        if (!PngCodec.IsPng(png)) throw new FormatException("the image must be a PNG file");
        // The header comes first: a huge picture is refused before anything is unpacked.
        if (png.Length >= 24)
        {
            long hw = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
            long hh = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
            if (hw > MaxImageDimension || hh > MaxImageDimension) throw new FormatException($"the image is {hw}x{hh}; at most {MaxImageDimension}x{MaxImageDimension}");
        }
        if (!PngCodec.TryDecode(png, out int w, out int h, out _, out var error)) throw new FormatException("the image does not decode: " + error);
        if (w > MaxImageDimension || h > MaxImageDimension) throw new FormatException($"the image is {w}x{h}; at most {MaxImageDimension}x{MaxImageDimension}");
        return png;
    }

    private static string Printable(char c) => char.IsControl(c) ? $"U+{(int)c:X4}" : c.ToString();
}
