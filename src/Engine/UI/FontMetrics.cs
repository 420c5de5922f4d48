using System.Buffers.Binary;

namespace Mainline.Engine.UI;

/// <summary>
/// Widths and heights of the interface font, in ems (multiply by the font size). Headless layout and
/// the desktop renderer use the same metrics so that text wraps and aligns identically.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of a character in ems.</summary>
    float Advance(int codepoint, bool bold);

    /// <summary>Height above the baseline in ems.</summary>
    float Ascent { get; }

    /// <summary>Depth below the baseline in ems (positive).</summary>
    float Descent { get; }

    /// <summary>Extra gap between lines in ems.</summary>
    float LineGap { get; }
}

public static class FontMetricsExtensions
{
    /// <summary>Distance between baselines of single-spaced lines in ems.</summary>
    public static float LineHeight(this IFontMetrics m) => m.Ascent + m.Descent + m.LineGap;

    /// <summary>Width of a run of text at a font size.</summary>
    public static float Measure(this IFontMetrics m, ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        float w = 0;
        foreach (var c in text) w += m.Advance(c, bold);
        return w * fontSize;
    }

    /// <summary>
    /// The pixel height (ascent + descent) of a font whose em is <paramref name="emSize"/> pixels:
    /// renderers that size fonts by their full height (as Raylib does) pass this.
    /// </summary>
    public static float PixelHeightForEmSize(this IFontMetrics m, float emSize) => emSize * (m.Ascent + m.Descent);
}

/// <summary>Approximate metrics of a sans font, used when no font file was given.</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public float Ascent => 0.93f;
    public float Descent => 0.24f;
    public float LineGap => 0f;

    public float Advance(int c, bool bold)
    {
        float w = c switch
        {
            ' ' => 0.32f,
            'i' or 'l' or 'j' or '!' or '|' or '.' or ',' or ':' or ';' or '\'' => 0.28f,
            'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' => 0.39f,
            'm' or 'w' or 'M' or 'W' or '@' => 0.92f,
            >= 'A' and <= 'Z' => 0.70f,
            >= '0' and <= '9' => 0.64f,
            _ => 0.60f,
        };
        return bold ? w * 1.08f : w;
    }
}

/// <summary>Metrics read from TrueType files (the 'head', 'hhea', 'hmtx' and 'cmap' tables).</summary>
public sealed class TrueTypeFontMetrics : IFontMetrics
{
    private readonly float[] _regular;
    private readonly float[] _bold;

    private TrueTypeFontMetrics(TrueTypeFace regular, TrueTypeFace? bold)
    {
        Ascent = regular.Ascent;
        Descent = regular.Descent;
        LineGap = regular.LineGap;
        _regular = regular.Advances;
        _bold = (bold ?? regular).Advances;
        DefaultRegular = regular.DefaultAdvance;
        DefaultBold = (bold ?? regular).DefaultAdvance;
    }

    public float Ascent { get; }
    public float Descent { get; }
    public float LineGap { get; }
    private float DefaultRegular { get; }
    private float DefaultBold { get; }

    public float Advance(int codepoint, bool bold)
    {
        var table = bold ? _bold : _regular;
        if ((uint)codepoint < (uint)table.Length)
        {
            float a = table[codepoint];
            if (a >= 0) return a;
        }
        return bold ? DefaultBold : DefaultRegular;
    }

    public static TrueTypeFontMetrics FromBytes(byte[] regular, byte[]? bold = null)
        => new(TrueTypeFace.Parse(regular), bold is null ? null : TrueTypeFace.Parse(bold));

    public static TrueTypeFontMetrics FromFiles(string regularPath, string? boldPath = null)
        => FromBytes(File.ReadAllBytes(regularPath), boldPath is null ? null : File.ReadAllBytes(boldPath));
}

/// <summary>The few tables of a TrueType face that text layout needs.</summary>
internal sealed class TrueTypeFace
{
    public float Ascent, Descent, LineGap, DefaultAdvance;
    /// <summary>Advance in ems per code point of the Basic Multilingual Plane; −1 where the font has no glyph.</summary>
    public float[] Advances = Array.Empty<float>();

