using System.Globalization;
using Mainline.Engine;
using oakhaven.CurrencyManager;
using oakhavenstudio.AD;

/// <summary>
/// One gift of coins a day. The gift is drawn the first time the panel is opened in a window and the
/// window runs 24 hours from that draw (not from the claim); claiming pays it, shows an interstitial,
/// then the already-claimed form with the day and time of the next gift.
/// </summary>
public sealed class DailyReward : Behaviour
{
    public const string dailyRewardKey = "dailyReward";
    public const string dailyRewardDateKey = "dailyRewardDate";
    public const string ClaimedKey = "Claimed";

    public const int MinimumGift = 2000;
    public static readonly TimeSpan Window = TimeSpan.FromHours(24);

    public const string ClaimHeading = "CLAIM YOUR DAILY REWARD";
    public const string FlagText = "DAILY REWARD";
    public const string AlreadyClaimedHeading = "You have already claimed your reward";

    /// <summary>The gift is drawn from <see cref="MinimumGift"/> up to but not including this.</summary>
    public int maxGiftAmount = 5000;

    /// <summary>Bound to the daily-reward button.</summary>
    public void Init()
    {
        var now = RewardTimes.Now;
        if (!RewardTimes.TryReadNotAfterNow(dailyRewardDateKey, now, out var drawn) || now - drawn >= Window)
        {
            PlayerPrefs.DeleteKey(dailyRewardKey);
            PlayerPrefs.DeleteKey(dailyRewardDateKey);
            PlayerPrefs.DeleteKey(ClaimedKey);
        }
        else if (PlayerPrefs.GetInt(ClaimedKey) == 1)
        {
            ShowAlreadyClaimed();
            return;
        }

        int gift = Gift(now);
        if (Reward.instance is not { } panel)
        {
            Debug.LogWarning("No reward panel in this scene for the daily reward");
            return;
        }
        panel.ShowRewardPannel(ClaimHeading, gift.ToString(CultureInfo.InvariantCulture), FlagText, () => Claim(gift));
    }

    /// <summary>True when opening the panel now would offer a gift to claim (read only; nothing is stored).</summary>
    public static bool GiftWaiting(DateTime now)
    {
        if (!RewardTimes.TryRead(PlayerPrefs.GetString(dailyRewardDateKey), out var drawn)) return true;
        return now - drawn >= Window || PlayerPrefs.GetInt(ClaimedKey) != 1;
    }

    /// <summary>"Come back on Friday 9 pm to get more!" for a gift drawn on a Thursday at 9 pm.</summary>
    public static string AlreadyClaimedDescription => "Come back on " + NextRewardText() + " to get more!";

    /// <summary>The day and time of the next gift: a day after the draw, as "Friday 9 pm" or "Friday 9:30 pm".</summary>
    public static string NextRewardText()
    {
        if (!RewardTimes.TryRead(PlayerPrefs.GetString(dailyRewardDateKey), out var drawn)) return "";
        var next = drawn.AddDays(1);
        var english = CultureInfo.InvariantCulture;
        string time = next.ToString("h:mm tt", english).ToLowerInvariant().Replace(":00", "", StringComparison.Ordinal);
        return next.ToString("dddd", english) + " " + time;
    }

    private int Gift(DateTime now)
    {
        int upper = Math.Max(MinimumGift + 1, maxGiftAmount);
        bool tampered = false;
        if (PlayerPrefs.HasKey(dailyRewardKey))
        {
            int stored = PlayerPrefs.GetInt(dailyRewardKey, -1);
            if (stored >= MinimumGift && stored < upper) return stored;
            Debug.LogWarning($"Stored daily gift {stored} is not one the game draws; drawing a new one");
            tampered = true;
        }
        int gift = EngineContext.Current.Random.Next(MinimumGift, upper);
        PlayerPrefs.SetInt(dailyRewardKey, gift);
        // A gift redrawn in place of a damaged one keeps the window it belongs to.
        if (!tampered || !PlayerPrefs.HasKey(dailyRewardDateKey)) PlayerPrefs.SetString(dailyRewardDateKey, RewardTimes.Format(now));
        PlayerPrefs.Save();
        return gift;
    }

    private void Claim(int gift)
    {
        // One payment per window, however often the button is pressed.
        if (PlayerPrefs.GetInt(ClaimedKey) == 1) return;
        if (Reward.instance is { } panel && panel.claim) panel.claim!.OnClick.RemoveAllListeners();
        CoinSystem.Instance?.AddMoney(gift, true);
        PlayerPrefs.SetInt(ClaimedKey, 1);
        PlayerPrefs.Save();
        if (Popup<Ads>.Setup() is { } ads) ads.ShowInterstitialAd(ShowAlreadyClaimed);
        else ShowAlreadyClaimed();
    }

    private static void ShowAlreadyClaimed()
    {
        if (Reward.instance is { } panel) panel.ShowRewardAlreadyClaimedScreen(AlreadyClaimedHeading, AlreadyClaimedDescription);
    }
}
