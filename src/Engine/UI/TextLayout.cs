namespace Mainline.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>One run of characters of one style on one line, in the text rectangle's space.</summary>
public readonly record struct TextRunInfo(int Start, int Length, float X, float Baseline, float Size, bool Bold, Color Color, int Line);

/// <summary>Settings that shape a text layout.</summary>
public record struct TextSettings(
    float FontSize, bool Bold, Color Color, TextAnchor Alignment, HorizontalWrapMode HorizontalOverflow,
    VerticalWrapMode VerticalOverflow, float LineSpacing, bool RichText);

/// <summary>
/// Lines, runs and character positions of a laid-out text. Buffers are kept between layouts, so
/// laying out the same text again does not allocate.
/// </summary>
public sealed class TextLayout
{
    private readonly List<char> _chars = new();
    private readonly List<StyledSpan> _spans = new();
    private readonly List<TextRunInfo> _runs = new();
    private float[] _x = new float[16];
    private float[] _adv = new float[16];
    private int[] _line = new int[16];
    private readonly List<LineInfo> _lines = new();

    private struct LineInfo
    {
        public int Start, End; // characters [Start, End) shown on the line (without the break)
        public float Width, Size, Top, Baseline, Offset;
    }

    /// <summary>The characters shown (tags removed).</summary>
    public IReadOnlyList<char> Characters => _chars;
    public IReadOnlyList<TextRunInfo> Runs => _runs;
    public int LineCount => _lines.Count;
    /// <summary>Lines that fit (all lines unless vertical truncation dropped some).</summary>
    public int VisibleLineCount { get; private set; }
    /// <summary>Width of the widest line.</summary>
    public float Width { get; private set; }
    /// <summary>Height of all lines.</summary>
    public float Height { get; private set; }

    /// <summary>Text of a line without its break and trailing spaces (for tests and tools).</summary>
    public string LineText(int line)
    {
        var l = _lines[line];
        int end = l.End;
        while (end > l.Start && _chars[end - 1] == ' ') end--;
        var a = new char[end - l.Start];
        for (int i = 0; i < a.Length; i++) a[i] = _chars[l.Start + i];
        return new string(a);
    }

    public IEnumerable<string> Lines()
    {
        for (int i = 0; i < _lines.Count; i++) yield return LineText(i);
    }

    /// <summary>The x of the left edge of a character (index into <see cref="Characters"/>; the count gives the end).</summary>
    public float CharX(int index)
    {
        if (_chars.Count == 0) return _lines.Count > 0 ? _lines[0].Offset : 0;
        if (index >= _chars.Count) return _x[_chars.Count - 1] + _adv[_chars.Count - 1];
        return _x[Math.Max(0, index)];
    }

    public int CharLine(int index) => _chars.Count == 0 ? 0 : _line[Math.Clamp(index, 0, _chars.Count - 1)];

    public float LineBaseline(int line) => _lines.Count == 0 ? 0 : _lines[Math.Clamp(line, 0, _lines.Count - 1)].Baseline;

    public float LineSize(int line) => _lines.Count == 0 ? 0 : _lines[Math.Clamp(line, 0, _lines.Count - 1)].Size;

    /// <summary>
    /// Lays out <paramref name="text"/> in a rectangle (x right, y up, as a rect transform's own rectangle).
    /// A width of infinity never wraps.
    /// </summary>
    public void Build(string text, in TextSettings s, Rect rect, IFontMetrics metrics) => Build((text ?? "").AsSpan(), s, rect, metrics);

    public void Build(ReadOnlySpan<char> text, in TextSettings s, Rect rect, IFontMetrics metrics)
    {
        RichText.Parse(text, s.FontSize, s.Bold, s.Color, s.RichText, _chars, _spans);
        int n = _chars.Count;
        if (_x.Length < n) { int cap = Math.Max(n, _x.Length * 2); _x = new float[cap]; _adv = new float[cap]; _line = new int[cap]; }
        _lines.Clear();
        _runs.Clear();

        bool wrap = s.HorizontalOverflow == HorizontalWrapMode.Wrap && !float.IsInfinity(rect.Width);
        float maxW = rect.Width;
        float lineEm = metrics.LineHeight() * (s.LineSpacing <= 0 ? 1 : s.LineSpacing);

        // Advances and sizes per character.
        Span<float> sizeOf = n <= 512 ? stackalloc float[n] : new float[n];
        foreach (var sp in _spans)
            for (int k = sp.Start; k < sp.Start + sp.Length; k++)
            {
                sizeOf[k] = sp.Size;
                _adv[k] = metrics.Advance(_chars[k], sp.Bold) * sp.Size;
            }

        // Break into lines.
        int lineStart = 0;
        float width = 0;
        int breakAt = -1; // index after the last space on this line
        int i = 0;
        while (i < n)
        {
            char c = _chars[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, sizeOf, s.FontSize);
                i++;
                lineStart = i; width = 0; breakAt = -1;
                continue;
            }
            if (c == '\r') { _adv[i] = 0; i++; continue; }
            float a = _adv[i];
            if (wrap && c != ' ' && width + a > maxW + 0.01f && i > lineStart)
            {
                int cut = breakAt > lineStart ? breakAt : i;
                AddLine(lineStart, cut, sizeOf, s.FontSize);
                lineStart = cut; width = 0; breakAt = -1;
                i = cut;
                continue;
            }
            width += a;
            if (c == ' ' || c == '-' && i + 1 < n && _chars[i + 1] != ' ') breakAt = i + 1;
            i++;
        }
        AddLine(lineStart, n, sizeOf, s.FontSize);

