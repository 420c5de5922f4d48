using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

namespace oakhavenstudio.Utils.Animation;

/// <summary>
/// One-call interface animations. Heights are the canvas's height in canvas units, so a panel sent
/// to (0, −screen height) is just below the screen at any window size. A missing object animates
/// nothing and completes nothing.
/// </summary>
public static class AnimationUtils
{
    public const float DefaultTime = 0.5f;

    /// <summary>Height of the canvas the object is drawn on (the screen's height without one).</summary>
    public static float ScreenHeightOf(Transform t)
    {
        if (Canvas.FindRootCanvas(t) is { } canvas) return canvas.CanvasSize.Y;
        return EngineContext.Current.Screen.Height;
    }

    /// <summary>Places the object one screen height below its place and slides it up to local y 0.</summary>
    public static Tweener? OpenPopupInVertical(GameObject? Object, Ease ease, Action? OnComplete = null, float time = DefaultTime)
    {
        if (!Object) return null;
        var t = Object!.Transform;
        // The newest slide wins: an open after a close (or the reverse) never leaves both fighting.
        Tweens.Kill(t);
        t.LocalPosition = new Vector3(0, -ScreenHeightOf(t), 0);
        return t.TweenLocalMoveY(0, time).SetEase(ease).OnComplete(OnComplete);
    }

    /// <summary>Slides the object down to one screen height below, then runs <paramref name="OnPopupClosed"/>.</summary>
    public static Tweener? ClosePopupInVerticle(GameObject? Object, Ease ease, Action? OnPopupClosed = null, float time = DefaultTime)
    {
        if (!Object) return null;
        var t = Object!.Transform;
        Tweens.Kill(t);
        return t.TweenLocalMoveY(-ScreenHeightOf(t), time).SetEase(ease).OnComplete(OnPopupClosed);
    }

    public static Tweener? ScaleIn(GameObject? Object, Ease ease, Action? OnComplete = null, float time = DefaultTime, bool timeIndependent = false)
    {
        if (!Object) return null;
        return Object!.Transform.TweenScale(1f, time).SetEase(ease).SetRealTime(timeIndependent).OnComplete(OnComplete);
    }

    public static Tweener? ScaleOut(GameObject? Object, Ease ease, Action? OnComplete = null, float time = DefaultTime, bool timeIndependent = false)
    {
        if (!Object) return null;
        return Object!.Transform.TweenScale(0f, time).SetEase(ease).SetRealTime(timeIndependent).OnComplete(OnComplete);
    }

    public static Tweener? ChangeButtonColor(Image? buttonImage, Color targetColor, float time = DefaultTime, Action? OnComplete = null)
    {
        if (!buttonImage) return null;
        return buttonImage!.TweenColor(targetColor, time).SetEase(Ease.InOutCirc).OnComplete(OnComplete);
    }

    public static Tweener? ChangeTextColor(Text? buttonText, Color targetColor, float time = DefaultTime, Action? OnComplete = null)
    {
        if (!buttonText) return null;
        return buttonText!.TweenColor(targetColor, time).SetEase(Ease.InOutCirc).OnComplete(OnComplete);
    }

    /// <summary>Flattens every card to (0, 1, 1) and grows them all back together; <paramref name="OnComplete"/> runs at once.</summary>
    public static void ScrollContentCardScaleAnimation(IEnumerable<GameObject?> cards, float duration, Ease ease, Action? OnComplete = null, bool timeIndependent = false)
    {
        foreach (var card in cards)
        {
            if (!card) continue;
            var t = card!.Transform;
            t.LocalScale = new Vector3(0, 1, 1);
            t.TweenScale(1f, duration).SetEase(ease).SetRealTime(timeIndependent);
        }
        OnComplete?.Invoke();
    }

    public static Tweener? FadeInOutAnimation(CanvasGroup? Object, float alpha, float time, Ease ease, Action? OnComplete = null, bool timeIndependent = false, float delay = 0)
    {
        if (!Object) return null;
        return Object!.TweenFade(alpha, time).SetEase(ease).SetRealTime(timeIndependent).SetDelay(Math.Max(0, delay)).OnComplete(OnComplete);
    }

    /// <summary>Counts the text's number from <paramref name="startValue"/> to <paramref name="endValue"/>, with thousands separators.</summary>
    public static Tweener? TmpTextCounterAnimation(Text? counterTxt, int startValue, int endValue, Ease ease, float time, Action? OnComplete = null, bool timeIndependent = false)
    {
        if (!counterTxt) return null;
        return counterTxt!.TweenCounter(startValue, endValue, time).SetEase(ease).SetRealTime(timeIndependent).OnComplete(OnComplete);
    }

    /// <summary>Sets the alpha to <paramref name="startValue"/>, then fades to <paramref name="endValue"/> and back without end.</summary>
    public static Tweener? FadeInOutAnimationLoop(CanvasGroup? Object, float startValue, float endValue, float time, Ease ease, Action? OnComplete = null, bool timeIndependent = false, float delay = 0)
    {
        if (!Object) return null;
        Object!.Alpha = startValue;
        return Object.TweenFade(endValue, time).SetEase(ease).SetRealTime(timeIndependent).SetDelay(Math.Max(0, delay))
            .SetLoops(-1, LoopType.Yoyo).OnComplete(OnComplete);
    }

    /// <summary>Stops every fade on the group where it stands, without completing it.</summary>
    public static void StopFadeAnimation(CanvasGroup? Object)
    {
        if (!Object) return;
        Tweens.Kill(Object!);
    }
}
