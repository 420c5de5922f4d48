/*
 * Drives the daily gift through the popup and checks the results in PlayerPrefs, the wallet
 * balance and the popup's texts. Each test builds its own RewardsFixture, whose clock starts on
 * Thursday 4 June 2026 at 21:00 unless a start is given. It then opens the gift, and may close the
 * popup, run frames and move the clock before opening it again. The amount, the draw time and the
 * claimed flag are stored separately; beforeLoad seeds them before the scene exists. The rules
 * held here are that a gift is 2000 to 4999, its window lasts 24 hours from the draw, and it is
 * paid once per window.
 */
using System.Globalization;
using Mainline.Engine;

namespace Mainline.Game.Tests.Rewards;

public sealed class DailyRewardTests
{
    /// <summary>
    /// The fallback of -1 lies outside 2000 to 4999, so a gift that was never stored fails the
    /// range checks.
    /// </summary>
    private static int StoredGift => PlayerPrefs.GetInt(DailyReward.dailyRewardKey, -1);
    private static string StoredDate => PlayerPrefs.GetString(DailyReward.dailyRewardDateKey);

    [Fact]
    public void The_gift_shows_with_its_texts_and_opening_twice_in_the_window_shows_the_same_gift()
    {
        using var f = new RewardsFixture();
        f.OpenDailyReward();

        Assert.True(f.ClaimFormShown);
        Assert.Equal("CLAIM YOUR DAILY REWARD", f.Popup.rewardHeading!.Value);
        Assert.Equal("DAILY REWARD", f.Popup.flagText!.Value);
        int gift = StoredGift;
        Assert.InRange(gift, 2000, 4999);
        Assert.Equal(gift.ToString(CultureInfo.InvariantCulture), f.Popup.rewardAmount!.Value);
        Assert.Equal("2026-06-04 21:00:00", StoredDate);

        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);
        Assert.False(f.Popup.IsShown);
        // 23 hours later the 24-hour window is still open, so the same amount and the same draw
        // time must come back.
        f.Later(TimeSpan.FromHours(23));
        f.OpenDailyReward();