        // Vertical placement.
        float y = 0;
        Width = 0;
        for (int l = 0; l < _lines.Count; l++)
        {
            var li = _lines[l];
            li.Top = y;
            li.Baseline = y + li.Size * metrics.Ascent;
            y += li.Size * lineEm;
            Width = MathF.Max(Width, li.Width);
            _lines[l] = li;
        }
        float lastExtra = _lines.Count > 0 ? _lines[^1].Size * (metrics.Ascent + metrics.Descent - lineEm) : 0;
        Height = MathF.Max(0, y + MathF.Min(0, lastExtra));

        VisibleLineCount = _lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && !float.IsInfinity(rect.Height))
        {
            int fit = 0;
            for (int l = 0; l < _lines.Count; l++)
            {
                var li = _lines[l];
                if (li.Top + li.Size * (metrics.Ascent + metrics.Descent) > rect.Height + 0.5f && l > 0) break;
                fit = l + 1;
            }
            VisibleLineCount = fit;
        }
        float shownHeight = 0;
        if (VisibleLineCount > 0)
        {
            var last = _lines[VisibleLineCount - 1];
            shownHeight = last.Top + last.Size * (metrics.Ascent + metrics.Descent);
        }

        int col = (int)s.Alignment % 3, row = (int)s.Alignment / 3;
        float rectH = float.IsInfinity(rect.Height) ? shownHeight : rect.Height;
        float vOff = row switch { 0 => 0, 1 => (rectH - shownHeight) * 0.5f, _ => rectH - shownHeight };
        float top = float.IsInfinity(rect.Height) ? shownHeight : rect.YMax;
        float left = float.IsInfinity(rect.Width) ? 0 : rect.XMin;
        float rectW = float.IsInfinity(rect.Width) ? Width : rect.Width;

        for (int l = 0; l < _lines.Count; l++)
        {
            var li = _lines[l];
            li.Offset = left + col switch { 0 => 0, 1 => (rectW - li.Width) * 0.5f, _ => rectW - li.Width };
            li.Baseline = top - vOff - li.Baseline;
            _lines[l] = li;
            float x = li.Offset;
            int end = l + 1 < _lines.Count ? _lines[l + 1].Start : n;
            for (int k = li.Start; k < end; k++)
            {
                _x[k] = x;
                _line[k] = l;
                if (k < li.End) x += _adv[k];
            }
        }

        // Runs: split spans at line ends, skipping hidden lines and breaks.
        foreach (var sp in _spans)
        {
            int k = sp.Start, spanEnd = sp.Start + sp.Length;
            while (k < spanEnd)
            {
                int l = _line[k];
                var li = _lines[l];
                int runEnd = Math.Min(spanEnd, li.End);
                if (k < li.End && l < VisibleLineCount)
                {
                    int len = runEnd - k;
                    // Trailing spaces draw nothing.
                    while (len > 0 && _chars[k + len - 1] == ' ') len--;
                    if (len > 0) _runs.Add(new TextRunInfo(k, len, _x[k], li.Baseline, sp.Size, sp.Bold, sp.Color, l));
                }
                k = Math.Max(runEnd, k + 1);
                if (k < spanEnd && _line[Math.Min(k, n - 1)] == l && k >= li.End)
                {
                    // skip break characters and spaces carried past the line end
                    while (k < spanEnd && _line[k] == l) k++;
                }
            }
        }
    }

    private void AddLine(int start, int end, Span<float> sizeOf, float baseSize)
    {
        // Spaces at the end of a wrapped line take no width.
        int visibleEnd = end;
        while (visibleEnd > start && _chars[visibleEnd - 1] == ' ') visibleEnd--;
        float w = 0, size = 0;
        for (int k = start; k < visibleEnd; k++) w += _adv[k];
        for (int k = start; k < end; k++) size = MathF.Max(size, sizeOf[k]);
        if (size <= 0) size = baseSize;
        _lines.Add(new LineInfo { Start = start, End = end, Width = w, Size = size });
    }
}
