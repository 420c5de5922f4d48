/*
 * Checks the tweens on UI parts: panels, images, texts, canvas groups and sliders. Each test hangs
 * its panels on the one canvas made in the constructor, starts tweens through the part's own
 * methods, steps the host and reads the properties back. Several tests run tweens side by side on
 * one object, so they also show that a tween leaves alone what it does not animate. The last ones
 * cover killing by target and destroying the object underneath.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Tween.Tests;

public class UiTweenTests : HostTest
{
    // Built in the constructor: field initialisers run before the base class has made the host.
    private readonly Canvas _canvas;

    public UiTweenTests() => _canvas = UI.CreateCanvas("canvas");

    private RectTransform Panel(string name = "panel") => UI.Create(name, _canvas.Transform, Vector2.Zero, new Vector2(400, 300));

    [Fact]
    public void A_panel_slides_up_from_below_the_screen_by_its_anchored_y()
    {
        var panel = Panel();
        panel.AnchoredPosition = new Vector2(20, -1080);
        bool done = false;
        panel.TweenAnchorPosY(0f, 0.5f).SetEase(Ease.OutExpo).OnComplete(() => done = true);
        Host.Step(15);
        // OutExpo has covered about 97 percent by half time, which leaves y near -34; the range
        // allows for that without fixing the exact curve.
        Assert.InRange(panel.AnchoredPosition.Y, -60f, -1f);
        Host.Step(15);
        Assert.True(done);
        Assert.Equal(new Vector2(20, 0), panel.AnchoredPosition);
    }

    [Fact]
    public void Anchored_moves_and_sizes()
    {
        var panel = Panel();
        panel.TweenAnchorPos(new Vector2(100, 50), 0.5f);
        // The delay makes this one start as the move above ends, so x goes from 100 to 300 while y
        // stays at 50.
        panel.TweenAnchorPosX(300f, 1f).SetDelay(0.5f);
        panel.TweenSizeDelta(new Vector2(800, 10), 1f);
        Host.Step(90);
        Assert.Equal(new Vector2(300, 50), panel.AnchoredPosition);
        Assert.Equal(new Vector2(800, 10), panel.SizeDelta);
    }

    [Fact]
    public void Images_tint_fade_and_fill()
    {
        var image = Panel().AddImage(Color.White);
        image.FillAmount = 0f;
        image.TweenColor(new Color(0, 0, 0, 1), 0.1f).SetEase(Ease.InOutCirc);
        image.TweenFillAmount(0.8f, 1.9f).SetEase(Ease.OutExpo);
        Host.Step(6);
        Assert.Equal(new Color(0, 0, 0, 1), image.Color);
        image.TweenFade(0.25f, 0.5f);
        // 126 frames in all, or 2.1 s, which also takes the fill past its 1.9 s.
        Host.Step(120);
        Assert.Equal(new Color(0, 0, 0, 0.25f), image.Color);
        Assert.Equal(0.8f, image.FillAmount);
    }

    [Fact]
    public void Texts_tint_type_and_count()
    {
        var name = Panel("name").AddText("old");
        var coins = Panel("coins").AddText("");
        name.TweenTyping("<b>Ravi</b>", 0.5f).SetEase(Ease.Linear);
        coins.TweenCounter(1500, 2000, 1f).SetEase(Ease.InOutExpo);
        coins.TweenColor(Color.Green, 0.9f).SetEase(Ease.OutExpo);
        // Both texts are set on creation, before any step, so the "old" value is gone at once.
        Assert.Equal("", name.Value);
        Assert.Equal("1,500", coins.Value);
        Host.Step(15);
        // Half of the four letters are shown, with the opening tag already there and the closing
        // one not yet.
        Assert.Equal("<b>Ra", name.Value);
        Host.Step(45);
        Assert.Equal("<b>Ravi</b>", name.Value);
        Assert.Equal("2,000", coins.Value);
        Assert.Equal(Color.Green, coins.Color);
    }

    [Fact]
    public void A_looping_group_fade_stops_where_it_stands_when_killed_on_the_group()
    {
        var glow = Panel("glow").GameObject.AddComponent<CanvasGroup>();
        glow.Alpha = 0.5f;
        int completions = 0;
        glow.TweenFade(1f, 2f).SetEase(Ease.InSine).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completions++);
        var other = Panel("other").GameObject.AddComponent<CanvasGroup>();
        other.TweenFade(0f, 2f).SetDelay(0.5f);

        Host.Step(60 * 5); // two and a half passes: half way back up
        Assert.InRange(glow.Alpha, 0.51f, 0.99f);
        float held = glow.Alpha;
        // Kill returns how many tweens it stopped. The other group's fade ended at 2.5 s, and its
        // alpha of 0 below shows it ran to the end.
        Assert.Equal(1, Tweens.Kill(glow));
        Host.Step(60);
        Assert.Equal(held, glow.Alpha);
        Assert.Equal(0, completions);
        Assert.Equal(0f, other.Alpha);
    }

    [Fact]
    public void A_slider_bar_fills_to_its_value()
    {
        var slider = Panel("bar").GameObject.AddComponent<Slider>();
        slider.TweenValue(0.6f, 1.9f).SetEase(Ease.OutExpo);
        // About 53 percent of the time has passed, and OutExpo is then near 0.584, close to the
        // end but not on it.
        Host.Step(60);
        Assert.InRange(slider.Value, 0.55f, 0.6f);
        Host.Step(60);
        Assert.Equal(0.6f, slider.Value);
    }

    [Fact]
    public void Tweens_on_a_panel_die_with_its_scene_object()
    {
        var panel = Panel();
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var fade = group.TweenFade(0f, 1f);
        var slide = panel.TweenAnchorPosY(500f, 1f);
        Host.Step(10);
        EngineObject.Destroy(panel.GameObject);
        // The frames after the destruction must end both tweens, the group's and the panel's,
        // without an error in the log.
        Host.Step(2);
        Assert.False(fade.IsActive);
        Assert.False(slide.IsActive);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
