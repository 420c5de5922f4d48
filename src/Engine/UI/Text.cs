using System.Numerics;

namespace Mainline.Engine.UI;

public enum FontStyle { Normal, Bold }

/// <summary>A text in a rectangle: size, weight, nine-way alignment, wrapping, line spacing and rich-text tags.</summary>
public sealed class Text : Graphic
{
    private string? _text = "";
    // Set from characters: the text lives in this buffer and becomes a string only when asked for.
    private char[] _buffer = Array.Empty<char>();
    private int _bufferLength;
    private bool _fromBuffer;
    private int _version;
    private int _builtVersion = -1;
    private TextLayout _layout = new();
    private TextLayout _measure = new();
    private (int Version, TextSettings Settings, float Width, IFontMetrics? Metrics) _measuredWidthKey = (-1, default, 0, null), _measuredHeightKey = (-1, default, 0, null);
    private float _measuredWidth, _measuredHeight;
    private TextSettings _builtSettings;
    private Rect _builtRect;
    private IFontMetrics? _builtMetrics;
    private (bool, int, int) _builtFit;

    /// <summary>The text shown, rich-text tags included as written (a member cannot share the class's name "Text").</summary>
    public string Value
    {
        get => _text ??= new string(_buffer, 0, _bufferLength);
        set
        {
            value ??= "";
            if (!_fromBuffer && ReferenceEquals(_text, value)) return;
            _text = value;
            _fromBuffer = false;
            _version++;
        }
    }

    /// <summary>
    /// Shows these characters (rich-text tags included) without making a string: for read-outs that
    /// change every frame. Characters equal to those shown change nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Characters)) return;
        if (_buffer.Length < characters.Length) _buffer = new char[Math.Max(characters.Length, Math.Max(16, _buffer.Length * 2))];
        characters.CopyTo(_buffer);
        _bufferLength = characters.Length;
        _fromBuffer = true;
        _text = null;
        _version++;
    }

    /// <summary>The text shown, as characters (no string is made for a text set from characters).</summary>
    public ReadOnlySpan<char> Characters => _fromBuffer ? _buffer.AsSpan(0, _bufferLength) : (_text ?? "").AsSpan();

    public int FontSize { get; set; } = 28;
    public FontStyle FontStyle { get; set; } = FontStyle.Normal;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    public bool SupportRichText { get; set; } = true;
    /// <summary>Shrinks the font (down to <see cref="ResizeTextMinSize"/>) until the text fits its rectangle.</summary>
    public bool ResizeTextForBestFit { get; set; }
    public int ResizeTextMinSize { get; set; } = 10;
    public int ResizeTextMaxSize { get; set; } = 40;

    /// <summary>The text as characters are shown, tags removed.</summary>
    public string PlainText => RichText.Strip(Value);

    public IFontMetrics Metrics => UiFonts.Metrics;

    /// <summary>Size of the text laid out without wrapping (canvas units).</summary>
    public float PreferredWidth
    {
        get
        {
            var key = (_version, Settings(FontSize), float.PositiveInfinity, Metrics);
            if (key == _measuredWidthKey) return _measuredWidth;
            _measure.Build(Characters, key.Item2, new Rect(0, 0, float.PositiveInfinity, float.PositiveInfinity), key.Metrics);
            _measuredWidthKey = key;
            return _measuredWidth = _measure.Width;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            float width = HorizontalOverflow == HorizontalWrapMode.Wrap ? r.Width : float.PositiveInfinity;
            var key = (_version, Settings(FontSize), width, Metrics);
            if (key == _measuredHeightKey) return _measuredHeight;
            _measure.Build(Characters, key.Item2, new Rect(0, 0, width, float.PositiveInfinity), key.Metrics);
            _measuredHeightKey = key;
            return _measuredHeight = _measure.Height;
        }
    }

    internal override Vector2 PreferredSize => new(PreferredWidth, PreferredHeight);

    private TextSettings Settings(float size) => new(size, FontStyle == FontStyle.Bold, Color, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing, SupportRichText);

    /// <summary>The layout for the current text and rectangle (rebuilt only when something changed).</summary>
    public TextLayout Layout
    {
        get
        {
            var rect = RectTransform.Rect;
            var metrics = Metrics;
            var s = Settings(FontSize);
            var fit = (ResizeTextForBestFit, ResizeTextMinSize, ResizeTextMaxSize);
            if (_builtVersion == _version && _builtSettings == s && _builtRect == rect && ReferenceEquals(_builtMetrics, metrics) && _builtFit == fit) return _layout;
            _builtVersion = _version; _builtSettings = s; _builtRect = rect; _builtMetrics = metrics; _builtFit = fit;
            _layout.Build(Characters, s, rect, metrics);
            if (ResizeTextForBestFit)
            {
                int size = ResizeTextMaxSize;
                while (true)
                {
                    var fs = s with { FontSize = size, VerticalOverflow = VerticalWrapMode.Overflow };
                    _layout.Build(Characters, fs, rect, metrics);
                    if (size <= ResizeTextMinSize || (_layout.Height <= rect.Height + 0.5f && (HorizontalOverflow == HorizontalWrapMode.Wrap || _layout.Width <= rect.Width + 0.5f))) break;
                    size--;
                }
                _builtSettings = s;
            }
            return _layout;
        }
    }

    protected internal override void Populate(UiDrawContext draw)
    {
        var layout = Layout;
        var chars = layout.Characters;
        var baseColor = Color;
        var tint = TintColor;
        var runs = layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            var c = run.Color;
            if (c != baseColor) c = c.WithAlpha(c.A * baseColor.A);
            draw.AddText(chars, run.Start, run.Length, new Vector2(run.X, run.Baseline), run.Size, run.Bold, c * tint);
        }
    }

    public override string ToString() => Value;

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        _layout = new TextLayout();
        _measure = new TextLayout();
        // A copy must not share the original's character buffer.
        if (_fromBuffer) _text = new string(_buffer, 0, _bufferLength);
        _fromBuffer = false;
        _buffer = Array.Empty<char>();
        _bufferLength = 0;
        _builtVersion = -1;
        _measuredWidthKey = _measuredHeightKey = (-1, default, 0, null);
    }
}
