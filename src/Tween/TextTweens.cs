using System.Globalization;

namespace Mainline.Tween;

/// <summary>
/// Typing: letters of a text appear one after another. Rich-text tags (&lt;b&gt; ... &lt;/b&gt;)
/// count as no letters and appear whole, so a half-typed line never shows a broken tag.
/// Each shown prefix is made once and reused, so a looping or replayed typing allocates nothing more.
/// </summary>
internal sealed class TypeWriter
{
    private readonly string _text;
    private readonly int[] _ends;
    private readonly string?[] _prefixes;
    private readonly Action<string> _setter;
    private int _shown = -1;

    public TypeWriter(string text, bool richText, Action<string> setter)
    {
        _text = text;
        _setter = setter;
        _ends = VisibleEnds(text, richText);
        _prefixes = new string?[_ends.Length];
    }

    public int LetterCount => _ends.Length - 1;

    public float Progress { get; private set; }

    public void Apply(float progress)
    {
        Progress = progress;
        int n = LetterCount;
        int shown = progress >= 1f ? n : progress <= 0f ? 0 : Math.Min(n, (int)(progress * n));
        if (shown == _shown) return;
        _shown = shown;
        _setter(_prefixes[shown] ??= _text.Substring(0, _ends[shown]));
    }

    /// <summary>ends[k] = length of the text that shows k letters (tags right after the k-th letter included).</summary>
    private static int[] VisibleEnds(string text, bool richText)
    {
        var ends = new List<int> { 0 };
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    i = close + 1;
                    if (ends.Count > 1) ends[^1] = i;
                    continue;
                }
            }
            i++;
            if (i < text.Length && char.IsLowSurrogate(text[i])) i++;
            ends.Add(i);
        }
        ends[^1] = text.Length;
        return ends.ToArray();
    }
}

/// <summary>Shows an integer as text, formatting it only when it changes.</summary>
internal sealed class CounterText
{
    private readonly Action<string> _setter;
    private readonly string _format;
    private int _value;
    private bool _shown;

    public CounterText(int start, string format, Action<string> setter)
    {
        _value = start;
        _format = format;
        _setter = setter;
    }

    public int Value => _value;

    public void Apply(int value)
    {
        if (_shown && value == _value) return;
        _shown = true;
        _value = value;
        _setter(Format(value, _format));
    }

    public static string Format(int value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
}

public static partial class TweenTexts
{
    /// <summary>Thousands-separated whole number, e.g. 12,500.</summary>
    public const string ThousandsFormat = "N0";

    /// <summary>Types <paramref name="text"/> into <paramref name="setter"/>, letters appearing one after another over <paramref name="duration"/>.
    /// The text starts empty.</summary>
    public static Tweener<float> Typing(Action<string> setter, string text, float duration, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(text);
        var writer = new TypeWriter(text, richText, setter);
        writer.Apply(0f);
        return Tweens.To(() => writer.Progress, writer.Apply, 1f, duration);
    }

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/>, shown through <paramref name="setter"/>
    /// with thousands separators (or <paramref name="format"/>). The start is shown at once.</summary>
    public static Tweener<int> Counter(Action<string> setter, int from, int to, float duration, string format = ThousandsFormat)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(format);
        var counter = new CounterText(from, format, setter);
        counter.Apply(from);
        return Tweens.To(() => from, counter.Apply, to, duration);
    }
}
