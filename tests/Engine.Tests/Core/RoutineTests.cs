/*
 * Checks routines, the things they can wait for, and timed calls made through Invoke. The
 * constructor gives each test a new host with one owner behaviour that has already been through a
 * frame, and Dispose closes the host. Tests start routines on that owner, step the frames and
 * watch counters or logs to see in which frame, and at which point within it, a routine resumes.
 * The later tests cover how routines and timed calls end: by a stop, an exception, a cancel, or
 * the loss of their owner.
 */
using System.Collections;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    /// <summary>
    /// The entries mark the phases of a frame, so a test can place a routine's own entry between
    /// them.
    /// </summary>
    private sealed class Owner : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void FixedUpdate() => Log.Add("fixed");
        protected override void Update() => Log.Add("update");
        protected override void LateUpdate() => Log.Add("late");
    }

    /// <summary>
    /// Lets a test decide the moment at which an operation completes.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    private readonly HeadlessHost _host;
    private readonly Owner _owner;

    public RoutineTests()
    {
        _host = new HeadlessHost();
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
        _owner = new GameObject("owner").AddComponent<Owner>();
        // Takes the owner past its first frame, so the tests do not mix its start-up with what
        // they measure.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The second of three handlers throws. The exception is logged as an error, the third handler
    /// still hears of the completion, and Finish returns normally.
    /// </summary>
    [Fact]
    public void A_failing_completion_handler_does_not_keep_the_others_from_hearing()
    {
        var op = new ManualOperation();
        var heard = new List<string>();
        op.Completed += _ => heard.Add("first");
        op.Completed += _ => throw new InvalidOperationException("broken listener");
        op.Completed += _ => heard.Add("third");
        op.Finish();
        Assert.Equal(new[] { "first", "third" }, heard);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("broken listener"));
    }

    /// <summary>
    /// A null wait acts as a plain yield, so done then runs one frame after the start.
    /// </summary>
    private static IEnumerator After(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Frames run until <paramref name="done"/> turns true (0 = already true after the first step).</summary>
    private int FramesUntil(Func<bool> done, int limit = 600)
    {
        // Counting begins at 1, so a condition that holds after the first step gives 1. A result
        // of -1 means that the limit ran out first.
        for (int i = 1; i <= limit; i++)
        {
            _host.Step();
            if (done()) return i;
        }
        return -1;
    }

    [Fact]
    public void First_step_runs_at_once_and_a_plain_yield_resumes_next_frame()
    {
        int steps = 0;
        _owner.StartCoroutine(Count());
        // The routine runs up to its first yield inside StartCoroutine, so one step is counted
        // before any frame.
        Assert.Equal(1, steps);
        _host.Step();
        Assert.Equal(2, steps);
        _host.Step();
        Assert.Equal(3, steps);

        IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Scaled_wait_resumes_once_its_seconds_have_passed(float seconds, int frames)
    {
        bool done = false;
        _owner.StartCoroutine(After(new WaitForSeconds(seconds), () => done = true));
        int n = FramesUntil(() => done);
        // At 60 frames a second, 0.5 seconds is 30 frames. One more is accepted, because summed
        // float frame times need not land exactly on the wait.
        Assert.InRange(n, frames, frames + 1);
    }

    [Fact]
    public void Wait_until_and_wait_while_resume_in_the_frame_the_condition_changes()
    {
        bool flag = false, untilDone = false, whileDone = false;
        _owner.StartCoroutine(After(new WaitUntil(() => flag), () => untilDone = true));
        // The condition is the reverse of the other one, so both waits end on the same change of
        // the flag.
        _owner.StartCoroutine(After(new WaitWhile(() => !flag), () => whileDone = true));
        _host.Step(5);
        Assert.False(untilDone || whileDone);
        flag = true;
        _host.Step();
        Assert.True(untilDone);
        Assert.True(whileDone);
    }

    [Fact]
    public void End_of_frame_wait_resumes_after_late_update_of_the_same_frame()
    {
        _owner.Log.Clear();
        _owner.StartCoroutine(After(WaitForEndOfFrame.Instance, () => _owner.Log.Add("end")));
        Assert.Empty(_owner.Log);
        _host.Step();
        Assert.Equal("end", _owner.Log[^1]);
        // The entry just before "end" is "late", so the routine resumed after LateUpdate of that
        // frame.
        Assert.Equal("late", _owner.Log[^2]);
    }

    [Fact]
    public void Fixed_wait_resumes_right_after_the_next_physics_step()
    {
        _owner.Log.Clear();
        _owner.StartCoroutine(After(WaitForFixedUpdate.Instance, () => _owner.Log.Add("resumed")));
        // A frame may hold no physics step, so up to five frames are allowed for one to arrive.
        Assert.True(FramesUntil(() => _owner.Log.Contains("resumed"), 5) > 0);
        int at = _owner.Log.IndexOf("resumed");
        Assert.Equal("fixed", _owner.Log[at - 1]);
        // No earlier "fixed" entry exists, so the routine resumed after the first physics step and
        // did not skip one.
        Assert.DoesNotContain("fixed", _owner.Log.Take(at - 1));
    }

    /// <summary>
    /// The outer routine waits in turn for a bare enumerator, a started coroutine and an operation.
    /// Five steps are enough for the first two, after which it stays at the operation until Finish
    /// is called, and the next step lets it go on.
    /// </summary>
    [Fact]
    public void Nested_routines_and_operations_are_waited_for()
    {
        var log = new List<string>();
        var op = new ManualOperation();
        _owner.StartCoroutine(Outer());
        _host.Step(5);
        Assert.Equal(new[] { "inner", "started", "child done" }, log);
        op.Finish();
        _host.Step();
        Assert.Equal(new[] { "inner", "started", "child done", "op done" }, log);

        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("started");
            yield return _owner.StartCoroutine(After(null, () => { }));
            log.Add("child done");
            yield return op;
            log.Add("op done");
        }

        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void A_routine_ends_when_its_owner_goes_away_or_it_is_stopped(string how)
    {
        int ticks = 0;
        var co = _owner.StartCoroutine(Tick());
        _host.Step(2);
        switch (how)
        {
            case "destroy": EngineObject.Destroy(_owner); break;
            case "deactivate": _owner.GameObject.SetActive(false); break;
            default: _owner.StopCoroutine(co); break;
        }
        _host.Step();
        // The count is taken after a further step, because Destroy takes effect at the end of the
        // frame. Only ticks after that point would be wrong.
        int at = ticks;
        // Activating the owner again must not revive the routine, so the count has to stay put
        // over the next three frames.
        if (how == "deactivate") _owner.GameObject.SetActive(true);
        _host.Step(3);
        Assert.Equal(at, ticks);
        Assert.True(co.IsDone);

        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    /// <summary>
    /// The routine switches off its own object while it is running. It still reaches its next
    /// yield, but the enumerator handed over there is never entered, so neither "inner" nor "after"
    /// appears and no routine is left running.
    /// </summary>
    [Fact]
    public void A_routine_that_deactivates_its_own_object_stops_there()
    {
        var log = new List<string>();
        _owner.StartCoroutine(SelfStop());
        _host.Step(3);
        Assert.Equal(new[] { "before" }, log);
        Assert.Equal(0, _host.Context.Routines.RunningCount);

        IEnumerator SelfStop()
        {
            log.Add("before");
            _owner.GameObject.SetActive(false);
            yield return Inner();
            log.Add("after");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield break;
        }
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        _owner.GameObject.SetActive(false);
        bool ran = false;
        var co = _owner.StartCoroutine(After(null, () => ran = true));
        _host.Step(2);
        Assert.False(ran);
        // The caller gets a handle that is already done, not null, so waiting on it ends.
        Assert.True(co.IsDone);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Exceptions_in_a_routine_end_it_and_are_logged()
    {
        int after = 0;
        _owner.StartCoroutine(Throws());
        _host.Step(3);
        Assert.Equal(0, after);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));

        // The first yield moves the exception into a later frame, so it is raised while the host
        // steps and not inside StartCoroutine.
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
#pragma warning disable CS0162
            after++;
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_only_its_own_routine()
    {
        int ticks = 0;
        bool armed = false;
        _owner.StartCoroutine(After(new WaitUntil(() => armed ? throw new InvalidOperationException("gone") : false), () => { }));
        _owner.StartCoroutine(Tick());
        _host.Step();
        armed = true;
        _host.Step(3);
        // One tick at the start, one in the first step and three more afterwards make 5, so the
        // failing condition cost the other routine no frame. The one routine still running is this
        // ticking one.
        Assert.Equal(5, ticks);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("gone"));
        Assert.Equal(1, _host.Context.Routines.RunningCount);

        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    // Timed calls --------------------------------------------------------------------------

    [Fact]
    public void Invoke_runs_once_after_its_delay_and_pauses_with_time()
    {
        // The delay counts scaled time: 0.45 seconds pass, then a second at time scale zero adds
        // nothing, and another 0.1 brings the total to 0.55, past the 0.5 that was asked for.
        int calls = 0;
        _owner.Invoke(() => calls++, 0.5f);
        _host.Run(0.45f);
        Assert.Equal(0, calls);
        Assert.True(_owner.IsInvoking());
        Time.TimeScale = 0f;
        _host.Run(1f);
        Assert.Equal(0, calls);
        Time.TimeScale = 1f;
        _host.Run(0.1f);
        Assert.Equal(1, calls);
        _host.Run(1f);
        Assert.Equal(1, calls);
        Assert.False(_owner.IsInvoking());
    }

    [Fact]
    public void Invoke_repeating_calls_at_its_rate_until_cancelled()
    {
        int calls = 0;
        // Kept in a variable because CancelInvoke and IsInvoking are given the action to look for.
        // A second lambda with the same body would be a different delegate.
        Action tick = () => calls++;
        _owner.InvokeRepeating(tick, 0.1f, 0.25f);
        _host.Run(1.0f); // due at 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, calls);
        _owner.CancelInvoke(tick);
        _host.Run(1f);
        Assert.Equal(4, calls);
        Assert.False(_owner.IsInvoking(tick));
    }

    [Fact]
    public void Cancel_invoke_by_action_leaves_the_others()
    {
        int a = 0, b = 0;
        Action callA = () => a++, callB = () => b++;
        _owner.Invoke(callA, 0.2f);
        _owner.Invoke(callB, 0.2f);
        _owner.CancelInvoke(callA);
        Assert.True(_owner.IsInvoking(callB));
        Assert.False(_owner.IsInvoking(callA));
        _host.Run(0.5f);
        Assert.Equal((0, 1), (a, b));
        // CancelInvoke without an argument drops both the repeating call and the single one. Both
        // would have come due within the next 0.5 seconds, so unchanged counts prove the point.
        _owner.InvokeRepeating(callA, 0f, 0.1f);
        _owner.Invoke(callB, 0.3f);
        _owner.CancelInvoke();
        _host.Run(0.5f);
        Assert.Equal((0, 1), (a, b));
    }

    /// <summary>
    /// Destroy is deferred to the end of the frame, which still comes well before the 0.2 seconds
    /// are up.
    /// </summary>
    [Fact]
    public void Timed_calls_of_a_destroyed_owner_never_run()
    {
        int calls = 0;
        _owner.Invoke(() => calls++, 0.2f);
        EngineObject.Destroy(_owner.GameObject);
        _host.Run(0.5f);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// A rate of zero is refused in the call itself, before any frame runs.
    /// </summary>
    [Fact]
    public void Invoke_repeating_rejects_a_non_positive_rate()
        => Assert.Throws<ArgumentOutOfRangeException>(() => _owner.InvokeRepeating(() => { }, 0f, 0f));
}