        Assert.True(f.ClaimFormShown);
        Assert.Equal(gift.ToString(CultureInfo.InvariantCulture), f.Popup.rewardAmount!.Value);
        Assert.Equal("2026-06-04 21:00:00", StoredDate);
        Assert.Equal(0, f.Balance);
    }

    [Fact]
    public void Claiming_pays_once_then_the_interstitial_then_the_claimed_form_which_stays_within_the_window()
    {
        using var f = new RewardsFixture(coins: 1000);
        f.OpenDailyReward();
        int gift = StoredGift;

        // A quick double tap: one payment.
        f.Host.Click(f.Popup.claim!);
        // No frames are run between the two clicks, so the second one arrives before the overlay
        // or the claimed form has had time to settle.
        f.Host.Click(f.Popup.claim!);
        // The balance and the flag are checked while the overlay is still up: payment happens at
        // the click and does not wait for the ad to end.
        Assert.Equal(1000 + gift, f.Balance);
        Assert.Equal(1, PlayerPrefs.GetInt(DailyReward.ClaimedKey));
        Assert.True(Popup<oakhavenstudio.AD.Ads>.instance!.popup!.ActiveSelf, "the interstitial's overlay is up");
        f.Host.Run(AdsConfig.defaultAdWaitTime + 1f);

        Assert.True(f.ClaimedFormShown);
        Assert.Equal("You have already claimed your reward", f.Popup.headingAlreadyClaimed!.Value);
        // The draw was on Thursday at 21:00, and 24 hours later is Friday 9 pm.
        Assert.Equal("Come back on Friday 9 pm to get more!", f.Popup.descriptionAlreadyClaimed!.Value);

        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);
        // Stops two minutes short of a day because the frames run so far have also moved the
        // clock; a full 24 hours here would open a new window.
        f.Later(TimeSpan.FromHours(23) + TimeSpan.FromMinutes(58));
        f.OpenDailyReward();
        Assert.True(f.ClaimedFormShown);
        Assert.Equal(1000 + gift, f.Balance);
    }

    [Fact]
    public void The_window_runs_from_the_draw_not_from_the_claim()
    {
        using var f = new RewardsFixture();
        f.OpenDailyReward();
        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);
        f.Later(TimeSpan.FromHours(20));
        f.OpenDailyReward();
        f.Claim();
        int first = f.Balance;
        Assert.True(f.ClaimedFormShown);

        // Four hours after the claim, 24 after the draw: a new gift, claimable in the same scene.
        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);
        // Sets an absolute time, so the seconds used by frames do not count. Exactly 24 hours
        // after the draw already belongs to the new window.
        f.SetClock(RewardsFixture.Thursday9pm + TimeSpan.FromHours(24));
        f.OpenDailyReward();

        Assert.True(f.ClaimFormShown);
        // The new draw must clear the flag, or the fresh gift would show as already claimed.
        Assert.Equal(0, PlayerPrefs.GetInt(DailyReward.ClaimedKey));
        Assert.Equal("2026-06-05 21:00:00", StoredDate);
        f.Claim();
        // The stored gift is read after the claim, so claiming must leave it in place and only set
        // the flag.
        Assert.Equal(first + StoredGift, f.Balance);
    }

    [Fact]
    public void Opening_a_day_after_an_unclaimed_draw_deletes_the_old_gift_and_draws_a_new_window()
    {
        using var f = new RewardsFixture();
        f.OpenDailyReward();
        // Seen but never claimed; the stored gift is set to one the next draw cannot give.
        PlayerPrefs.SetInt(DailyReward.dailyRewardKey, 4999);
        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);
        f.Later(TimeSpan.FromHours(24));
        f.OpenDailyReward();

        Assert.True(f.ClaimFormShown);
        // Compared only to the minute, since the frames run before the jump have pushed the clock
        // slightly past 21:00:00.
        Assert.StartsWith("2026-06-05 21:00:", StoredDate);
        Assert.Equal(StoredGift.ToString(CultureInfo.InvariantCulture), f.Popup.rewardAmount!.Value);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("2026-13-45 25:61:00")]
    [InlineData("   ")]
    public void An_unreadable_date_starts_a_new_window(string stored)
    {
        // The gift and the claimed flag are seeded beside the bad date. If the old window were
        // kept, the claimed form would show, so the claim form proves that the date alone ended
        // it.
        using var f = new RewardsFixture(beforeLoad: () =>
        {
            PlayerPrefs.SetInt(DailyReward.dailyRewardKey, 3333);
            PlayerPrefs.SetString(DailyReward.dailyRewardDateKey, stored);
            PlayerPrefs.SetInt(DailyReward.ClaimedKey, 1);
        });
        f.OpenDailyReward();

        Assert.True(f.ClaimFormShown);
        Assert.Equal(0, PlayerPrefs.GetInt(DailyReward.ClaimedKey));
        Assert.Equal("2026-06-04 21:00:00", StoredDate);
        Assert.NotEqual("3333", f.Popup.rewardAmount!.Value);
    }

    /// <summary>A gift edited in the stored file is not paid: a fair one is drawn in its place, in the same window.</summary>
    [Theory]
    [InlineData("1000000")]
    [InlineData("-5")]
    [InlineData("1999")]
    [InlineData("5000")]
    [InlineData("lots")]
    public void A_tampered_gift_is_replaced_by_a_fair_one_in_the_same_window(string stored)
    {
        using var f = new RewardsFixture(coins: 100, beforeLoad: () =>
        {
            // Stores text under the key that normally holds a number, so "lots" tests a value of
            // the wrong type. 1999 and 5000 lie one step outside each end of the range.
            if (int.TryParse(stored, out int n)) PlayerPrefs.SetInt(DailyReward.dailyRewardKey, n);
            else PlayerPrefs.SetString(DailyReward.dailyRewardKey, stored);
            PlayerPrefs.SetString(DailyReward.dailyRewardDateKey, "2026-06-04 18:00:00");
        });
        f.OpenDailyReward();

        Assert.True(f.ClaimFormShown);
        int gift = StoredGift;
        Assert.InRange(gift, 2000, 4999);
        Assert.Equal(gift.ToString(CultureInfo.InvariantCulture), f.Popup.rewardAmount!.Value);
        // The draw time stays at 18:00, three hours before the opening, so replacing the amount
        // does not buy a longer window.
        Assert.Equal("2026-06-04 18:00:00", StoredDate);
        f.Claim();
        Assert.Equal(100 + gift, f.Balance);
    }

    /// <summary>
    /// The gift is drawn at the given start, so the text names the same time on Friday. Minutes are
    /// dropped on the full hour, and midnight reads 12 am: 21:00 gives "9 pm", 21:30 gives "9:30
    /// pm".
    /// </summary>
    [Theory]
    [InlineData(21, 0, "Friday 9 pm")]
    [InlineData(21, 30, "Friday 9:30 pm")]
    [InlineData(0, 0, "Friday 12 am")]
    [InlineData(10, 5, "Friday 10:05 am")]
    public void The_next_gift_is_named_by_weekday_and_time(int hour, int minute, string expected)
    {
        using var f = new RewardsFixture(start: new DateTime(2026, 6, 4, hour, minute, 0));
        f.OpenDailyReward();
        f.Claim();
        Assert.Equal("Come back on " + expected + " to get more!", f.Popup.descriptionAlreadyClaimed!.Value);
    }

    /// <summary>A region that writes dates day first with dots and times with dots too.</summary>
    private static CultureInfo DottedRegion()
    {
        // InvariantCulture is read-only, so its patterns can only be changed on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        var d = c.DateTimeFormat;
        d.DateSeparator = ".";
        d.TimeSeparator = ".";
        d.ShortDatePattern = "dd.MM.yyyy";
        d.LongTimePattern = "HH.mm.ss";
        return c;
    }

    [Fact]
    public void The_stored_time_does_not_follow_the_region_and_the_old_regional_form_is_still_read()
    {
        // Kept for the finally block; otherwise the dotted culture would leak into whatever runs
        // next on this thread.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = DottedRegion();
            using (var f = new RewardsFixture())
            {
                f.OpenDailyReward();
                Assert.Equal("2026-06-04 21:00:00", StoredDate);
            }

            // An earlier version wrote the device's own form.
            string old = RewardsFixture.Thursday9pm.ToString("G", CultureInfo.CurrentCulture);
            Assert.Equal("04.06.2026 21.00.00", old);
            // Three hours after the draw and flagged as claimed: the claimed form and "Friday 9
            // pm" can only appear if the dotted text was read as 21:00 on 4 June.
            using var g = new RewardsFixture(start: RewardsFixture.Thursday9pm + TimeSpan.FromHours(3), beforeLoad: () =>
            {
                PlayerPrefs.SetInt(DailyReward.dailyRewardKey, 2500);
                PlayerPrefs.SetString(DailyReward.dailyRewardDateKey, old);
                PlayerPrefs.SetInt(DailyReward.ClaimedKey, 1);
            });
            g.OpenDailyReward();
            Assert.True(g.ClaimedFormShown);
            Assert.Equal("Come back on Friday 9 pm to get more!", g.Popup.descriptionAlreadyClaimed!.Value);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_clock_turned_back_gives_no_new_window_and_the_wait_is_never_more_than_a_day()
    {
        using var f = new RewardsFixture();
        f.OpenDailyReward();
        f.Claim();
        int paid = f.Balance;
        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);

        var back = RewardsFixture.Thursday9pm - TimeSpan.FromDays(3);
        f.SetClock(back);
        f.OpenDailyReward();
        Assert.True(f.ClaimedFormShown);
        Assert.Equal(paid, f.Balance);
        // The stored draw time is pulled back to the new present. Left at 4 June, three days
        // ahead, it would make the player wait four days.
        Assert.StartsWith(back.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), StoredDate);

        f.Host.Click(f.Popup.close!);
        f.Host.Run(1f);
        f.SetClock(back + TimeSpan.FromHours(24) + TimeSpan.FromMinutes(1));
        f.OpenDailyReward();
        Assert.True(f.ClaimFormShown);
    }
}
