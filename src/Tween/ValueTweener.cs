using System.Numerics;
using Mainline.Engine;

namespace Mainline.Tween;

/// <summary>How values of one type are blended and added (for relative tweens).</summary>
public abstract class ValueOps<T>
{
    /// <summary>Blend from a to b; t may leave 0..1 for overshooting curves.</summary>
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T b);
}

internal sealed class FloatOps : ValueOps<float>
{
    public static readonly FloatOps Instance = new();
    public override float Lerp(float a, float b, float t) => a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
}

internal sealed class IntOps : ValueOps<int>
{
    public static readonly IntOps Instance = new();
    public override int Lerp(int a, int b, float t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero);
    public override int Add(int a, int b) => a + b;
}

internal sealed class Vector2Ops : ValueOps<Vector2>
{
    public static readonly Vector2Ops Instance = new();
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
}

internal sealed class Vector3Ops : ValueOps<Vector3>
{
    public static readonly Vector3Ops Instance = new();
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
}

/// <summary>Rotations blend along the shortest arc; a relative rotation is applied after the start.</summary>
internal sealed class QuaternionOps : ValueOps<Quaternion>
{
    public static readonly QuaternionOps Instance = new();
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Slerp(a, b, t));
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
}

internal sealed class ColorOps : ValueOps<Color>
{
    public static readonly ColorOps Instance = new();
    public override Color Lerp(Color a, Color b, float t)
        => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    public override Color Add(Color a, Color b) => a + b;
}

/// <summary>A tween of one value, read and written through delegates.</summary>
public sealed class Tweener<T> : Tweener where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly ValueOps<T> _ops;
    private readonly T _endParameter;
    private bool _captured;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, ValueOps<T> ops) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _ops = ops;
        _endParameter = end;
        EndValue = end;
    }

    /// <summary>The value at the start of a pass (known once the tween has started, or after <c>From</c>).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value at the end of a pass (for relative tweens, known once started).</summary>
    public T EndValue { get; private set; }

    /// <summary>The end given is an offset from the start value.</summary>
    public bool IsRelative { get; internal set; }

    internal override void OnStarting()
    {
        if (_captured) return;
        _captured = true;
        StartValue = _getter();
        EndValue = IsRelative ? _ops.Add(StartValue, _endParameter) : _endParameter;
    }

    /// <summary>Plays from <paramref name="from"/> to the value the target has now; the target jumps to the start at once.</summary>
    internal void ApplyFrom(T? from, bool relative)
    {
        ThrowIfStarted();
        T now = _getter();
        T start = from ?? _endParameter;
        if (relative) start = _ops.Add(now, start);
        StartValue = start;
        EndValue = now;
        _captured = true;
        _setter(start);
    }

    internal void ApplyFromValue(T from)
    {
        ThrowIfStarted();
        StartValue = from;
        EndValue = IsRelative ? _ops.Add(from, _endParameter) : _endParameter;
        _captured = true;
        _setter(from);
    }

    internal override void RenderPass(long pass, float t, bool backward)
    {
        float e = EaseValue(t);
        // Land exactly on the ends, free of blending round-off.
        if (e == 1f) _setter(EndValue);
        else if (e == 0f) _setter(StartValue);
        else _setter(_ops.Lerp(StartValue, EndValue, e));
    }
}

/// <summary>A zero-length step that runs an action (sequence callbacks, delayed calls).</summary>
public sealed class CallbackTweener : Tweener
{
    private readonly Action _action;

    internal CallbackTweener(Action action) : base(0f)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
    }

    internal override void RenderPass(long pass, float t, bool backward)
    {
        if (t >= 1f && !backward) _action();
    }
}
