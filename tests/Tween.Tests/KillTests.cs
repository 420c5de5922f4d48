/*
 * Covers the ways a tween can end or be held other than by running out: killing or pausing by
 * target, forced completion, a destroyed target and a setter that throws. Tests start tweens on
 * plain Box values or on transforms, step the host part of the way, act, and then step on to see
 * that nothing more changes. They also check that tweens on other targets carry on, and which
 * callbacks ran in what order.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Tween.Tests;

public class KillTests : HostTest
{
    /// <summary>
    /// Thirty frames are half of the one-second linear tween, so a plain kill leaves the value at
    /// 5. With complete set, the value jumps to 10 and the completion callback runs before the kill
    /// callback.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, new[] { "kill" })]
    [InlineData(true, 10f, new[] { "complete", "kill" })]
    public void Killing_by_target_stops_or_completes_its_tweens_only(bool complete, float expected, string[] events)
    {
        var target = new object();
        var box = new Box();
        var other = new Box();
        Tweens.To(() => box.Value, v => box.Value = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(target)
            .OnComplete(() => box.Events.Add("complete")).OnKill(() => box.Events.Add("kill"));
        var untouched = Tweens.To(() => other.Value, v => other.Value = v, 1f, 1f).SetTarget(new object());
        Host.Step(30);

        // The result is the number of tweens hit, so it also shows that the tween with the other
        // target was passed over.
        Assert.Equal(1, Tweens.Kill(target, complete));
        Assert.Equal(expected, box.Value, 3);
        Assert.Equal(events, box.Events);
        Assert.False(Tweens.IsTweening(target));

        // Running past the original end time shows that the killed tween neither writes its value
        // nor calls back again.
        Host.Step(60);
        Assert.Equal(expected, box.Value, 3);
        Assert.Equal(events, box.Events);
        Assert.False(untouched.IsActive); // completed on its own
        Assert.Equal(1f, other.Value);
        // Killing a target with nothing left on it is harmless and returns 0.
        Assert.Equal(0, Tweens.Kill(target));
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_starts_and_ends_it_at_once()
    {
        var box = new Box { Value = 2f };
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 4f, 1f).SetDelay(5f).SetRelative()
            .OnStart(() => box.Events.Add("start")).OnComplete(() => box.Events.Add("complete"));
        tween.Complete();
        // No frame has run, so completion itself must skip the delay, read the start value and
        // apply the relative end: 2 + 4 = 6. The start callback still comes before the completion
        // callback.
        Assert.Equal(6f, box.Value);
        Assert.Equal(new[] { "start", "complete" }, box.Events);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void A_callback_may_kill_its_own_tween_and_others()
    {
        var a = new Box();
        var b = new Box();
        var target = new object();
        Tweens.To(() => b.Value, v => b.Value = v, 1f, 1f).SetTarget(target);
        Tweener? self = null;
        self = Tweens.To(() => a.Value, v => a.Value = v, 1f, 1f).SetTarget(target)
            .OnUpdate(() => { if (a.Value > 0.5f) Tweens.Kill(target); });
        Host.Step(60);
        Assert.False(self.IsActive);
        // Both values stop soon after the half-way mark. Reaching 1 would mean that a tween had
        // survived the kill.
        Assert.InRange(a.Value, 0.5f, 0.9f);
        Assert.InRange(b.Value, 0.5f, 0.9f);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_destroyed_target_kills_its_tween_silently()
    {
        var go = new GameObject("panel");
        int completions = 0;
        var tween = go.Transform.TweenLocalMoveY(100f, 1f).OnComplete(() => completions++);
        var paused = go.Transform.TweenScale(0f, 1f);
        // A paused tween makes no progress, yet it must also be removed when its target goes.
        paused.Pause();
        Host.Step(10);
        EngineObject.Destroy(go);
        Host.Step(60);
        Assert.False(tween.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
        // Losing the target does not count as completing, so the callback must not run.
        Assert.Equal(0, completions);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_piece_whose_target_is_destroyed_drops_out_and_the_sequence_goes_on()
    {
        var go = new GameObject("coin");
        var box = new Box();
        var seq = Tweens.Sequence()
            .Append(go.Transform.TweenScale(2f, 0.5f))
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f));
        Host.Step(10);
        // The coin goes while its own piece is playing. The second piece must still run to 1 and
        // the sequence must then end normally.
        EngineObject.Destroy(go);
        Host.Step(60);
        Assert.Equal(1f, box.Value);
        Assert.False(seq.IsActive);
        Assert.DoesNotContain(Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_failing_setter_is_logged_once_and_does_not_stop_other_tweens()
    {
        var box = new Box();
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Host.Step(60);
        Assert.False(broken.IsActive);
        Assert.Equal(1f, box.Value);
        // One entry over 60 frames shows that the tween is dropped at its first failure and not
        // tried again each frame.
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void Killing_by_game_object_finds_the_tweens_on_its_components()
    {
        var go = new GameObject("popup");
        var other = new GameObject("other");
        go.Transform.TweenLocalMoveY(5f, 1f);
        go.Transform.TweenScale(0f, 1f);
        other.Transform.TweenScale(0f, 1f);
        Assert.True(Tweens.IsTweening(go));
        // The tweens were started on the transform, but the game object that owns it matches them
        // too.
        Assert.Equal(2, Tweens.Kill(go));
        Assert.False(Tweens.IsTweening(go.Transform));
        Assert.True(Tweens.IsTweening(other.Transform));
    }

    [Fact]
    public void Pausing_by_target_holds_every_tween_on_it()
    {
        var t = new GameObject("card").Transform;
        var other = new GameObject("other card").Transform;
        t.TweenScale(Vector3.Zero, 1f);
        t.TweenLocalMove(Vector3.One, 1f);
        other.TweenScale(Vector3.Zero, 1f);
        Host.Step(10);
        Assert.Equal(2, Tweens.Pause(t));
        // IsTweening is false for paused tweens, so it tells whether something is moving, not
        // whether tweens exist.
        Assert.False(Tweens.IsTweening(t));
        Assert.True(Tweens.IsTweening(other));
        var scale = t.LocalScale;
        var otherScale = other.LocalScale;
        Host.Step(30);
        Assert.Equal(scale, t.LocalScale);
        Assert.True(other.LocalScale.X < otherScale.X, "a tween on another target keeps running");
        Tweens.Play(t);
        Host.Step(60);
        // Ten frames ran before the pause, so 60 more cover the rest. The comparison is exact, as
        // the last step must land on the end value itself.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        Assert.Equal(Vector3.One, t.LocalPosition);
    }
}
