namespace Mainline.Tween;

/// <summary>Chained settings of a tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tweener
    {
        tween.Ease = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>A caller's own curve from progress 0..1 to eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tweener
    {
        tween.CustomEase = curve ?? throw new ArgumentNullException(nameof(curve));
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds) where T : Tweener
    {
        if (float.IsNaN(seconds) || seconds < 0f) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay is zero or more seconds");
        tween.ThrowIfStarted();
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>Number of passes (-1: without end); with <see cref="LoopType.Yoyo"/> each direction is one pass.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tweener
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are 1 or more, or -1 for endless");
        if (loops < 0 && tween.Owner is not null) throw new InvalidOperationException("A tween inside a sequence cannot loop without end");
        tween.ThrowIfStarted();
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    /// <summary>True: runs on unscaled (real) time, so it keeps running while the time scale is 0.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : Tweener
    {
        tween.IsRealTime = realTime;
        return tween;
    }

    /// <summary>The object the tween belongs to: killing by target finds it, and it dies with the object.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tweener
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>The end value is an offset from the value at the start.</summary>
    public static Tweener<TValue> SetRelative<TValue>(this Tweener<TValue> tween, bool relative = true) where TValue : struct
    {
        tween.ThrowIfStarted();
        tween.IsRelative = relative;
        return tween;
    }

    /// <summary>Turns the tween around: the target jumps to the given end at once and tweens to the value it had.
    /// With <paramref name="relative"/> the start is the current value plus that end.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, bool relative = false) where TValue : struct
    {
        tween.ApplyFrom(null, relative);
        return tween;
    }

    /// <summary>Starts from <paramref name="from"/> (applied at once) and tweens to the end given.</summary>
    public static Tweener<TValue> From<TValue>(this Tweener<TValue> tween, TValue from) where TValue : struct
    {
        tween.ApplyFromValue(from);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action action) where T : Tweener
    {
        tween.StartCallback = action;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action action) where T : Tweener
    {
        tween.UpdateCallback = action;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action? action) where T : Tweener
    {
        tween.CompleteCallback = action;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action action) where T : Tweener
    {
        tween.KillCallback = action;
        return tween;
    }
}
