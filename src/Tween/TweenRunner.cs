using Mainline.Engine;

namespace Mainline.Tween;

/// <summary>
/// Steps every free-standing tween of one engine context once per frame, after the per-frame calls
/// and routines. One per context, so every new host starts with no tweens.
/// </summary>
internal sealed class TweenRunner : IFrameTicker
{
    private readonly List<Tweener> _tweens = new(64);

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (IsLive(_tweens[i])) n++;
            return n;
        }
    }

    public static TweenRunner For(EngineContext context) => context.GetState(Create);

    private static TweenRunner Create(EngineContext context)
    {
        var runner = new TweenRunner();
        context.AddTicker(FramePhase.AfterUpdate, runner);
        return runner;
    }

    public void Add(Tweener tween, EngineContext context)
    {
        tween.Runner = this;
        tween.CreatedFrame = context.Time.FrameCount;
        tween.Ease = DefaultEase;
        _tweens.Add(tween);
    }

    private static bool IsLive(Tweener t) => !t.IsKilled && t.Owner is null;

    /// <summary>A tween belongs to its target, and also to the game object of a component target
    /// (so killing a panel's object finds the tweens on its transform).</summary>
    private static bool BelongsTo(Tweener t, object target)
    {
        if (ReferenceEquals(t.Target, target)) return true;
        return target is GameObject go && t.Target is Component c && ReferenceEquals(OwnerOf(c), go);
    }

    private static GameObject? OwnerOf(Component c)
    {
        try { return c.GameObject; }
        catch (InvalidOperationException) { return null; } // not attached to anything
    }

    public void Tick(EngineContext context)
    {
        var time = context.Time;
        double scaled = time.DeltaTime;
        double real = time.UnscaledDeltaTime;
        int frame = time.FrameCount;
        // Tweens made while ticking (in callbacks) were made this frame and wait for the next.
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!IsLive(t)) continue;
            if (t.TargetGone)
            {
                // Paused ones too, so nothing keeps a destroyed object alive.
                t.DropSilently();
                continue;
            }
            if (t.IsPaused || t.CreatedFrame == frame) continue;
            try
            {
                t.Advance(t.IsRealTime ? real : scaled);
                if (t.IsComplete) t.KillCore();
            }
            catch (Exception e)
            {
                // A failing setter must not stop the other tweens, nor fail again every frame.
                Debug.LogException(e);
                t.DropSilently();
            }
        }
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (IsLive(t)) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills (or completes) every free-standing tween with this target. Returns how many.</summary>
    public int Kill(object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLive(t) && BelongsTo(t, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int KillAll(bool complete)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLive(t))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public int SetPaused(object target, bool paused)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLive(t) && BelongsTo(t, target))
            {
                if (paused) t.Pause(); else t.Play();
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object target)
    {
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLive(t) && !t.IsPaused && BelongsTo(t, target)) return true;
        }
        return false;
    }
}
