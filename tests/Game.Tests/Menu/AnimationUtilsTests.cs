/*
 * Pins down the timing, end values and completion callbacks of the menu animation helpers. Each
 * test starts an animation on a panel under a canvas, advances the headless host by a chosen time,
 * and reads the property that should have moved. Run times sit a little before or after the
 * expected end, and mid-way values are checked as ranges, so the tests do not depend on the exact
 * frame. The host and panel are new for every test, and the panel needs its canvas because the
 * slides take their distance from it.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.Utils.Animation;

namespace Mainline.Game.Tests.Menu;

public sealed class AnimationUtilsTests : IDisposable
{
    /// <summary>
    /// The window is 720 high on purpose, so that a slide using the window height instead of the
    /// canvas height of 1080 would fail.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessOptions { ScreenWidth = 1280, ScreenHeight = 720 });
    private readonly RectTransform _panel;

    public AnimationUtilsTests()
    {
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
        var canvas = UI.CreateCanvas("C");
        _panel = UI.Create("Panel", canvas.Transform, Vector2.Zero, new Vector2(400, 300));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SlidesUseTheCanvasHeightAndTakeHalfASecondByDefault()
    {
        float h = Canvas.FindRootCanvas(_panel)!.CanvasSize.Y;
        Assert.Equal(1080f, h, 1); // the reference height, whatever the window
        bool opened = false, closed = false;
        AnimationUtils.OpenPopupInVertical(_panel.GameObject, Ease.Linear, () => opened = true);
        // Checked before any time has run: opening moves the panel one canvas height down at once
        // and then slides it up to zero.
        Assert.Equal(-h, _panel.LocalPosition.Y, 1);
        _host.Run(0.45f);
        Assert.False(opened);
        _host.Run(0.1f);
        Assert.True(opened);
        Assert.Equal(0f, _panel.LocalPosition.Y, 3);

        AnimationUtils.ClosePopupInVerticle(_panel.GameObject, Ease.Linear, () => closed = true);
        _host.Run(0.55f);
        Assert.True(closed);
        Assert.Equal(-h, _panel.LocalPosition.Y, 1);
    }

    [Fact]
    public void MissingObjectsAnimateAndCompleteNothing()
    {
        int done = 0;
        _panel.GameObject.SetActive(true);
        var gone = new GameObject("gone");
        // A destroyed object and a plain null must behave alike: no tween is returned and the
        // completion is never called, so callers cannot rely on it to continue.
        EngineObject.DestroyImmediate(gone);
        Assert.Null(AnimationUtils.OpenPopupInVertical(gone, Ease.Linear, () => done++));
        Assert.Null(AnimationUtils.ScaleIn(null, Ease.Linear, () => done++));
        Assert.Null(AnimationUtils.FadeInOutAnimation(null, 1, 0.1f, Ease.Linear, () => done++));
        _host.Run(1);
        Assert.Equal(0, done);
    }

    [Theory]
    [InlineData(false, 0.6f)]
    [InlineData(true, 0f)]
    public void ScalesKeepRunningWhilePausedOnlyWhenTimeIndependent(bool timeIndependent, float expectedScaleWhilePaused)
    {
        _panel.LocalScale = new Vector3(0.6f);
        // Stops game time. The ordinary tween then stays at its starting 0.6, while the
        // time-independent one reaches 0 within the 0.6 s run.
        Time.TimeScale = 0;
        AnimationUtils.ScaleOut(_panel.GameObject, Ease.Linear, null, timeIndependent: timeIndependent);
        _host.Run(0.6f);
        Assert.Equal(expectedScaleWhilePaused, _panel.LocalScale.X, 3);
    }

    [Fact]
    public void CardsFlattenAndGrowTogetherAndTheCompletionRunsAtOnce()
    {
        var cards = Enumerable.Range(0, 3).Select(i => UI.Create("Card" + i, _panel).GameObject).ToArray();
        bool done = false;
        AnimationUtils.ScrollContentCardScaleAnimation(cards, 0.4f, Ease.Linear, () => done = true);
        // The completion has run before any time passes, so it signals that the animation was
        // started, not that the cards have finished growing.
        Assert.True(done);
        Assert.All(cards, c => Assert.Equal(new Vector3(0, 1, 1), c.Transform.LocalScale));
        _host.Run(0.2f);
        // Only X is flattened. Half of the 0.4 s has passed, so a linear growth stands near 0.5.
        Assert.All(cards, c => Assert.InRange(c.Transform.LocalScale.X, 0.4f, 0.6f));
        _host.Run(0.3f);
        Assert.All(cards, c => Assert.Equal(Vector3.One, c.Transform.LocalScale));
    }

    [Fact]
    public void TheFadeLoopNeverCompletesAndStoppingLeavesItWhereItStands()
    {
        var group = _panel.GameObject.AddComponent<CanvasGroup>();
        bool done = false;
        AnimationUtils.FadeInOutAnimationLoop(group, 1f, 0.2f, 0.5f, Ease.Linear, () => done = true);
        Assert.Equal(1f, group.Alpha);
        _host.Run(0.75f); // there and half way back
        // One leg takes 0.5 s, so 0.75 s is 0.25 s into the return from 0.2 to 1: 0.2 + 0.8 x 0.5
        // = 0.6.
        Assert.InRange(group.Alpha, 0.5f, 0.7f);
        _host.Run(3f);
        Assert.False(done);
        AnimationUtils.StopFadeAnimation(group);
        // Read after the stop, so the test shows that the value no longer moves; stopping must not
        // run the completion either.
        float stopped = group.Alpha;
        _host.Run(0.5f);
        Assert.Equal(stopped, group.Alpha);
        Assert.False(done);
    }

    [Fact]
    public void TheFadeWaitsForItsDelay()
    {
        var group = _panel.GameObject.AddComponent<CanvasGroup>();
        // The fade occupies 0.5 s to 0.7 s: at 0.45 s the alpha is still untouched, and at 0.75 s
        // it has reached 0.
        AnimationUtils.FadeInOutAnimation(group, 0f, 0.2f, Ease.Linear, delay: 0.5f);
        _host.Run(0.45f);
        Assert.Equal(1f, group.Alpha);
        _host.Run(0.3f);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void TheCounterShowsThousandsSeparators()
    {
        var text = UI.Create("Coins", _panel).AddText("0");
        bool done = false;
        AnimationUtils.TmpTextCounterAnimation(text, 500, 12500, Ease.Linear, 1f, () => done = true);
        // The starting number is written by the call itself, replacing the "0" before the first
        // frame.
        Assert.Equal("500", text.Value);
        _host.Run(1.05f);
        Assert.Equal("12,500", text.Value);
        Assert.True(done);
    }

    [Fact]
    public void ColourChangesTakeHalfASecondByDefault()
    {
        var image = _panel.AddImage(Color.White);
        bool done = false;
        AnimationUtils.ChangeButtonColor(image, Color.Black, OnComplete: () => done = true);
        _host.Run(0.25f);
        Assert.InRange(image.Color.R, 0.2f, 0.8f); // in-out circular is half way at half time
        // Brings the total to 0.55 s, just past the default half second.
        _host.Run(0.3f);
        Assert.Equal(Color.Black, image.Color);
        Assert.True(done);
    }
}
