using Mainline.Engine;
using Mainline.Tween;

/// <summary>The marker over a stop: it bobs down and back up for as long as it lives, to show where to halt.</summary>
public static class StopMarker
{
    /// <summary>Where the marker dips to, in its parent's units (a world-space board a hundredth of a metre to the unit).</summary>
    public const float LowY = -143f;
    public const float HalfPeriodSeconds = 0.5f;

    public static void Bob(Transform? marker)
    {
        if (marker is null) return;
        marker.TweenLocalMoveY(LowY, HalfPeriodSeconds).SetLoops(-1, LoopType.Yoyo).SetTarget(marker);
    }
}
