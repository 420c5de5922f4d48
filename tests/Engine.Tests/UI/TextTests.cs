/*
 * Checks the text path from markup to draw commands: RichText splits tagged text into styled
 * spans, TextLayout breaks them into lines and positioned runs, and the text widget turns those
 * into commands in screen pixels. Real font files are read only by the metrics test. Layout tests
 * use Mono, a fake font with round widths, so expected positions can be worked out by hand; widget
 * tests install it in the static UiFonts.Metrics after creating the host and before creating any
 * text. The last test also holds repeated text updates to zero allocations.
 */
using System.Numerics;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Engine.Tests.UI;

public class TextTests
{
    /// <summary>
    /// The metrics test reads these two files from disk, so it needs them installed at exactly
    /// these paths.
    /// </summary>
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejaVuBold = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Writes each span as its text, a colon and its size, then b for bold and the colour if it is
    /// not white. The base style is regular, size 28 and white, so "&lt;b&gt;Go&lt;/b&gt; now"
    /// becomes "Go:28b |  now:28".
    /// </summary>
    private static string Describe(string text)
    {
        var chars = new List<char>();
        var spans = new List<StyledSpan>();
        RichText.Parse(text, 28, false, Color.White, true, chars, spans);
        var plain = new string(chars.ToArray());
        // Start and Length index the characters left after the tags are removed, not the tagged
        // input.
        return string.Join(" | ", spans.Select(s =>
            $"{plain.Substring(s.Start, s.Length)}:{s.Size}{(s.Bold ? "b" : "")}{(s.Color == Color.White ? "" : ":" + s.Color.ToHex())}"));
    }

    /// <summary>
    /// Nested sizes return to the outer one on closing, and an unclosed tag lasts to the end. A tag
    /// with an unknown name or a bad value stays as visible text, but a closing tag of a known name
    /// is removed even when nothing was opened, as in "&lt;/b&gt;x".
    /// </summary>
    [Theory]
    [InlineData("plain", "plain:28")]
    [InlineData("<b>Go</b> now", "Go:28b |  now:28")]
    [InlineData("<size=32>Next Station</size> \n <size=36>Oakhaven</size>", "Next Station:32 |  \n :28 | Oakhaven:36")]
    [InlineData("12<size=28> meters</size>", "12:28 |  meters:28")]
    [InlineData("<color=#E5484D>Over</color>speed", "Over:28:#E5484DFF | speed:28")]
    [InlineData("<color=yellow><b>Hi</b></color>", "Hi:28b:#FFFF00FF")]
    [InlineData("<size=40>a<size=20>b</size>c</size>d", "a:40 | b:20 | c:40 | d:28")]
    [InlineData("<b>open", "open:28b")]
    [InlineData("a < b > c", "a < b > c:28")]
    [InlineData("<size=x>bad</size>", "<size=x>bad:28")]
    [InlineData("<color=nope>x</color>", "<color=nope>x:28")]
    [InlineData("<blink>x</blink>", "<blink>x</blink>:28")]
    [InlineData("</b>x", "x:28")]
    public void Rich_text_becomes_styled_runs(string text, string expected) => Assert.Equal(expected, Describe(text));

    [Fact]
    public void Font_file_metrics_come_from_its_tables()
    {
        var m = TrueTypeFontMetrics.FromFiles(DejaVu, DejaVuBold);
        // DejaVu Sans: 2048 units per em, 'M' advance 1767, space 651; ascent 1901, descent 483.
        Assert.Equal(1767f / 2048f, m.Advance('M', false), 4);
        Assert.Equal(651f / 2048f, m.Advance(' ', false), 4);
        Assert.Equal(1901f / 2048f, m.Ascent, 4);
        Assert.Equal(483f / 2048f, m.Descent, 4);
        Assert.True(m.Advance('M', true) > m.Advance('M', false), "bold is wider");
        Assert.True(m.Advance('\u20AC', false) > 0, "the euro sign is in the font");
        // Forty zero bytes and a font cut off after 2000 bytes must both be reported as invalid
        // data, not fail with an indexing error.
        Assert.Throws<InvalidDataException>(() => TrueTypeFontMetrics.FromBytes(new byte[40]));
        Assert.Throws<InvalidDataException>(() => TrueTypeFontMetrics.FromBytes(File.ReadAllBytes(DejaVu)[..2000]));
    }

