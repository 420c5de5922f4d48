using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Tween;

/// <summary>Tweens of interface widgets; each tween has its widget as its target.</summary>
public static class UiTweens
{
    public static Tweener<Vector2> TweenAnchorPos(this RectTransform r, Vector2 end, float duration)
        => Tweens.To(() => r.AnchoredPosition, v => r.AnchoredPosition = v, end, duration).SetTarget(r);

    public static Tweener<float> TweenAnchorPosX(this RectTransform r, float end, float duration)
        => Tweens.To(() => r.AnchoredPosition.X, x => r.AnchoredPosition = r.AnchoredPosition with { X = x }, end, duration).SetTarget(r);

    public static Tweener<float> TweenAnchorPosY(this RectTransform r, float end, float duration)
        => Tweens.To(() => r.AnchoredPosition.Y, y => r.AnchoredPosition = r.AnchoredPosition with { Y = y }, end, duration).SetTarget(r);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform r, Vector2 end, float duration)
        => Tweens.To(() => r.SizeDelta, v => r.SizeDelta = v, end, duration).SetTarget(r);

    /// <summary>Colour of an image, text or any other graphic.</summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color end, float duration)
        => Tweens.To(() => g.Color, c => g.Color = c, end, duration).SetTarget(g);

    /// <summary>Alpha of a graphic's colour only.</summary>
    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration)
        => Tweens.To(() => g.Color.A, a => g.Color = g.Color.WithAlpha(a), alpha, duration).SetTarget(g);

    public static Tweener<float> TweenFillAmount(this Image image, float end, float duration)
        => Tweens.To(() => image.FillAmount, v => image.FillAmount = v, end, duration).SetTarget(image);

    /// <summary>Alpha of a group (and so of everything under it).</summary>
    public static Tweener<float> TweenFade(this CanvasGroup group, float alpha, float duration)
        => Tweens.To(() => group.Alpha, a => group.Alpha = a, alpha, duration).SetTarget(group);

    public static Tweener<float> TweenValue(this Slider slider, float end, float duration)
        => Tweens.To(() => slider.Value, v => slider.Value = v, end, duration).SetTarget(slider);

    /// <summary>Types <paramref name="value"/> into the text, letters appearing one after another (tags whole when the text is rich).</summary>
    public static Tweener<float> TweenTyping(this Text text, string value, float duration)
        => TweenTexts.Typing(s => text.Value = s, value, duration, text.SupportRichText).SetTarget(text);

    /// <summary>Counts the text from <paramref name="from"/> to <paramref name="to"/>, with thousands separators unless another format is given.</summary>
    public static Tweener<int> TweenCounter(this Text text, int from, int to, float duration, string format = TweenTexts.ThousandsFormat)
        => TweenTexts.Counter(s => text.Value = s, from, to, duration, format).SetTarget(text);
}
