namespace Mainline.Sdks;

/// <summary>A full-screen house ad on screen: its countdown and its close button.</summary>
public sealed class HouseAd
{
    private readonly AdNetworkState _network;

    internal HouseAd(AdNetworkState network, FullScreenAdKind kind, int creative, float startedAt, float seconds)
    {
        _network = network;
        Kind = kind;
        Creative = creative;
        StartedAt = startedAt;
        Seconds = seconds;
    }

    public FullScreenAdKind Kind { get; }

    /// <summary>Which of the house creatives is shown.</summary>
    public int Creative { get; }

    public float StartedAt { get; }

    /// <summary>Length of the countdown.</summary>
    public float Seconds { get; }

    public bool IsOpen { get; internal set; } = true;

    public float Elapsed => Math.Max(0f, _network.Now - StartedAt);

    /// <summary>Seconds left on the countdown (0 once it has run out).</summary>
    public float Remaining => Math.Max(0f, Seconds - Elapsed);

    public bool CountdownFinished => Remaining <= 0f;

    /// <summary>A rewarded ad may be closed early (forfeiting the reward); the others once the countdown ends.</summary>
    public bool CanClose => IsOpen && (Kind == FullScreenAdKind.Rewarded || CountdownFinished);

    /// <summary>The player closes the ad. False (and nothing happens) while it cannot be closed yet.</summary>
    public bool Close() => _network.CloseAd(this);
}