    /// <summary>
    /// Widths are in ems, so a regular character at size 20 is 10 units wide. Ascent and descent
    /// add up to 1 with no gap, which makes a line exactly as high as its font size.
    /// </summary>
    private sealed class Mono : IFontMetrics
    {
        public float Advance(int c, bool bold) => bold ? 0.6f : 0.5f;
        public float Ascent => 0.8f;
        public float Descent => 0.2f;
        public float LineGap => 0f;
    }

    /// <summary>
    /// Lays out at base size 20 in a rectangle starting at 0, 0. As y points upwards, the first
    /// line sits at the top, near y 1000 by default.
    /// </summary>
    private static TextLayout Lay(string text, float width, TextAnchor align = TextAnchor.UpperLeft, float height = 1000, HorizontalWrapMode h = HorizontalWrapMode.Wrap, VerticalWrapMode v = VerticalWrapMode.Truncate)
    {
        var l = new TextLayout();
        l.Build(text, new TextSettings(20, false, Color.White, align, h, v, 1, true), new Rect(0, 0, width, height), new Mono());
        return l;
    }

    /// <summary>
    /// At width 55 "the quick" would need 90, so it breaks, while "quick" fits with 50. Spaces at a
    /// break are dropped, a hyphen stays on the line it ends, and a word too long for the width is
    /// cut every five characters at 50.
    /// </summary>
    [Theory]
    // each character is 10 units wide at size 20
    [InlineData("the quick brown fox", 100, "the quick|brown fox")]
    [InlineData("the quick brown fox", 55, "the|quick|brown|fox")]
    [InlineData("abcdefghijkl", 50, "abcde|fghij|kl")]
    [InlineData("one\ntwo three", 1000, "one|two three")]
    [InlineData("a\n\nb", 1000, "a||b")]
    [InlineData("left-right", 60, "left-|right")]
    [InlineData("spaces   at end   ", 60, "spaces|at end")]
    public void Lines_wrap_at_spaces_and_break_long_words(string text, float width, string expected)
        => Assert.Equal(expected, string.Join("|", Lay(text, width).Lines()));

    [Fact]
    public void Alignment_places_lines_and_overflow_and_truncation_apply()
    {
        var centre = Lay("ab", 100, TextAnchor.MiddleCenter, height: 100);
        var run = centre.Runs[0];
        Assert.Equal(40, run.X, 3);                       // (100 - 20) / 2
        Assert.Equal(100 - 40 - 16, run.Baseline, 3);      // line of 20 centred: top 40, ascent 16
        var right = Lay("ab", 100, TextAnchor.LowerRight, height: 100);
        Assert.Equal(80, right.Runs[0].X, 3);
        Assert.Equal(4, right.Runs[0].Baseline, 3);        // descent 4 above the bottom
        // The text is 190 wide in a width of 50, yet overflow keeps it on one line.
        var overflow = Lay("the quick brown fox", 50, h: HorizontalWrapMode.Overflow);
        Assert.Equal(1, overflow.LineCount);
        // Each letter gets its own line of 20, and a height of 45 has room for two. LineCount
        // still reports all four, but only the visible lines produce runs.
        var truncated = Lay("a b c d", 10, height: 45);
        Assert.Equal(4, truncated.LineCount);
        Assert.Equal(2, truncated.VisibleLineCount);
        Assert.All(truncated.Runs, r => Assert.True(r.Line < 2));
    }

    [Fact]
    public void Runs_keep_sizes_and_sit_on_a_shared_baseline()
    {
        var l = Lay("<size=40>Big</size> small", 1000);
        Assert.Equal(2, l.Runs.Count);
        Assert.Equal(l.Runs[0].Baseline, l.Runs[1].Baseline);
        // The largest size on the line sets the baseline, 40 × 0.8 = 32 below the top, and the
        // smaller run shares it.
        Assert.Equal(1000 - 40 * 0.8f, l.Runs[0].Baseline, 3);
        Assert.Equal(3 * 20, l.Runs[1].X - l.Runs[0].X, 3);   // "Big" at 40 is 60 wide; the space is part of the second run
    }

