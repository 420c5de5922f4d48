using System.Numerics;
using Mainline.Engine;

namespace Mainline.Tween;

/// <summary>
/// Front of the tween package for the current engine context: make tweens of values through
/// getter and setter delegates, sequences and delayed calls; kill, complete, pause or query them by target.
/// </summary>
public static class Tweens
{
    private static TweenRunner Runner => TweenRunner.For(EngineContext.Current);

    /// <summary>The ease every new tween starts with (out-quad unless changed); per process.</summary>
    public static Ease DefaultEase
    {
        get => Runner.DefaultEase;
        set => Runner.DefaultEase = value;
    }

    /// <summary>Free-standing tweens still running or waiting (not those inside sequences).</summary>
    public static int ActiveCount => Runner.ActiveCount;

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration)
        => Register(new Tweener<float>(getter, setter, end, duration, FloatOps.Instance));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration)
        => Register(new Tweener<int>(getter, setter, end, duration, IntOps.Instance));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        => Register(new Tweener<Vector2>(getter, setter, end, duration, Vector2Ops.Instance));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        => Register(new Tweener<Vector3>(getter, setter, end, duration, Vector3Ops.Instance));

    /// <summary>Rotation along the shortest arc.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
        => Register(new Tweener<Quaternion>(getter, setter, end, duration, QuaternionOps.Instance));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration)
        => Register(new Tweener<Color>(getter, setter, end, duration, ColorOps.Instance));

    /// <summary>A tween of any value type with the caller's own blending.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops) where T : struct
        => Register(new Tweener<T>(getter, setter, end, duration, ops ?? throw new ArgumentNullException(nameof(ops))));

    /// <summary>Sets the value to <paramref name="from"/> at once and tweens back to the value it has now.</summary>
    public static Tweener<float> From(Func<float> getter, Action<float> setter, float from, float duration)
        => To(getter, setter, from, duration).From();

    public static Tweener<int> From(Func<int> getter, Action<int> setter, int from, float duration)
        => To(getter, setter, from, duration).From();

    public static Tweener<Vector2> From(Func<Vector2> getter, Action<Vector2> setter, Vector2 from, float duration)
        => To(getter, setter, from, duration).From();

    public static Tweener<Vector3> From(Func<Vector3> getter, Action<Vector3> setter, Vector3 from, float duration)
        => To(getter, setter, from, duration).From();

    public static Tweener<Quaternion> From(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion from, float duration)
        => To(getter, setter, from, duration).From();

    public static Tweener<Color> From(Func<Color> getter, Action<Color> setter, Color from, float duration)
        => To(getter, setter, from, duration).From();

    /// <summary>A free value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/> every frame.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
        => To(() => from, onValue, to, duration);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (scaled, or real with <paramref name="realTime"/>).</summary>
    public static CallbackTweener DelayedCall(float delay, Action callback, bool realTime = false)
    {
        var c = Register(new CallbackTweener(callback));
        return c.SetDelay(delay).SetRealTime(realTime);
    }

    /// <summary>A new, empty sequence, already scheduled: fill it in the same frame.</summary>
    public static Sequence Sequence() => Register(new Sequence());

    /// <summary>Kills every free-standing tween whose target is <paramref name="target"/>; with <paramref name="complete"/> they jump to their ends first (and run their completions). Returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Runner.Kill(target, complete);
    }

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);

    /// <summary>Completes every free-standing tween on <paramref name="target"/>. Returns how many.</summary>
    public static int Complete(object target) => Kill(target, complete: true);

    public static int Pause(object target) => Runner.SetPaused(target ?? throw new ArgumentNullException(nameof(target)), true);

    public static int Play(object target) => Runner.SetPaused(target ?? throw new ArgumentNullException(nameof(target)), false);

    /// <summary>Is a free-standing tween on <paramref name="target"/> running (not paused)?</summary>
    public static bool IsTweening(object target) => target is not null && Runner.IsTweening(target);

    private static T Register<T>(T tween) where T : Tweener
    {
        var context = EngineContext.Current;
        TweenRunner.For(context).Add(tween, context);
        if (tween is Sequence) tween.Ease = Ease.Linear;
        return tween;
    }
}
