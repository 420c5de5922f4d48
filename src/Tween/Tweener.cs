using Mainline.Engine;

namespace Mainline.Tween;

/// <summary>How a looping tween starts its next pass.</summary>
public enum LoopType
{
    /// <summary>Each pass starts again from the start value.</summary>
    Restart,
    /// <summary>Passes alternate there and back; each direction counts as one loop.</summary>
    Yoyo,
}

/// <summary>
/// A timed animation: one value tween, a callback or a sequence of them. Created through
/// <see cref="Tweens"/> (or the extension helpers), stepped once per frame by the context's runner,
/// and dropped once it completes or is killed.
/// </summary>
public abstract class Tweener
{
    internal const double EndTolerance = 1e-6;

    private double _elapsed;
    private double _lastPos = double.NaN;
    private bool _started;
    private bool _complete;
    private bool _killed;
    private bool _paused;

    internal Tweener(float duration)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration must be zero or more");
        DurationCore = duration;
    }

    /// <summary>The object the tween animates (kills by target find it); null for free tweens.</summary>
    public object? Target { get; internal set; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration => (float)DurationCore;

    internal double DurationCore { get; set; }

    /// <summary>Seconds waited before the first pass.</summary>
    public float Delay { get; internal set; }

    /// <summary>Number of passes; -1 repeats without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; }

    public Ease Ease { get; internal set; }

    /// <summary>A caller's own curve; replaces <see cref="Ease"/> when set.</summary>
    public Func<float, float>? CustomEase { get; internal set; }

    /// <summary>True: runs on unscaled time, so it keeps running while the time scale is 0.</summary>
    public bool IsRealTime { get; internal set; }

    /// <summary>False once completed (and dropped) or killed.</summary>
    public bool IsActive => !_killed;

    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !_killed && !_paused && !_complete;

    public bool IsComplete => _complete;

    public bool IsPaused => _paused;

    /// <summary>Has the first pass begun (the delay is over)?</summary>
    public bool HasStarted => _started;

    /// <summary>Seconds of the whole run after the delay; infinity for endless loops.</summary>
    public double FullDuration => Loops < 0 ? double.PositiveInfinity : DurationCore * Loops;

    /// <summary>Seconds run so far, delay included.</summary>
    public double Elapsed => _elapsed;

    internal Action? StartCallback;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal Action? KillCallback;

    internal TweenRunner? Runner { get; set; }

    /// <summary>The sequence this tween was put in; it steps the tween from then on.</summary>
    internal Sequence? Owner { get; set; }

    internal int CreatedFrame { get; set; }

    internal bool IsKilled => _killed;

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Stops the tween where it stands (or, with <paramref name="complete"/>, jumps it to its end first).</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && Owner is null) CompleteCore();
        KillCore();
    }

    /// <summary>Jumps to the end (the end value, or for endless loops the end of a forward pass), runs the completion, then drops the tween.
    /// Tweens inside a sequence follow the sequence and ignore this.</summary>
    public void Complete()
    {
        if (_killed || Owner is not null) return;
        CompleteCore();
        KillCore();
    }

    private void CompleteCore()
    {
        if (_complete) return;
        if (Loops >= 0)
        {
            Goto(FullDuration, backward: false, forceEnd: true);
            return;
        }
        // Endless: finish at the end of a forward pass.
        double d = DurationCore;
        long pass = d > 0 && _started ? (long)Math.Floor(_lastPos / d) : 0;
        if (LoopType == LoopType.Yoyo && (pass & 1) == 1) pass++;
        Goto((pass + 1) * d, backward: false, forceEnd: true);
    }

    internal void KillCore()
    {
        if (_killed) return;
        _killed = true;
        KillCallback?.Invoke();
    }

    /// <summary>Marks it killed without callbacks (its target is gone).</summary>
    internal void DropSilently() => _killed = true;

    /// <summary>Advances a free-standing tween by a frame's time.</summary>
    internal void Advance(double dt)
    {
        _elapsed += dt;
        double p = _elapsed - Delay;
        if (p < 0) return;
        Goto(p, backward: false, forceEnd: false);
    }

    internal bool TargetGone => Target is EngineObject eo && eo.IsDestroyed;

    /// <summary>
    /// Shows the tween at position <paramref name="p"/> seconds after its delay. Before the start it
    /// leaves its target alone until it has run once; moving back to or before the start rewinds it.
    /// </summary>
    internal void Goto(double p, bool backward, bool forceEnd)
    {
        if (_killed) return;
        if (TargetGone) { DropSilently(); return; }
        if (p < 0 || (backward && p <= 0))
        {
            if (!_started) return;
            if (_lastPos == 0 && !_complete) return;
            _complete = false;
            Render(0, atEnd: false);
            _lastPos = 0;
            UpdateCallback?.Invoke();
            return;
        }
        if (!_started)
        {
            _started = true;
            OnStarting();
            StartCallback?.Invoke();
            if (_killed) return;
        }
        double full = FullDuration;
        bool end = forceEnd || p >= full - EndTolerance;
        if (end && !double.IsInfinity(full)) p = full;
        if (p < _lastPos) _complete = false;
        if (_complete) return;
        if (!end && p == _lastPos) return;
        Render(p, end);
        _lastPos = p;
        UpdateCallback?.Invoke();
        if (end && !_killed)
        {
            _complete = true;
            CompleteCallback?.Invoke();
        }
    }

    /// <summary>Shows position <paramref name="p"/>, split into the pass and its eased progress.</summary>
    private void Render(double p, bool atEnd)
    {
        double d = DurationCore;
        long pass;
        double frac;
        if (d <= 0)
        {
            pass = atEnd && Loops > 0 ? Loops - 1 : 0;
            frac = atEnd ? 1 : 0;
        }
        else if (atEnd)
        {
            pass = Math.Max(0, (long)Math.Ceiling(p / d - 1e-9) - 1);
            frac = 1;
        }
        else
        {
            pass = (long)Math.Floor(p / d);
            frac = (p - pass * d) / d;
            if (frac >= 1) { frac = 0; pass++; }
        }
        bool back = LoopType == LoopType.Yoyo && (pass & 1) == 1;
        float t = (float)(back ? 1 - frac : frac);
        RenderPass(pass, t, back);
    }

    internal float EaseValue(float t)
    {
        if (CustomEase is { } f) return f(t);
        return Easing.Evaluate(Ease, t);
    }

    /// <summary>Called once, when the first pass begins: capture start values.</summary>
    internal virtual void OnStarting() { }

    /// <summary>Shows pass <paramref name="pass"/> at linear progress <paramref name="t"/> (already mirrored on a way back).</summary>
    internal abstract void RenderPass(long pass, float t, bool backward);

    internal void ThrowIfStarted()
    {
        if (_started) throw new InvalidOperationException("The tween has already started");
    }
}
