using System.Numerics;

namespace Mainline.Sdks;

/// <summary>Where a banner or rectangle is anchored on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Size classes of the banner slot.</summary>
public enum AdSizeClass { Banner, AdaptiveBanner, MediumRectangle }

/// <summary>Full-screen ad kinds.</summary>
public enum FullScreenAdKind { Interstitial, Rewarded, AppOpen }

/// <summary>How the simulated network behaves; change before or after initialising.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Seconds (real time) a full-screen ad takes to load, first and after each showing.</summary>
    public float LoadDelaySeconds { get; set; } = 4f;

    /// <summary>The app-open unit loads faster, so that one can be ready for the launch check two seconds in.</summary>
    public float AppOpenLoadDelaySeconds { get; set; } = 1.5f;

    public float LoadDelay(FullScreenAdKind kind) => kind == FullScreenAdKind.AppOpen ? MathF.Min(AppOpenLoadDelaySeconds, LoadDelaySeconds) : LoadDelaySeconds;

    /// <summary>Seconds before a load that found no ad is tried again.</summary>
    public float RetryDelaySeconds { get; set; } = 6f;

    /// <summary>Chance (0 to 1) that a load finds an ad.</summary>
    public double FillRate { get; set; } = 0.75;

    public float BannerLoadDelaySeconds { get; set; } = 1f;

    public double BannerFillRate { get; set; } = 0.9;

    /// <summary>Interstitial: the close button appears when this countdown ends.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Rewarded: closable at any time, but only a full countdown earns the reward.</summary>
    public float RewardedSeconds { get; set; } = 8f;

    /// <summary>App-open: the close button appears when this countdown ends.</summary>
    public float AppOpenSeconds { get; set; } = 3f;

    public float CountdownSeconds(FullScreenAdKind kind) => kind switch
    {
        FullScreenAdKind.Interstitial => InterstitialSeconds,
        FullScreenAdKind.Rewarded => RewardedSeconds,
        _ => AppOpenSeconds,
    };
}

/// <summary>Where banners sit: rectangles in canvas units (origin bottom-left, y up).</summary>
public static class AdLayout
{
    /// <summary>Size of a slot on a canvas of the given size; the adaptive banner spans the width.</summary>
    public static Vector2 Size(AdSizeClass size, Vector2 canvas) => size switch
    {
        AdSizeClass.Banner => new Vector2(640, 100),
        AdSizeClass.AdaptiveBanner => new Vector2(canvas.X, 110),
        _ => new Vector2(600, 500),
    };

    /// <summary>Bottom-left corner and size of a slot at a position, flush with the screen edges.</summary>
    public static (Vector2 Min, Vector2 Size) Rect(AdPosition position, AdSizeClass sizeClass, Vector2 canvas)
    {
        var size = Vector2.Min(Size(sizeClass, canvas), canvas);
        float left = 0, centreX = (canvas.X - size.X) / 2, right = canvas.X - size.X;
        float bottom = 0, centreY = (canvas.Y - size.Y) / 2, top = canvas.Y - size.Y;
        var min = position switch
        {
            AdPosition.Top => new Vector2(centreX, top),
            AdPosition.Bottom => new Vector2(centreX, bottom),
            AdPosition.TopLeft => new Vector2(left, top),
            AdPosition.TopRight => new Vector2(right, top),
            AdPosition.BottomLeft => new Vector2(left, bottom),
            AdPosition.BottomRight => new Vector2(right, bottom),
            _ => new Vector2(centreX, centreY),
        };
        return (min, size);
    }
}
