/*
 * Checks when tweens start, move and complete, counted in host frames of 1/60 s, and what value
 * they hold at each point. A typical test creates a tween over a local variable or a Box through a
 * getter and a setter, steps to one frame before an event, asserts that nothing has happened yet,
 * then steps over it. Delays, pauses, the time scale and callbacks each shift that moment. The
 * default ease, the active count and the time scale are static state, which a test reads or
 * changes beside its own host.
 */
using Mainline.Engine;

namespace Mainline.Tween.Tests;

public class TimingTests : HostTest
{
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(1.4f, 84)]
    [InlineData(0.25f, 15)]
    public void A_tween_completes_on_the_first_frame_its_duration_has_passed(float duration, int frames)
    {
        var box = new Box();
        int completions = 0;
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 10f, duration).OnComplete(() => completions++);

        // One frame short of the end, such as 83 of the 84 frames in 1.4 s, the tween must still
        // be running and below its end value. This catches rounding in the summed time that would
        // finish it early.
        Host.Step(frames - 1);
        Assert.True(tween.IsPlaying);
        Assert.Equal(0, completions);
        Assert.True(box.Value < 10f);

        Host.Step();
        Assert.Equal(1, completions);
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsActive);

        // Further frames must not complete it again, and it must have left the active count.
        Host.Step(5);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.OutQuad, 7.5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    public void The_value_follows_the_ease_at_half_time(Ease ease, float expected)
    {
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(ease);
        // At half time OutQuad gives 1 - 0.5 * 0.5 = 0.75 and InQuad 0.5 * 0.5 = 0.25, each times
        // the end value of 10.
        Host.Step(30);
        Assert.Equal(expected, box.Value, 3);
    }

    // Values that start away from zero: a quarter of the way from start to end, on every axis.
    [Theory]
    [InlineData("float")]
    [InlineData("int")]
    [InlineData("vector2")]
    [InlineData("vector3")]
    [InlineData("colour")]
    public void Every_kind_of_value_blends_from_its_own_start(string kind)
    {
        // Filled by the setters alone, so it stays null and fails the assert if no value is ever
        // written.
        string? seen = null;
        string expected;
        switch (kind)
        {
            case "float":
            {
                float v = 10f;
                Tweens.To(() => v, x => { v = x; seen = x.ToString("0.###"); }, 30f, 1f).SetEase(Ease.Linear);
                expected = "15";
                break;
            }
            case "int":
            {
                int v = 100;
                Tweens.To(() => v, x => { v = x; seen = x.ToString(); }, 300, 1f).SetEase(Ease.Linear);
                expected = "150";
                break;
            }
            case "vector2":
            {
                var v = new System.Numerics.Vector2(10, -20);
                Tweens.To(() => v, x => { v = x; seen = $"{x.X:0.###} {x.Y:0.###}"; }, new System.Numerics.Vector2(30, 20), 1f).SetEase(Ease.Linear);
                expected = "15 -10";
                break;
            }
            case "vector3":
            {
                var v = new System.Numerics.Vector3(10, -20, 4);
                Tweens.To(() => v, x => { v = x; seen = $"{x.X:0.###} {x.Y:0.###} {x.Z:0.###}"; }, new System.Numerics.Vector3(30, 20, 8), 1f).SetEase(Ease.Linear);
                expected = "15 -10 5";
                break;
            }
            default:
            {
                var v = new Color(0.2f, 1f, 0.4f, 0.8f);
                Tweens.To(() => v, x => { v = x; seen = $"{x.R:0.###} {x.G:0.###} {x.B:0.###} {x.A:0.###}"; }, new Color(0.6f, 0.6f, 0.8f, 0.4f), 1f).SetEase(Ease.Linear);
                expected = "0.3 0.9 0.5 0.7";
                break;
            }
        }
        // For example the float goes 10 + 20 / 4 = 15, the y axis -20 + 40 / 4 = -10, and red 0.2
        // + 0.4 / 4 = 0.3.
        Host.Step(15);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void The_default_ease_is_out_quad_settable_and_fresh_in_each_new_host()
    {
        var box = new Box();
        var first = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, first.Ease);

        // The default is taken when a tween is created: later tweens get the new one and the first
        // keeps its own.
        Tweens.DefaultEase = Ease.InOutSine;
        Assert.Equal(Ease.InOutSine, Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).Ease);
        Assert.Equal(Ease.OutQuad, first.Ease);

        // Creating a second host resets the static tween state, so the default ease is back and
        // the two tweens made above no longer count.
        using var next = new HeadlessHost();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_custom_curve_replaces_the_ease()
    {
        var box = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(t => t < 0.5f ? 0f : 1f);
        // Frame 29 is at 0.483 and frame 31 at 0.517 of the duration, one on each side of the
        // jump. Frame 30 would sit right on it, where rounding could decide the result.
        Host.Step(29);
        Assert.Equal(0f, box.Value);
        Host.Step(2);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var box = new Box { Value = 1f };
        int starts = 0;
        Tweens.To(() => box.Value, v => box.Value = v, 5f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => starts++);

        Host.Step(15);
        box.Value = 3f; // changed during the delay: the tween starts from here
        // 29 frames in all, one short of the delay of 0.5 s, so OnStart has not run and the tween
        // has not overwritten the 3.
        Host.Step(14);
        Assert.Equal(0, starts);
        Assert.Equal(3f, box.Value);

        // Frame 45 is 0.25 s past the delay, half way from 3 to 5. Starting from the 1 held at
        // creation would give 3 instead.
        Host.Step(1 + 15);
        Assert.Equal(1, starts);
        Assert.Equal(4f, box.Value, 3);
        Host.Step(15);
        Assert.Equal(5f, box.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_started_from_a_completion_waits_for_the_next_frame()
    {
        var box = new Box();
        Tweener? second = null;
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => second = Tweens.To(() => box.Value, v => box.Value = v, 2f, 0.5f).SetEase(Ease.Linear));
        // The first tween completes in this step and creates the second, which must not move until
        // the next frame.
        Host.Step(30);
        Assert.Equal(1f, box.Value);
        // The second needs 30 frames of its own: after 29 it is still playing, and the one after
        // ends it.
        Host.Step(29);
        Assert.True(second!.IsPlaying);
        Host.Step();
        Assert.Equal(2f, box.Value);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_real_time_tween_runs_while_the_time_scale_is_0_and_a_scaled_one_is_frozen()
    {
        var real = new Box();
        var scaled = new Box();
        Tweens.To(() => real.Value, v => real.Value = v, 1f, 1f).SetRealTime().SetEase(Ease.Linear);
        Tweens.To(() => scaled.Value, v => scaled.Value = v, 1f, 1f).SetEase(Ease.Linear);
        // Set after both tweens exist, so the scale is shown to act on running tweens and not just
        // at creation.
        Time.TimeScale = 0f;

        Host.Step(30);
        Assert.Equal(0.5f, real.Value, 3);
        Assert.Equal(0f, scaled.Value);
        Host.Step(30);
        Assert.Equal(1f, real.Value);
        Assert.Equal(0f, scaled.Value);

        // At double speed 15 frames count as 0.5 s. The 60 frozen frames are not made up for, or
        // the tween would be finished by now.
        Time.TimeScale = 2f;
        Host.Step(15);
        Assert.Equal(0.5f, scaled.Value, 3);
    }

    [Fact]
    public void A_newer_tween_on_the_same_value_wins_while_the_older_still_runs()
    {
        var box = new Box();
        var older = Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f);
        Host.Step(30);
        var newer = Tweens.To(() => box.Value, v => box.Value = v, -5f, 1f).SetEase(Ease.Linear);
        // The older tween ends at i = 30. The newer one's straight line has to hold on the frames
        // when both write the value as well as on those after.
        for (int i = 1; i <= 60; i++)
        {
            Host.Step();
            float start = newer.StartValue; // read in its first frame, after the older one moved
            Assert.Equal(start + (-5f - start) * i / 60f, box.Value, 3);
        }
        Assert.False(older.IsActive);
        Assert.False(newer.IsActive);
    }

    [Fact]
    public void A_paused_tween_holds_and_resumes_where_it_was()
    {
        var box = new Box();
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetEase(Ease.Linear);
        Host.Step(15);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        // Paused frames do not count towards the duration: 15 before and 45 after the pause make
        // the full 60.
        Host.Step(60);
        Assert.Equal(0.25f, box.Value, 3);
        tween.Play();
        Host.Step(45);
        Assert.Equal(1f, box.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void From_jumps_to_the_given_start_at_once_and_returns_to_the_current_value()
    {
        var box = new Box { Value = 4f };
        Tweens.From(() => box.Value, v => box.Value = v, 0f, 1f).SetEase(Ease.Linear);
        // The start is written by From itself, before any step; the 4 that was there becomes the
        // end value.
        Assert.Equal(0f, box.Value);
        Host.Step(30);
        Assert.Equal(2f, box.Value, 3);
        Host.Step(30);
        Assert.Equal(4f, box.Value);
    }

    [Fact]
    public void A_relative_tween_moves_by_the_end_from_the_value_at_its_start()
    {
        var box = new Box { Value = 4f };
        Tweens.To(() => box.Value, v => box.Value = v, 3f, 1f).SetRelative().SetDelay(0.1f);
        // Changed within the delay, so the end is worked out from here: 10 + 3 = 13, not 4 + 3 =
        // 7. The 66 frames cover 0.1 s of delay and 1 s of movement.
        box.Value = 10f;
        Host.Step(66);
        Assert.Equal(13f, box.Value);
    }

    [Fact]
    public void Int_tweens_round_to_whole_numbers_and_land_on_the_end()
    {
        int value = 0;
        var seen = new List<int>();
        Tweens.To(() => value, v => { value = v; seen.Add(v); }, 7, 1f).SetEase(Ease.Linear);
        Host.Step(60);
        Assert.Equal(7, value);
        // Index 29 is frame 30 because the setter runs once a frame from the first one on, even
        // when the rounded number stays the same.
        Assert.Equal(4, seen[29]); // 3.5 rounds up
        // Pairs each value with its successor, so a single step backwards fails.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.True(p.Second >= p.First));
    }

    [Fact]
    public void A_zero_length_tween_sets_its_end_on_the_next_frame()
    {
        var box = new Box();
        int completions = 0;
        Tweens.To(() => box.Value, v => box.Value = v, 3f, 0f).OnComplete(() => completions++);
        // Even with no length the tween writes nothing on creation; it needs a frame to run in.
        Assert.Equal(0f, box.Value);
        Host.Step();
        Assert.Equal(3f, box.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        int calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        Host.Step(29);
        Assert.Equal(0, calls);
        Host.Step();
        Assert.Equal(1, calls);
        Host.Step(60);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Bad_durations_and_delays_are_refused(float seconds)
    {
        // NaN has a case of its own because comparisons such as seconds < 0 are false for it, so a
        // plain range test would let it pass.
        var box = new Box();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => box.Value, v => box.Value = v, 1f, seconds));
        var ok = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ok.SetDelay(seconds));
        Assert.Throws<ArgumentOutOfRangeException>(() => ok.SetLoops(0));
    }
}
