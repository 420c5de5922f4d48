/*
 * Turns tagged text into a flat list of visible characters plus spans that each give one style to
 * a run of them. Parse walks the source once: TryTag recognises a tag at a '<', TryColor resolves
 * colour values, and each accepted tag ends the current span. Span positions index the output
 * characters, not the source text. Strip runs the same parser and keeps only the characters. All
 * state lives in locals and the caller's buffers, so nothing carries over between calls.
 */
using System.Globalization;

namespace Mainline.Engine.UI;

/// <summary>A stretch of plain text with one style.</summary>
public readonly record struct StyledSpan(int Start, int Length, float Size, bool Bold, Color Color);

/// <summary>
/// Splits text with the tags &lt;b&gt;, &lt;i&gt;, &lt;size=N&gt; and &lt;color=#RRGGBB | #RRGGBBAA | name&gt;
/// (each closed by its end tag; unclosed tags last to the end) into plain characters and styled spans.
/// Anything that is not one of these tags is shown as it is.
/// </summary>
public static class RichText
{
    private struct Style
    {
        public float Size;
        public bool Bold;
        public Color Color;
    }

    /// <summary>
    /// None means the text stays literal. Italic is recognised, so its tags disappear from the
    /// output, but it changes nothing in the style.
    /// </summary>
    private enum Tag { None, Bold, Italic, Size, Color }

    /// <summary>Parses into the given buffers (cleared first), so that steady-state parsing does not allocate.</summary>
    public static void Parse(string text, float size, bool bold, Color color, bool rich, List<char> chars, List<StyledSpan> spans) =>
        Parse(text.AsSpan(), size, bold, color, rich, chars, spans);

    /// <summary>Parses characters into the given buffers (cleared first); a text set from characters is never copied to a string.</summary>
    public static void Parse(ReadOnlySpan<char> text, float size, bool bold, Color color, bool rich, List<char> chars, List<StyledSpan> spans)
    {
        chars.Clear();
        spans.Clear();
        // Sizes and colours have separate stacks of values to restore, so overlapping tags such as
        // <size=20><color=red></size> close independently.
        var sizes = new StackBuffer<float>();
        var colors = new StackBuffer<Color>();
        int boldDepth = 0;
        var style = new Style { Size = size, Bold = bold, Color = color };
        int spanStart = 0;

        // Ends the run begun at spanStart. Empty runs add no span, so neighbouring tags leave no
        // zero-length entries: "a<b>b</b>" gives (0,1) plain and (1,1) bold, and the final call
        // adds nothing.
        void Close(Style s)
        {
            if (chars.Count > spanStart) spans.Add(new StyledSpan(spanStart, chars.Count - spanStart, s.Size, s.Bold, s.Color));
            spanStart = chars.Count;
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (rich && c == '<' && TryTag(text, i, out var tag, out bool closing, out ReadOnlySpan<char> arg, out int end))
            {
                bool applied = true;
                // The switch changes style before the run is closed, so the characters already
                // collected need this copy of the old values.
                var before = style;
                switch (tag)
                {
                    case Tag.Bold:
                        // The floor at zero keeps a stray </b> from cancelling a later <b>.
                        boldDepth = closing ? Math.Max(0, boldDepth - 1) : boldDepth + 1;
                        // Text that starts out bold stays bold whatever the tags say.
                        style.Bold = bold || boldDepth > 0;
                        break;
                    case Tag.Italic:
                        break;
                    case Tag.Size when closing:
                        // A closing tag with nothing to restore falls back to the size passed in,
                        // and is still removed from the output.
                        style.Size = sizes.Count > 0 ? sizes.Pop() : size;
                        break;
                    case Tag.Size:
                        // Invariant culture reads "1.5" alike under every locale. A size that does
                        // not parse or is not positive leaves the tag as visible text.
                        if (float.TryParse(arg, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) && n > 0)
                        { sizes.Push(style.Size); style.Size = n; }
                        else applied = false;
                        break;
                    case Tag.Color when closing:
                        style.Color = colors.Count > 0 ? colors.Pop() : color;
                        break;
                    case Tag.Color:
                        if (TryColor(arg, out var col)) { colors.Push(style.Color); style.Color = col; }
                        else applied = false;
                        break;
                }
                // A refused tag falls through: its '<' is added as a character and scanning
                // resumes just after it.
                if (applied)
                {
                    Close(before);
                    i = end;
                    continue;
                }
            }
            chars.Add(c);
            i++;
        }
        Close(style);
    }

