/*
 * Runs iterator methods as routines, and delayed calls, against the engine's frame clock. Start
 * steps a routine at once; Advance then turns each yielded value into a WaitKind plus a time,
 * frame or object kept on the Coroutine. Update, AfterFixedStep and EndOfFrame test those waits
 * and call Advance again when one is met. New routines and calls go to side lists that are merged
 * before a pass, and finished ones are only flagged and then removed after it, so user code can
 * start or stop work while a list is being walked.
 */
using System.Collections;

namespace Mainline.Engine;

/// <summary>Base of objects a routine can yield to wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits while <see cref="KeepWaiting"/> is true; checked once per frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction, IEnumerator
{
    /// <summary>
    /// Read once when yielded and then on each Update. If that first read is false, the routine
    /// carries on in the same frame.
    /// </summary>
    public abstract bool KeepWaiting { get; }

    object? IEnumerator.Current => null;
    /// <summary>
    /// Lets an instance be started as a routine by itself: a true result comes with a null Current,
    /// which Advance treats as a one-frame wait.
    /// </summary>
    bool IEnumerator.MoveNext() => KeepWaiting;
    void IEnumerator.Reset() { }
}

/// <summary>Waits the given seconds of scaled time: it pauses while the time scale is 0.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>
    /// Holds just the length. Advance keeps the due time on the Coroutine, so one instance can be
    /// yielded repeatedly or by several routines.
    /// </summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Waits the given seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Resumes after rendering, at the end of the frame (screen capture happens here).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    /// <summary>
    /// Carries no state and is matched by type, so routines can share it.
    /// </summary>
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) => _predicate = predicate;
    public override bool KeepWaiting => _predicate();
}

/// <summary>A running routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Nested iterators, innermost on top. Only the top one is stepped, and an empty stack means
    /// the routine has ended.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal Behaviour? Owner;
    internal WaitKind Wait;
    /// <summary>
    /// On the scaled or the unscaled clock, depending on Wait; the two drift apart whenever the
    /// time scale is not 1.
    /// </summary>
    internal float WaitUntilTime;
    internal int WaitFrame;
    /// <summary>
    /// The Coroutine or CustomYieldInstruction being waited on. Update casts it according to Wait,
    /// so the two must be set together.
    /// </summary>
    internal object? WaitObject;
    internal int LastStepFrame = -1;

    public bool IsDone { get; internal set; }

    /// <summary>
    /// A handle that is done from the start, so a routine that yields it goes on without waiting.
    /// </summary>
    internal static Coroutine CreateFinished(Behaviour owner) => new() { Owner = owner, IsDone = true };
}

/// <summary>
/// Decides which pass may resume a routine: EndOfFrame and FixedUpdate are woken through
/// ResumeWhere, the other kinds by Update.
/// </summary>
internal enum WaitKind
{
    None,
    NextFrame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    FixedUpdate,
    Routine,
    Custom,
}

/// <summary>A delayed or repeating call started with Invoke / InvokeRepeating.</summary>
public sealed class TimedCall
{
    internal Behaviour Owner = null!;
    internal Action Action = null!;
    internal float DueTime;
    /// <summary>
    /// Seconds between calls; 0 or less means the call runs once.
    /// </summary>
    internal float Repeat;

    public bool IsCancelled { get; internal set; }

    public void Cancel() => IsCancelled = true;
}

