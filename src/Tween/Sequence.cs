namespace Mainline.Tween;

/// <summary>
/// Tweens, pauses and callbacks laid out on one timeline and played as one tween. Build it before
/// it starts (the frame after creation at the earliest); its pieces then belong to it.
/// </summary>
public sealed class Sequence : Tweener
{
    private readonly List<Tweener> _items = new();
    private readonly List<double> _offsets = new();
    private double _lastStart;
    private double _cursor;
    private long _lastPass = -1;

    internal Sequence() : base(0f) { Ease = Ease.Linear; }

    /// <summary>Number of tweens and callbacks placed on the timeline.</summary>
    public int Count => _items.Count;

    /// <summary>Adds <paramref name="tween"/> after everything placed so far.</summary>
    public Sequence Append(Tweener tween) => Place(DurationCore, tween);

    /// <summary>Adds <paramref name="tween"/> at the same start as the piece added last.</summary>
    public Sequence Join(Tweener tween) => Place(_lastStart, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the sequence.</summary>
    public Sequence Insert(float atTime, Tweener tween)
    {
        if (float.IsNaN(atTime) || atTime < 0f) throw new ArgumentOutOfRangeException(nameof(atTime), atTime, "A place in a sequence is zero or more seconds");
        return Place(atTime, tween);
    }

    /// <summary>Adds a pause after everything placed so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A pause is zero or more seconds");
        DurationCore += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => Place(DurationCore, NewCallback(callback));

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches <paramref name="atTime"/>.</summary>
    public Sequence InsertCallback(float atTime, Action callback) => Insert(atTime, NewCallback(callback));

    private CallbackTweener NewCallback(Action callback)
    {
        var c = new CallbackTweener(callback);
        c.Owner = this;
        return c;
    }

    private Sequence Place(double at, Tweener tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself", nameof(tween));
        if (tween.Owner is not null && !ReferenceEquals(tween.Owner, this) || _items.Contains(tween))
            throw new ArgumentException("The tween already belongs to a sequence", nameof(tween));
        if (tween.IsKilled) throw new ArgumentException("The tween is no longer active", nameof(tween));
        if (tween.HasStarted) throw new ArgumentException("The tween has already started", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException("A tween that loops without end cannot be part of a sequence", nameof(tween));
        tween.Owner = this;
        // Keep the timeline ordered by start; pieces with equal starts keep the order they were added.
        int i = _items.Count;
        while (i > 0 && _offsets[i - 1] > at) i--;
        _items.Insert(i, tween);
        _offsets.Insert(i, at);
        _lastStart = at;
        double end = at + tween.Delay + tween.FullDuration;
        if (end > DurationCore) DurationCore = end;
        return this;
    }

    internal override void RenderPass(long pass, float t, bool backward)
    {
        double d = DurationCore;
        double local = t * d;
        if (_lastPass >= 0 && pass != _lastPass)
        {
            // Finish the pass that ended, then (for restarts) rewind to the beginning.
            bool lastBack = LoopType == LoopType.Yoyo && (_lastPass & 1) == 1;
            MoveTo(lastBack ? 0 : d);
            if (LoopType == LoopType.Restart) MoveTo(0, rewind: true);
        }
        _lastPass = pass;
        MoveTo(local);
    }

    private void MoveTo(double local, bool rewind = false)
    {
        bool back = rewind || local < _cursor;
        _cursor = local;
        if (!back)
        {
            for (int i = 0; i < _items.Count; i++)
                _items[i].Goto(local - _offsets[i] - _items[i].Delay, backward: false, forceEnd: false);
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0; i--)
                _items[i].Goto(local - _offsets[i] - _items[i].Delay, backward: true, forceEnd: false);
        }
    }
}