    public static TrueTypeFace Parse(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < 12) throw new InvalidDataException("not a TrueType font: too short");
        int numTables = U16(span, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            Need(span, rec + 16);
            string tag = System.Text.Encoding.ASCII.GetString(span.Slice(rec, 4));
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]));
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0) throw new InvalidDataException("not a TrueType font: a required table is missing");
        Need(span, head + 54);
        Need(span, hhea + 36);
        float upem = U16(span, head + 18);
        if (upem <= 0) throw new InvalidDataException("font has no units per em");
        var face = new TrueTypeFace
        {
            Ascent = (short)U16(span, hhea + 4) / upem,
            Descent = -(short)U16(span, hhea + 6) / upem,
            LineGap = (short)U16(span, hhea + 8) / upem,
        };
        int numHMetrics = U16(span, hhea + 34);
        int numGlyphs = U16(span, maxp + 4);
        if (numHMetrics == 0) throw new InvalidDataException("font has no horizontal metrics");
        Need(span, hmtx + numHMetrics * 4);
        static float Advance(ReadOnlySpan<byte> span, int hmtx, int numHMetrics, float upem, int glyph)
            => U16(span, hmtx + Math.Min(glyph, numHMetrics - 1) * 4) / upem;

        var adv = new float[0x10000];
        Array.Fill(adv, -1f);
        int sub = FindUnicodeSubtable(span, cmap);
        if (sub < 0) throw new InvalidDataException("font has no Unicode character map");
        int format = U16(span, sub);
        if (format == 4)
        {
            int segX2 = U16(span, sub + 6);
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            Need(span, ranges + segX2);
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(span, ends + s * 2), start = U16(span, starts + s * 2);
                int delta = (short)U16(span, deltas + s * 2);
                int rangeOffsetPos = ranges + s * 2;
                int rangeOffset = U16(span, rangeOffsetPos);
                for (int c = start; c <= end && c < 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int pos = rangeOffsetPos + rangeOffset + (c - start) * 2;
                        if (pos + 2 > span.Length) continue;
                        glyph = U16(span, pos);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0 && glyph < numGlyphs) adv[c] = Advance(span, hmtx, numHMetrics, upem, glyph);
                }
            }
        }
        else if (format == 12)
        {
            Need(span, sub + 16);
            long groups = BinaryPrimitives.ReadUInt32BigEndian(span[(sub + 12)..]);
            for (long g = 0; g < groups; g++)
            {
                int p = checked(sub + 16 + (int)g * 12);
                Need(span, p + 12);
                uint start = BinaryPrimitives.ReadUInt32BigEndian(span[p..]);
                uint end = BinaryPrimitives.ReadUInt32BigEndian(span[(p + 4)..]);
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(span[(p + 8)..]);
                for (uint c = start; c <= end && c < 0xFFFF; c++, glyph++)
                    if (glyph < numGlyphs) adv[c] = Advance(span, hmtx, numHMetrics, upem, (int)glyph);
            }
        }
        else throw new InvalidDataException($"unsupported character map format {format}");
        face.Advances = adv;
        face.DefaultAdvance = Advance(span, hmtx, numHMetrics, upem, 0);
        return face;
    }

    private static int FindUnicodeSubtable(ReadOnlySpan<byte> span, int cmap)
    {
        Need(span, cmap + 4);
        int n = U16(span, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            Need(span, rec + 8);
            int platform = U16(span, rec), encoding = U16(span, rec + 2);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            Need(span, offset + 2);
            int format = U16(span, offset);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 4,
                (0, _, 12) => 3,
                (3, 1, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = offset; }
        }
        return best;
    }

    private static int U16(ReadOnlySpan<byte> s, int at)
    {
        Need(s, at + 2);
        return BinaryPrimitives.ReadUInt16BigEndian(s[at..]);
    }

    private static void Need(ReadOnlySpan<byte> s, int end)
    {
        if (end > s.Length || end < 0) throw new InvalidDataException("font file is truncated");
    }
}

/// <summary>
/// The font metrics used by this process's interface. Hosts set them once from the bundled font
/// (<c>assets/fonts/DejaVuSans.ttf</c> and <c>DejaVuSans-Bold.ttf</c> beside the executable are picked up
/// by default); otherwise an approximation is used.
/// </summary>
public static class UiFonts
{
    private static IFontMetrics? s_metrics;
    private static IFontMetrics? s_bundled;
    private static bool s_bundledTried;

    public static IFontMetrics Metrics
    {
        get => s_metrics ?? Bundled() ?? ApproximateFontMetrics.Instance;
        set => s_metrics = value;
    }

    /// <summary>Uses the given font files (regular and, optionally, bold).</summary>
    public static void UseFiles(string regularPath, string? boldPath = null) => s_metrics = TrueTypeFontMetrics.FromFiles(regularPath, boldPath);

    private static IFontMetrics? Bundled()
    {
        if (s_bundledTried) return s_bundled;
        s_bundledTried = true;
        try
        {
            if (FindBundledFont() is { } regular)
            {
                var bold = Path.Combine(Path.GetDirectoryName(regular)!, "DejaVuSans-Bold.ttf");
                s_bundled = TrueTypeFontMetrics.FromFiles(regular, File.Exists(bold) ? bold : null);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            s_bundled = null;
        }
        return s_bundled;
    }

    /// <summary>
    /// The font beside the executable, or, when running from a checkout (tests), the desktop project's
    /// copy found by walking up from the executable's folder, so headless layouts match the window's.
    /// </summary>
    private static string? FindBundledFont()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");
        if (File.Exists(beside)) return beside;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (int i = 0; i < 8 && dir is not null; i++, dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Desktop", "assets", "fonts", "DejaVuSans.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [ProcessReset]
    private static void Reset() => s_metrics = null;
}
