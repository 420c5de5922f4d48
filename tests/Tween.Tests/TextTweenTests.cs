/*
 * Checks the typing and counter tweens by the strings they pass to their setter. Some tests keep
 * just the latest string, others collect or count the writes, so a needless repeat fails as surely
 * as a wrong text. The first string is written on creation, before the host steps.
 */
namespace Mainline.Tween.Tests;

public class TextTweenTests : HostTest
{
    [Fact]
    public void Typing_shows_one_more_letter_at_a_time_until_the_whole_text()
    {
        var shown = new List<string>();
        string text = "";
        TweenTexts.Typing(s => { text = s; shown.Add(s); }, "Pantograph up", 0.9f).SetEase(Ease.Linear);
        Assert.Equal("", text);
        // Half the time gives 6.5 of 13 letters; comparing five leaves room for rounding.
        Host.Step(27);
        Assert.Equal("Panto", text[..5]);
        Host.Step(27);
        Assert.Equal("Pantograph up", text);
        for (int i = 0; i < shown.Count; i++) Assert.Equal("Pantograph up"[..i], shown[i]);
        Assert.Equal(14, shown.Count); // each prefix once, no repeats
    }

    [Fact]
    public void Typing_rich_text_never_shows_half_a_tag()
    {
        var shown = new List<string>();
        TweenTexts.Typing(shown.Add, "<b>Go</b> now", 1f).SetEase(Ease.Linear);
        Host.Step(60);
        // Six letters give seven texts: a tag never adds a step, and the closing one arrives
        // together with the "o".
        Assert.Equal(new[] { "", "<b>G", "<b>Go</b>", "<b>Go</b> ", "<b>Go</b> n", "<b>Go</b> no", "<b>Go</b> now" }, shown);
    }

    [Fact]
    public void Typing_plain_text_counts_angle_brackets_as_letters()
    {
        var shown = new List<string>();
        TweenTexts.Typing(shown.Add, "a<b", 1f, richText: false);
        Host.Step(60);
        Assert.Equal(new[] { "", "a", "a<", "a<b" }, shown);
    }

    [Theory]
    [InlineData(0, 12500, 30, "6,250")]
    [InlineData(0, 12500, 60, "12,500")]
    [InlineData(2500, 1000, 60, "1,000")]
    [InlineData(999, 1001, 60, "1,001")]
    [InlineData(-1500, 0, 0, "-1,500")]
    public void Counters_show_thousands_separators(int from, int to, int frames, string expected)
    {
        string text = "";
        TweenTexts.Counter(s => text = s, from, to, 1f).SetEase(Ease.Linear);
        // With 0 frames the text seen is the one written on creation.
        Host.Step(frames);
        Assert.Equal(expected, text);
    }

    [Fact]
    public void A_counter_writes_the_text_only_when_the_number_changes()
    {
        int writes = 0;
        TweenTexts.Counter(_ => writes++, 0, 3, 1f);
        Host.Step(60);
        Assert.Equal(4, writes); // 0, 1, 2, 3
    }
}
