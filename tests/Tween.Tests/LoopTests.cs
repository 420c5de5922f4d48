namespace Mainline.Tween.Tests;

public class LoopTests : HostTest
{
    // A linear 0 -> 1 tween of 1 s, sampled at a time (frames of 1/60 s).
    [Theory]
    [InlineData(2, LoopType.Yoyo, 75, 0.75f)]    // a quarter into the way back
    [InlineData(2, LoopType.Yoyo, 120, 0f)]      // there and back: ends at the start
    [InlineData(3, LoopType.Yoyo, 180, 1f)]      // there, back and there again
    [InlineData(3, LoopType.Restart, 75, 0.25f)] // a quarter into the second pass
    [InlineData(3, LoopType.Restart, 180, 1f)]
    [InlineData(-1, LoopType.Yoyo, 615, 0.25f)]  // pass 10 goes forward again
    [InlineData(-1, LoopType.Yoyo, 675, 0.75f)]  // pass 11 comes back
    [InlineData(-1, LoopType.Restart, 615, 0.25f)]
    public void Looping_tweens_pass_through_the_expected_values(int loops, LoopType type, int frames, float expected)
    {
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        Host.Step(frames);
        Assert.Equal(expected, box.Value, 3);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 120, 0f)]
    [InlineData(3, LoopType.Yoyo, 180, 1f)]
    [InlineData(4, LoopType.Restart, 240, 1f)]
    public void Finite_loops_complete_once_after_all_passes(int loops, LoopType type, int frames, float final)
    {
        var box = new Box();
        int completions = 0;
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetLoops(loops, type).OnComplete(() => completions++);
        Host.Step(frames - 1);
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);
        Host.Step();
        Assert.Equal(1, completions);
        Assert.Equal(final, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_yoyo_way_back_mirrors_the_ease_in_time()
    {
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Host.Step(15);
        float forwardAtQuarter = box.Value;
        Host.Step(90); // 0.75 s into the way back = 0.25 s before its end
        Assert.Equal(forwardAtQuarter, box.Value, 3);
    }

    [Fact]
    public void An_endless_loop_never_completes_and_killing_it_reports_the_kill_only()
    {
        var box = new Box();
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f)
            .SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => box.Events.Add("complete"))
            .OnKill(() => box.Events.Add("kill"));
        Host.Step(600);
        Assert.True(tween.IsPlaying);
        Assert.Empty(box.Events);
        tween.Kill();
        Host.Step();
        Assert.Equal(new[] { "kill" }, box.Events);
        Assert.False(tween.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Yoyo, 90, 0f)]     // on a way back
    [InlineData(LoopType.Yoyo, 30, 0f)]     // on the first way there
    [InlineData(LoopType.Yoyo, 630, 0f)]    // on a later way there
    [InlineData(LoopType.Restart, 75, 0f)]  // inside the second pass
    [InlineData(LoopType.Yoyo, 30, 2f)]     // still in its delay
    public void Completing_an_endless_loop_lands_on_the_end_value_once(LoopType type, int frames, float delay)
    {
        var box = new Box { Value = 3f };
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear).SetDelay(delay)
            .SetLoops(-1, type).OnComplete(() => box.Events.Add("complete"));
        Host.Step(frames);
        tween.Complete();
        Assert.Equal(1f, box.Value);
        Assert.Equal(new[] { "complete" }, box.Events);
        Assert.False(tween.IsActive);
        Host.Step(60);
        Assert.Equal(1f, box.Value);
        Assert.Single(box.Events);
    }

    [Fact]
    public void A_delay_comes_before_the_first_pass_only()
    {
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(1f).SetLoops(2, LoopType.Restart);
        Host.Step(60 + 30 + 15);
        Assert.Equal(0.5f, box.Value, 3);
    }
}
