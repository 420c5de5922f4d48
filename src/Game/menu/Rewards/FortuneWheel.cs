using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using oakhaven.CurrencyManager;
using oakhavenstudio.AD;

/// <summary>
/// The fortune wheel: one free spin every two hours and more for a rewarded advertisement. A paid spin
/// never moves the free spin's clock. While the wheel turns its button and the menu's back navigation
/// are locked; at rest the piece under the pointer is paid into the wallet.
/// </summary>
public sealed class FortuneWheel : Behaviour
{
    public const string CurrentTimeKey = "CurrentTime";
    public static readonly TimeSpan FreeSpinEvery = TimeSpan.FromHours(2);
    public const string CountdownFormat = "Next free spin in {0} hours:{1} Minutes";

    /// <summary>Seconds between two looks at the clock while the wheel is on screen.</summary>
    public const float ClockCheckSeconds = 1f;

    public Text? nextFreeSpinInfoTxt;
    public Button? spin;
    /// <summary>The advertisement badge on the spin button: a spin now costs an ad.</summary>
    public GameObject? adIcon;
    public PickerWheel? spinWheel;
    /// <summary>What the rewarded advertisement runs once watched: a spin.</summary>
    public Action? rewardCompletionAction;

    private bool _freeSpin;
    private float _nextClockCheck;

    /// <summary>True while a free spin is waiting for the player.</summary>
    public bool FreeSpinAvailable => _freeSpin;

    public bool IsSpinning => spinWheel && spinWheel!.IsSpinning;

    protected override void Awake() => rewardCompletionAction = Spin;

    /// <summary>True when the next spin would be free (read only; nothing is stored).</summary>
    public static bool FreeSpinWaiting(DateTime now)
    {
        if (!PlayerPrefs.HasKey(CurrentTimeKey)) return true;
        if (!RewardTimes.TryRead(PlayerPrefs.GetString(CurrentTimeKey), out var last)) return true;
        return now - last >= FreeSpinEvery;
    }

    protected override void OnEnable() => PrepareSpinButton();

    protected override void Update()
    {
        // The countdown follows the clock while the player watches, and the free spin arrives on time.
        if (IsSpinning || Time.UnscaledTime < _nextClockCheck) return;
        _nextClockCheck = Time.UnscaledTime + ClockCheckSeconds;
        bool wasFree = _freeSpin;
        bool free = CheckFreeSpin(RewardTimes.Now);
        if (free != wasFree) PrepareSpinButton();
    }

    /// <summary>Finds whether a spin is free, shows the badge when it is not, and points the button at the right path.</summary>
    public void PrepareSpinButton()
    {
        _nextClockCheck = Time.UnscaledTime + ClockCheckSeconds;
        _freeSpin = CheckFreeSpin(RewardTimes.Now);
        if (adIcon) adIcon!.SetActive(!_freeSpin);
        if (!spin) return;
        spin!.OnClick.RemoveAllListeners();
        spin.OnClick.AddListener(_freeSpin ? FreeSpin : PaidSpin);
    }

    /// <summary>The free path: the time of this spin is stored, then the wheel turns.</summary>
    private void FreeSpin()
    {
        if (IsSpinning) return;
        PlayerPrefs.SetString(CurrentTimeKey, RewardTimes.Format(RewardTimes.Now));
        PlayerPrefs.Save();
        Spin();
    }

    /// <summary>The paid path: a spin for a rewarded advertisement; the free spin's clock is left alone.</summary>
    private void PaidSpin()
    {
        if (IsSpinning) return;
        if (Popup<Ads>.Setup() is { } ads) ads.ShowRewardedAd(rewardCompletionAction);
        else Debug.LogWarning("No advertisement overlay for a paid spin");
    }

    /// <summary>Turns the wheel, locking the button and the back navigation until it stops.</summary>
    public void Spin()
    {
        if (!spinWheel || IsSpinning) return;
        var wheel = spinWheel!;
        if (spin) spin!.Interactable = false;
        SetNavigation(false);
        wheel.OnSpinEnd = SpinEnded;
        if (wheel.Spin()) return;
        if (spin) spin!.Interactable = true;
        SetNavigation(true);
    }

    private void SpinEnded(WheelPiece piece)
    {
        CoinSystem.Instance?.AddMoney(piece.Amount, true);
        // The free spin's time is already stored: the prize is too, so a game stopped now loses neither.
        PlayerPrefs.Save();
        if (spin) spin!.Interactable = true;
        SetNavigation(true);
        PrepareSpinButton();
    }

    private static void SetNavigation(bool allowed)
    {
        if (BackButton.instance is { } nav) nav.intractable = allowed;
    }

    /// <summary>
    /// A spin is free when none was ever taken or the last free one was two hours or more ago; otherwise the
    /// countdown shows the time left. A stored time that cannot be read counts as none, so a damaged value
    /// never takes the free spins away.
    /// </summary>
    private bool CheckFreeSpin(DateTime now)
    {
        bool free;
        TimeSpan left = TimeSpan.Zero;
        if (!PlayerPrefs.HasKey(CurrentTimeKey)) free = true;
        else if (!ReadLastFreeSpin(out var last))
        {
            Debug.LogWarning($"Stored '{CurrentTimeKey}' cannot be read; the next spin is free");
            PlayerPrefs.DeleteKey(CurrentTimeKey);
            free = true;
        }
        else
        {
            last = RewardTimes.NotAfterNow(CurrentTimeKey, last, now);
            left = FreeSpinEvery - (now - last);
            free = left <= TimeSpan.Zero;
        }
        ShowCountdown(free ? null : left);
        return free;
    }

    // The stored text is read again only when it changes, so the once-a-second look costs nothing.
    private string? _readText;
    private bool _readOk;
    private DateTime _readTime;

    private bool ReadLastFreeSpin(out DateTime last)
    {
        string stored = PlayerPrefs.GetString(CurrentTimeKey);
        if (!ReferenceEquals(stored, _readText))
        {
            _readText = stored;
            _readOk = RewardTimes.TryRead(stored, out _readTime);
        }
        last = _readTime;
        return _readOk;
    }

    private TimeSpan? _shownLeft;

    private void ShowCountdown(TimeSpan? left)
    {
        if (!nextFreeSpinInfoTxt) return;
        var text = nextFreeSpinInfoTxt!;
        if (left is not { } r)
        {
            text.GameObject.SetActive(false);
            _shownLeft = null;
            return;
        }
        text.GameObject.SetActive(true);
        // Whole minutes, counted up, so the last minute reads 1 rather than 0 while the player still waits;
        // the text changes once a minute.
        var minutes = TimeSpan.FromMinutes(Math.Ceiling(r.TotalMinutes - 1e-9));
        if (_shownLeft == minutes) return;
        _shownLeft = minutes;
        text.SetText(CountdownText(_countdown, (int)minutes.TotalHours, minutes.Minutes));
    }

    private readonly char[] _countdown = new char[64];

    /// <summary><see cref="CountdownFormat"/> written into <paramref name="buffer"/>, without making a string.</summary>
    private static ReadOnlySpan<char> CountdownText(char[] buffer, int hours, int minutes)
    {
        var b = buffer.AsSpan();
        int n = 0;
        Append(b, ref n, "Next free spin in ");
        hours.TryFormat(b[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        Append(b, ref n, " hours:");
        minutes.TryFormat(b[n..], out w, default, CultureInfo.InvariantCulture);
        n += w;
        Append(b, ref n, " Minutes");
        return b[..n];
    }

    private static void Append(Span<char> b, ref int n, string s)
    {
        s.AsSpan().CopyTo(b[n..]);
        n += s.Length;
    }
}
