using System.Numerics;
using Mainline.Engine;

namespace Mainline.Tween;

/// <summary>How a rotation tween turns.</summary>
public enum RotateMode
{
    /// <summary>To the given angles along the shortest arc.</summary>
    Shortest,
    /// <summary>To the given angles, each blended on its own, so turns beyond 360° happen (0 → 720 spins twice).</summary>
    BeyondFullTurn,
    /// <summary>By the given angles added to the current ones, beyond a full turn if asked (+720 spins twice).</summary>
    Add,
}

/// <summary>Timed moves, scales and rotations of transforms; each tween has the transform as its target.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveX(this Transform t, float end, float duration)
        => Tweens.To(() => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveY(this Transform t, float end, float duration)
        => Tweens.To(() => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenMoveZ(this Transform t, float end, float duration)
        => Tweens.To(() => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveX(this Transform t, float end, float duration)
        => Tweens.To(() => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveY(this Transform t, float end, float duration)
        => Tweens.To(() => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenLocalMoveZ(this Transform t, float end, float duration)
        => Tweens.To(() => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, end, duration).SetTarget(t);

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration)
        => Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Uniform scale on all three axes.</summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration)
        => t.TweenScale(new Vector3(end), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float end, float duration)
        => Tweens.To(() => t.LocalScale.X, x => { var s = t.LocalScale; s.X = x; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenScaleY(this Transform t, float end, float duration)
        => Tweens.To(() => t.LocalScale.Y, y => { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }, end, duration).SetTarget(t);

    public static Tweener<float> TweenScaleZ(this Transform t, float end, float duration)
        => Tweens.To(() => t.LocalScale.Z, z => { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }, end, duration).SetTarget(t);

    /// <summary>World rotation to (or, with <see cref="RotateMode.Add"/>, by) Euler degrees (x pitch, y yaw, z roll).</summary>
    public static Tweener TweenRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        if (mode == RotateMode.Shortest)
            return t.TweenRotateQuaternion(MathUtil.FromEulerDegrees(eulerDegrees), duration);
        var tw = Tweens.To(() => t.EulerAngles, e => t.Rotation = MathUtil.FromEulerDegrees(e), eulerDegrees, duration).SetTarget(t);
        if (mode == RotateMode.Add) tw.SetRelative();
        return tw;
    }

    /// <summary>Local rotation to (or, with <see cref="RotateMode.Add"/>, by) Euler degrees.</summary>
    public static Tweener TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Shortest)
    {
        if (mode == RotateMode.Shortest)
            return t.TweenLocalRotateQuaternion(MathUtil.FromEulerDegrees(eulerDegrees), duration);
        var tw = Tweens.To(() => t.LocalEulerAngles, e => t.LocalRotation = MathUtil.FromEulerDegrees(e), eulerDegrees, duration).SetTarget(t);
        if (mode == RotateMode.Add) tw.SetRelative();
        return tw;
    }

    public static Tweener<Quaternion> TweenRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Tweens.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    public static Tweener<Quaternion> TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration)
        => Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration).SetTarget(t);
}

/// <summary>Colour and alpha fades of materials; the material is the target.</summary>
public static class MaterialTweens
{
    public static Tweener<Color> TweenColor(this Material m, Color end, float duration)
        => Tweens.To(() => m.Color, c => m.Color = c, end, duration).SetTarget(m);

    /// <summary>Fades the colour's alpha only.</summary>
    public static Tweener<float> TweenFade(this Material m, float alpha, float duration)
        => Tweens.To(() => m.Color.A, a => m.Color = m.Color.WithAlpha(a), alpha, duration).SetTarget(m);
}
