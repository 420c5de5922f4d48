using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>
/// Static front of the simulated ad network, as the game calls a phone ad SDK.
/// All calls and callbacks happen on the main thread.
/// </summary>
public static class AdNetwork
{
    public static AdNetworkState State => AdNetworkState.Of(EngineContext.Current);

    public static AdNetworkSettings Settings => State.Settings;

    public static void Initialize() => State.Initialize();

    public static bool IsInitialized => State.IsInitialized;

    public static bool IsInterstitialAvailable() => State.IsAvailable(FullScreenAdKind.Interstitial);

    public static void ShowInterstitial(Action? onClosed) => State.Show(FullScreenAdKind.Interstitial, _ => onClosed?.Invoke());

    public static bool IsRewardedAvailable() => State.IsAvailable(FullScreenAdKind.Rewarded);

    /// <summary>Shows a rewarded ad; the callback gets true only when the player watched it to the end.</summary>
    public static void ShowRewarded(Action<bool>? onComplete) => State.Show(FullScreenAdKind.Rewarded, completed => onComplete?.Invoke(completed));

    public static bool IsAppOpenAvailable() => State.IsAvailable(FullScreenAdKind.AppOpen);

    public static void ShowAppOpen(Action? onClosed = null) => State.Show(FullScreenAdKind.AppOpen, _ => onClosed?.Invoke());

    public static void ShowBanner(AdPosition position, AdSizeClass size) => State.ShowBanner(position, size);

    /// <summary>Removes whichever banner or rectangle is shown.</summary>
    public static void HideBanner() => State.HideBanner();

    /// <summary>Removes the banner slot only when it holds a medium rectangle.</summary>
    public static void HideMediumRectangle() => State.HideMediumRectangle();

    public static void SetConsent(bool consent) => State.SetConsent(consent);

    /// <summary>The full-screen ad on screen, if any.</summary>
    public static HouseAd? Current => State.Current;

    public static BannerSlot? Banner => State.Banner;
}

/// <summary>The banner slot: what was asked for, and whether an ad has filled it yet.</summary>
public sealed class BannerSlot
{
    internal BannerSlot(AdPosition position, AdSizeClass size, float loadEndsAt)
    {
        Position = position;
        Size = size;
        LoadEndsAt = loadEndsAt;
    }

    public AdPosition Position { get; }
    public AdSizeClass Size { get; }
    public bool Visible { get; internal set; }
    public int Creative { get; internal set; }
    internal float LoadEndsAt { get; set; }
}

/// <summary>The network of one engine context: load timers, fill rolls, the ad on screen and the banner slot.</summary>
public sealed class AdNetworkState : IFrameTicker
{
    /// <summary>How many house creatives there are to rotate through.</summary>
    public const int CreativeCount = 4;

    private enum SlotState { Idle, Loading, Ready, Showing }

    private sealed class Slot
    {
        public SlotState State;
        public float LoadEndsAt;
    }

    private readonly EngineContext _context;
    private readonly Slot[] _slots = { new(), new(), new() };
    private Action<bool>? _pendingCallback;
    private int _nextCreative;

    private AdNetworkState(EngineContext context) => _context = context;

    public static AdNetworkState Of(EngineContext context) => context.GetState(static c => new AdNetworkState(c));

    public AdNetworkSettings Settings { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>Null until the game calls set-consent.</summary>
    public bool? Consent { get; private set; }

    public HouseAd? Current { get; private set; }

    public BannerSlot? Banner { get; private set; }

    /// <summary>The on-screen layers, created when the network initialises.</summary>
    public AdNetworkView? View { get; private set; }

    /// <summary>Seconds of real time; ads keep their own time whatever the game's time scale.</summary>
    internal float Now => _context.Time.UnscaledTime;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        for (int i = 0; i < _slots.Length; i++) StartLoad(_slots[i], Settings.LoadDelay((FullScreenAdKind)i));
        _context.AddTicker(FramePhase.EarlyUpdate, this);
        View = AdNetworkView.Create(this);
    }

    /// <summary>Drops loaded ads and starts every load again with the current settings (not the one on screen).</summary>
    public void RestartLoads()
    {
        if (!IsInitialized) return;
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].State != SlotState.Showing) StartLoad(_slots[i], Settings.LoadDelay((FullScreenAdKind)i));
    }

    public bool IsAvailable(FullScreenAdKind kind) => IsInitialized && Current is null && _slots[(int)kind].State == SlotState.Ready;

    /// <summary>Time until the ad of a kind finishes loading (0 when ready, null when it is not loading).</summary>
    public float? LoadRemaining(FullScreenAdKind kind)
    {
        var s = _slots[(int)kind];
        return s.State switch
        {
            SlotState.Ready => 0f,
            SlotState.Loading => Math.Max(0f, s.LoadEndsAt - Now),
            _ => null,
        };
    }

    public void Show(FullScreenAdKind kind, Action<bool> callback)
    {
        if (!IsAvailable(kind))
        {
            // Like a phone SDK: a show without a loaded ad fails through the callback, never by blocking.
            Debug.LogWarning($"Ad network: no {kind} ad is loaded");
            _context.Post(() => callback(false));
            return;
        }
        var slot = _slots[(int)kind];
        slot.State = SlotState.Showing;
        _pendingCallback = callback;
        Current = new HouseAd(this, kind, _nextCreative, Now, Settings.CountdownSeconds(kind));
        _nextCreative = (_nextCreative + 1) % CreativeCount;
    }

    internal bool CloseAd(HouseAd ad)
    {
        if (!ReferenceEquals(ad, Current) || !ad.CanClose) return false;
        ad.IsOpen = false;
        bool completed = ad.Kind != FullScreenAdKind.Rewarded || ad.CountdownFinished;
        Current = null;
        StartLoad(_slots[(int)ad.Kind], Settings.LoadDelay(ad.Kind));
        var callback = _pendingCallback;
        _pendingCallback = null;
        callback?.Invoke(completed);
        return true;
    }

    public void ShowBanner(AdPosition position, AdSizeClass size)
    {
        if (!IsInitialized)
        {
            Debug.LogWarning("Ad network: banner requested before initialising");
            return;
        }
        if (Banner is { } b && b.Position == position && b.Size == size) return;
        Banner = new BannerSlot(position, size, Now + Settings.BannerLoadDelaySeconds);
    }

    public void HideBanner() => Banner = null;

    public void HideMediumRectangle()
    {
        if (Banner?.Size == AdSizeClass.MediumRectangle) Banner = null;
    }

    public void SetConsent(bool consent) => Consent = consent;

    void IFrameTicker.Tick(EngineContext context)
    {
        float now = Now;
        foreach (var s in _slots)
        {
            if (s.State != SlotState.Loading || now < s.LoadEndsAt) continue;
            if (Roll(Settings.FillRate)) s.State = SlotState.Ready;
            else s.LoadEndsAt = now + Settings.RetryDelaySeconds;
        }
        if (Banner is { Visible: false } banner && now >= banner.LoadEndsAt)
        {
            if (Roll(Settings.BannerFillRate))
            {
                banner.Visible = true;
                banner.Creative = _nextCreative;
                _nextCreative = (_nextCreative + 1) % CreativeCount;
            }
            else banner.LoadEndsAt = now + Settings.RetryDelaySeconds;
        }
    }

    private bool Roll(double rate) => rate >= 1.0 || (rate > 0.0 && _context.Random.NextDouble() < rate);

    private void StartLoad(Slot s, float delay)
    {
        s.State = SlotState.Loading;
        s.LoadEndsAt = Now + delay;
    }
}