    /// <summary>The text without its tags.</summary>
    public static string Strip(string text)
    {
        var chars = new List<char>(text.Length);
        Parse(text, 1, false, Color.White, true, chars, new List<StyledSpan>());
        return new string(chars.ToArray());
    }

    private static bool TryTag(ReadOnlySpan<char> s, int at, out Tag tag, out bool closing, out ReadOnlySpan<char> arg, out int end)
    {
        tag = Tag.None; closing = false; arg = default; end = at;
        // The nearest '>' ends the candidate. In "a < b <b>x" the first '<' yields the body " b
        // <b", which matches no name, so it stays literal and the real tag is still found later.
        int rel = s[(at + 1)..].IndexOf('>');
        if (rel < 0) return false;
        int close = at + 1 + rel;
        var body = s.Slice(at + 1, close - at - 1);
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        ReadOnlySpan<char> name = body, value = default;
        int eq = body.IndexOf('=');
        // Spaces and then quotes are trimmed from the value, so size="20" gives 20. The name is
        // not trimmed, so "<b >" is no tag.
        if (eq >= 0) { name = body[..eq]; value = body[(eq + 1)..].Trim().Trim('"'); }
        if (closing && eq >= 0) return false;
        // Bold and italic must carry no '=', while an opening size or color needs one.
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) tag = eq < 0 ? Tag.Bold : Tag.None;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) tag = eq < 0 ? Tag.Italic : Tag.None;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) tag = closing || eq >= 0 ? Tag.Size : Tag.None;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) tag = closing || eq >= 0 ? Tag.Color : Tag.None;
        if (tag == Tag.None) return false;
        arg = value;
        end = close + 1;
        return true;
    }

    private static bool TryColor(ReadOnlySpan<char> span, out Color c)
    {
        // Colour tags are rare in texts that change every frame; only they pay for a string.
        string arg = span.ToString();
        // The lengths include the '#', so three, six or eight digits pass.
        if (arg.StartsWith('#')) return Color.TryParseHex(arg, out c) && arg.Length is 7 or 9 or 4;
        c = arg.ToLowerInvariant() switch
        {
            "black" => Color.Black,
            "white" => Color.White,
            "red" => Color.Red,
            "green" => new Color(0, 0.5f, 0),
            "lime" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1, 1, 0),
            "orange" => new Color(1, 0.647f, 0),
            "grey" or "gray" => new Color(0.5f, 0.5f, 0.5f),
            "cyan" or "aqua" => new Color(0, 1, 1),
            "magenta" or "fuchsia" => new Color(1, 0, 1),
            "purple" => new Color(0.5f, 0, 0.5f),
            "brown" => new Color(0.647f, 0.165f, 0.165f),
            "navy" => new Color(0, 0, 0.5f),
            "silver" => new Color(0.75f, 0.75f, 0.75f),
            "teal" => new Color(0, 0.5f, 0.5f),
            "maroon" => new Color(0.5f, 0, 0),
            "olive" => new Color(0.5f, 0.5f, 0),
            _ => default,
        };
        // The default colour doubles as the mark for an unknown name, so a name mapped to that
        // value would be refused.
        return c != default;
    }

    /// <summary>A small stack that lives on the caller's frame until it grows past four entries.</summary>
    private struct StackBuffer<T>
    {
        /// <summary>
        /// The first four entries sit in these fields and later ones in _more, so nesting up to
        /// four deep allocates no list.
        /// </summary>
        private T _a, _b, _c, _d;
        private List<T>? _more;
        public int Count { get; private set; }

        public void Push(T v)
        {
            switch (Count)
            {
                case 0: _a = v; break;
                case 1: _b = v; break;
                case 2: _c = v; break;
                case 3: _d = v; break;
                default: (_more ??= new()).Add(v); break;
            }
            Count++;
        }

        public T Pop()
        {
            // Once lowered, Count is the index of the top entry: with five entries it becomes 4
            // and the value comes from the end of _more. The stack must not be empty, which Parse
            // checks before each call.
            Count--;
            switch (Count)
            {
                case 0: return _a;
                case 1: return _b;
                case 2: return _c;
                case 3: return _d;
                default:
                    var v = _more![^1];
                    _more.RemoveAt(_more.Count - 1);
                    return v;
            }
        }
    }
}