/// <summary>Steps routines and timed calls once per frame, at the points of the frame they wait for.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext _ctx;
    private readonly List<Coroutine> _running = new(64);
    /// <summary>
    /// Routines started since the last merge, kept apart so that a step which starts another
    /// routine does not change the list being walked.
    /// </summary>
    private readonly List<Coroutine> _added = new(16);
    private readonly List<TimedCall> _calls = new(16);
    private readonly List<TimedCall> _addedCalls = new(8);

    internal RoutineScheduler(EngineContext ctx) => _ctx = ctx;

    /// <summary>
    /// Looks in both lists and skips finished entries that no pass has removed yet.
    /// </summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var c in _running) if (!c.IsDone) n++;
            foreach (var c in _added) if (!c.IsDone) n++;
            return n;
        }
    }

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { Owner = owner };
        co.Stack.Push(routine);
        // Listed before its first step, so that the step can stop it (by deactivating its object).
        _added.Add(co);
        Advance(co);
        if (co.IsDone) _added.Remove(co);
        return co;
    }

    /// <summary>
    /// Also releases a routine that is waiting on this one, because a stop sets IsDone just as a
    /// normal end does.
    /// </summary>
    internal void Stop(Coroutine co) => Finish(co);

    internal void StopAll(Behaviour owner)
    {
        // Finish only marks entries, so neither list changes while it is enumerated.
        foreach (var c in _running) if (ReferenceEquals(c.Owner, owner)) Finish(c);
        foreach (var c in _added) if (ReferenceEquals(c.Owner, owner)) Finish(c);
    }

    internal TimedCall Invoke(Behaviour owner, Action action, float delay, float repeat)
    {
        // A negative delay counts as 0. Even then the action does not run here, but in UpdateCalls
        // at the earliest.
        var call = new TimedCall { Owner = owner, Action = action, DueTime = _ctx.Time.Time + MathF.Max(0f, delay), Repeat = repeat };
        _addedCalls.Add(call);
        return call;
    }

    internal void CancelInvokes(Behaviour owner, Action? action)
    {
        foreach (var c in _calls) if (Matches(c, owner, action)) c.IsCancelled = true;
        foreach (var c in _addedCalls) if (Matches(c, owner, action)) c.IsCancelled = true;
    }

    internal bool IsInvoking(Behaviour owner, Action? action)
    {
        foreach (var c in _calls) if (!c.IsCancelled && Matches(c, owner, action)) return true;
        foreach (var c in _addedCalls) if (!c.IsCancelled && Matches(c, owner, action)) return true;
        return false;
    }

    /// <summary>
    /// A null action matches whatever the owner has scheduled. Delegates compare by target and
    /// method, so a fresh delegate for the same method of the same object still matches.
    /// </summary>
    private static bool Matches(TimedCall c, Behaviour owner, Action? action)
        => ReferenceEquals(c.Owner, owner) && (action is null || c.Action == action);

    /// <summary>Ends every routine of an owner that was destroyed or whose object was deactivated.</summary>
    internal void OnOwnerGone(Behaviour owner, bool destroyed)
    {
        // Deactivation ends routines but leaves timed calls scheduled; destruction cancels those
        // too.
        StopAll(owner);
        if (destroyed) CancelInvokes(owner, null);
    }

    private void Finish(Coroutine co)
    {
        // Can run in the middle of the routine's own step, which is why Advance tests IsDone right
        // after MoveNext.
        co.IsDone = true;
        co.Stack.Clear();
        co.WaitObject = null;
    }

    /// <summary>Resumes routines waiting for the next physics step (after the step has run).</summary>
    internal void AfterFixedStep() => ResumeWhere(WaitKind.FixedUpdate);

    /// <summary>Resumes routines waiting for the end of the frame (after rendering).</summary>
    internal void EndOfFrame() => ResumeWhere(WaitKind.EndOfFrame);

    private void ResumeWhere(WaitKind kind)
    {
        // Merging first lets a routine started earlier in this frame resume at this point if it
        // already waits for it.
        MergeAdded();
        // Each entry is visited once, so a routine that yields the same wait again stays put until
        // the next pass.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone || co.Wait != kind) continue;
            co.Wait = WaitKind.None;
            Advance(co);
        }
        Compact();
    }

    /// <summary>The per-frame resume point: frame waits, timed waits, conditions, nested routines and timed calls.</summary>
    internal void Update()
    {
        MergeAdded();
        var t = _ctx.Time;
        int frame = t.FrameCount;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            // Catches owners that went away without OnOwnerGone having ended the routine. A
            // routine with no owner skips this test.
            if (co.Owner is { } owner && (owner.IsDestroyed || !owner.IsAttached)) { Finish(co); continue; }
            bool ready;
            try
            {
                // A routine that yields null in frame 10 has WaitFrame 10 and is ready from frame
                // 11. One that yields WaitForSeconds(0.5) at time 2.0 is ready in the first Update
                // where Time is at least 2.5.
                ready = co.Wait switch
                {
                    WaitKind.None => co.LastStepFrame != frame,
                    WaitKind.NextFrame => co.WaitFrame < frame,
                    WaitKind.ScaledTime => t.Time >= co.WaitUntilTime,
                    WaitKind.RealTime => t.UnscaledTime >= co.WaitUntilTime,
                    WaitKind.Routine => ((Coroutine)co.WaitObject!).IsDone,
                    WaitKind.Custom => !((CustomYieldInstruction)co.WaitObject!).KeepWaiting,
                    _ => false,
                };
            }
            catch (Exception e)
            {
                // A wait condition that throws ends its own routine, like an exception inside it.
                Debug.LogException(e, co.Owner);
                Finish(co);
                continue;
            }
            if (!ready) continue;
            co.Wait = WaitKind.None;
            co.WaitObject = null;
            Advance(co);
        }
        Compact();
        UpdateCalls();
    }

    private void UpdateCalls()
    {
        // A call scheduled by an action in the loop below stays in the side list until the next
        // Update, even with no delay.
        if (_addedCalls.Count > 0) { _calls.AddRange(_addedCalls); _addedCalls.Clear(); }
        float now = _ctx.Time.Time;
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _calls[i];
            if (c.IsCancelled) continue;
            if (c.Owner.IsDestroyed) { c.IsCancelled = true; continue; }
            if (now < c.DueTime) continue;
            // Updated before the action runs, so a one-shot call no longer counts as invoking
            // inside its own action. Repeats step from the due time, not from now, to keep their
            // rhythm: due at 1.0 with repeat 0.5, a frame at 1.7 fires once and sets 1.5, and the
            // next frame fires again.
            if (c.Repeat > 0f) c.DueTime += c.Repeat; else c.IsCancelled = true;
            // While the object is inactive a repeating call uses up its turn silently, but a
            // one-shot call still fires.
            if (!c.Owner.GameObject.ActiveInHierarchy && c.Repeat > 0f) continue;
            try { c.Action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        _calls.RemoveAll(static c => c.IsCancelled);
    }

    private void MergeAdded()
    {
        if (_added.Count == 0) return;
        _running.AddRange(_added);
        _added.Clear();
    }

    private void Compact()
    {
        // Walks backwards so that a removal does not shift entries still to be checked.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].IsDone) _running.RemoveAt(i);
    }

    /// <summary>Runs the routine to its next wait, or to its end.</summary>
    private void Advance(Coroutine co)
    {
        var t = _ctx.Time;
        co.LastStepFrame = t.FrameCount;
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e, co.Owner);
                Finish(co);
                return;
            }
            // Stopped during its own step.
            if (co.IsDone) return;
            // The inner iterator has ended, so the one that yielded it is stepped next, within the
            // same frame.
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    co.Wait = WaitKind.NextFrame;
                    co.WaitFrame = t.FrameCount;
                    return;
                case WaitForSeconds w:
                    co.Wait = WaitKind.ScaledTime;
                    co.WaitUntilTime = t.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.Wait = WaitKind.RealTime;
                    co.WaitUntilTime = t.UnscaledTime + r.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.Wait = WaitKind.FixedUpdate;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Wait = WaitKind.Routine;
                    // A routine is listed ahead of one it starts itself, so when that one ends
                    // during Update, the waiting routine resumes in the following Update.
                    co.WaitObject = other;
                    return;
                // Must come before the IEnumerator case, which would also match this type and push
                // it onto the stack.
                case CustomYieldInstruction custom:
                    bool keepWaiting;
                    try { keepWaiting = custom.KeepWaiting; }
                    catch (Exception e)
                    {
                        Debug.LogException(e, co.Owner);
                        Finish(co);
                        return;
                    }
                    if (!keepWaiting) continue;
                    co.Wait = WaitKind.Custom;
                    co.WaitObject = custom;
                    return;
                case IEnumerator nested:
                    // The nested iterator takes its first step right away, without losing a frame.
                    // An exception in it ends the whole routine, since the outer iterator is not
                    // the one calling it.
                    co.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame, as a plain yield does.
                    co.Wait = WaitKind.NextFrame;
                    co.WaitFrame = t.FrameCount;
                    return;
            }
        }
        Finish(co);
    }

    /// <summary>
    /// Drops the entries without marking them done, so a handle kept elsewhere does not change its
    /// IsDone. Call it outside the passes, which index _running by a count taken beforehand.
    /// </summary>
    internal void Clear()
    {
        _running.Clear();
        _added.Clear();
        _calls.Clear();
        _addedCalls.Clear();
    }
}