    [Fact]
    public void A_text_widget_draws_its_runs_in_screen_pixels()
    {
        // Half the reference size in both directions gives a scale of 0.5, so font size 40 is
        // drawn at 20 pixels.
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 960, ScreenHeight = 540 });
        UiFonts.Metrics = new Mono();
        var canvas = U.CreateCanvas("Canvas");
        var label = U.Create("Label", canvas.Transform, Vector2.Zero, new Vector2(400, 100), anchor: Vector2.Zero, pivot: Vector2.Zero)
            .AddText("<color=#FF0000>Hi</color> there", 40, Color.White.WithAlpha(0.5f), TextAnchor.UpperLeft);
        var list = UiSystem.Current.BuildDrawList();
        var texts = list.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        Assert.Equal("Hi", list.StringOf(texts[0]));
        Assert.Equal(" there", list.StringOf(texts[1]));
        Assert.Equal(20, texts[0].FontSize, 3);                      // half scale
        Assert.Equal(new Vector2(0, 50 - 16), texts[0].Position);    // top 50 px, ascent 0.8 × 20
        Assert.Equal(new Color(1, 0, 0, 0.5f), texts[0].Color);      // tag colour keeps the text's alpha
        Assert.Same(label, texts[0].Source);
        Assert.True(label.PreferredWidth > 0);
    }

    [Fact]
    public void Best_fit_shrinks_the_font_until_the_text_fits()
    {
        using var host = new HeadlessHost();
        UiFonts.Metrics = new Mono();
        var canvas = U.CreateCanvas("Canvas");
        var text = U.Create("Label", canvas.Transform, Vector2.Zero, new Vector2(200, 50)).AddText("Automatic Washing Plant", 40);
        text.ResizeTextForBestFit = true;
        text.ResizeTextMinSize = 10;
        text.ResizeTextMaxSize = 40;
        // Overflow rules out wrapping, so all 23 characters must fit on one line: 23 × 0.5 × 17 =
        // 195.5 fits in 200, while size 18 would need 207.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var run = text.Layout.Runs[0];
        // 23 characters of half an em must fit 200 units: at most size 17.
        Assert.Equal(17, run.Size);
        // Switching best fit off brings back 40, which shows that shrinking never overwrote the
        // text's own font size.
        text.ResizeTextForBestFit = false;
        Assert.Equal(40, text.Layout.Runs[0].Size);
    }

    [Fact]
    public void A_text_set_from_characters_lays_out_anew_and_allocates_nothing_once_warm()
    {
        using var host = new HeadlessHost();
        UiFonts.Metrics = new Mono();
        var canvas = U.CreateCanvas("Canvas");
        var text = U.Create("Distance", canvas.Transform, Vector2.Zero, new Vector2(600, 60)).AddText("", 40);
        // One buffer is reused for all updates. The suffix has 23 characters and the numbers shown
        // have at most four digits, so 48 is enough.
        var buffer = new char[48];
        const string suffix = "<size=28> meters</size>";

        // Formats the digits straight into the buffer and copies the suffix behind them, so no
        // string is created. Only the filled part is passed on, which keeps leftovers of a longer
        // earlier number out of the text.
        void Show(int metres)
        {
            metres.TryFormat(buffer, out int n, provider: System.Globalization.CultureInfo.InvariantCulture);
            suffix.AsSpan().CopyTo(buffer.AsSpan(n));
            text.SetText(buffer.AsSpan(0, n + suffix.Length));
        }

        Show(1234);
        Assert.Equal("1234<size=28> meters</size>", text.Value);
        Assert.Equal("1234 meters", text.PlainText);
        Assert.Equal(28, text.Layout.Runs[^1].Size);
        float wide = text.PreferredWidth;
        Show(7);
        Assert.Equal("7 meters", text.PlainText);
        Assert.True(text.PreferredWidth < wide, "the layout follows the new characters");

        // A plain string assignment still wins over the characters, and characters over it again.
        text.Value = "N/A";
        Assert.Equal("N/A", text.Layout.LineText(0));
        Show(58);
        Assert.Equal("58 meters", text.Layout.LineText(0));

        // Warms up before measuring, so that first-time compilation and buffer growth are not
        // counted.
        for (int m = 0; m < 200; m++) { Show(m); _ = text.Layout; _ = UiSystem.Current.BuildDrawList(); }
        // The runtime may allocate once on this thread while it recompiles hot code (more likely on a busy
        // machine), so the least of three rounds is taken: code that allocates per update does so in every round.
        long least = long.MaxValue;
        // Stops as soon as one round has allocated nothing, since the least cannot drop below
        // zero.
        for (int round = 0; round < 3 && least > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The number changes on every pass, so the layout cannot simply be kept; reading the
            // layout, the width and the draw list makes the work happen inside the measured part.
            for (int m = 200; m < 2000; m++) { Show(m); _ = text.Layout; _ = text.PreferredWidth; _ = UiSystem.Current.BuildDrawList(); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
