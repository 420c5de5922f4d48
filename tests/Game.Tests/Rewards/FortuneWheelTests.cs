/*
 * Tests the wheel's free and paid spins, the lock while it turns, and the payout. WheelFixture
 * wraps a RewardsFixture built with the wheel; a test opens the panel through the navigation,
 * spins, and compares the wallet with the piece left under the pointer. The stored time of the
 * last free spin decides the price: within two hours of it a spin goes through a rewarded ad, with
 * badge and countdown showing, and from two hours on it is free. Tests seed that time through
 * beforeLoad, before the scene loads, and the clock starts on 4 June 2026 at 21:00.
 */
using Mainline.Engine;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Rewards;

public sealed class FortuneWheelTests
{
    /// <summary>
    /// Null means that no free spin has been stored, which is different from a stored empty text.
    /// </summary>
    private static string? StoredTime => PlayerPrefs.HasKey(FortuneWheel.CurrentTimeKey) ? PlayerPrefs.GetString(FortuneWheel.CurrentTimeKey) : null;

    private sealed class WheelFixture : IDisposable
    {
        public readonly RewardsFixture F;

        public WheelFixture(Action? beforeLoad = null, int coins = 0)
        {
            F = new RewardsFixture(coins: coins, beforeLoad: beforeLoad, wheel: true, framesPerSecond: 30);
        }

        public BackButton Nav => BackButton.instance!;

        public FortuneWheel Wheel => F.Wheel;
        public PickerWheel Picker => F.Wheel.spinWheel!;

        /// <summary>Opens the wheel's panel from home, as its home button does.</summary>
        public void Open()
        {
            // Index 1 is the wheel's panel and 0 is home, the index that going back leads to.
            Nav.OpenScreen(1);
            F.Host.Step();
        }

        /// <summary>The header's back button.</summary>
        public void Back() => F.Host.Click(Nav.backButton!);

        public void Close() => Back();

        public bool Badge => Wheel.adIcon!.ActiveInHierarchy;

        /// <summary>
        /// Null while the text is hidden, so an old value left in a hidden object is not mistaken
        /// for a running countdown.
        /// </summary>
        public string? Countdown => Wheel.nextFreeSpinInfoTxt!.GameObject.ActiveInHierarchy ? Wheel.nextFreeSpinInfoTxt.Value : null;

        /// <summary>Taps Spin and waits until the wheel is at rest again (through an ad's wait if the spin is paid).</summary>
        public void SpinAndWait()
        {
            // The start has to be awaited first. During a paid spin's ad the wheel is still at
            // rest, so waiting only for the stop would return at once, before any spin.
            F.Host.Click(Wheel.spin!);
            Assert.True(F.Host.RunUntil(() => Picker.IsSpinning, 10f), "the wheel starts");
            Assert.True(F.Host.RunUntil(() => !Picker.IsSpinning, 10f), "the wheel stops");
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void A_free_spin_stores_its_time_and_half_an_hour_later_the_countdown_and_the_ad_badge_show()
    {
        using var w = new WheelFixture(coins: 100);
        w.Open();
        Assert.False(w.Badge);
        Assert.Null(w.Countdown);

        w.SpinAndWait();
        // The spin takes seconds, yet the stored time is still 21:00:00: it is taken when the spin
        // starts, not when it stops.
        Assert.Equal("2026-06-04 21:00:00", StoredTime);
        Assert.Equal(100 + w.Picker.PieceUnderPointer!.Amount, w.F.Balance);

        w.Close();
        w.F.SetClock(RewardsFixture.Thursday9pm + TimeSpan.FromMinutes(30));
        w.Open();
        Assert.True(w.Badge);
        // 21:00 plus two hours is 23:00, and from 21:30 that leaves 1 hour 30 minutes.
        Assert.Equal("Next free spin in 1 hours:30 Minutes", w.Countdown);
    }

    /// <summary>
    /// Both sides of the limit: 119 minutes after 19:00 leaves one minute to wait, while exactly
    /// 120 is already free.
    /// </summary>
    [Theory]
    [InlineData(119, true, "Next free spin in 0 hours:1 Minutes")]
    [InlineData(120, false, null)]
    [InlineData(60 * 24 * 3, false, null)]
    public void Two_hours_after_the_last_free_spin_the_next_one_is_free(int minutesLater, bool paid, string? countdown)
    {
        using var w = new WheelFixture(beforeLoad: () => PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, "2026-06-04 19:00:00"));
        // The clock moves after the scene has loaded, so the panel must work out the price from
        // the time at which it is opened.
        w.F.SetClock(new DateTime(2026, 6, 4, 19, 0, 0) + TimeSpan.FromMinutes(minutesLater));
        w.Open();
        Assert.Equal(paid, w.Badge);
        Assert.Equal(paid, !w.Wheel.FreeSpinAvailable);
        Assert.Equal(countdown, w.Countdown);
    }

    [Fact]
    public void A_paid_spin_goes_through_the_rewarded_ad_and_leaves_the_free_spin_clock_alone()
    {
        using var w = new WheelFixture(beforeLoad: () => PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, "2026-06-04 20:30:00"), coins: 50);
        w.Open();
        Assert.True(w.Badge);

        // No advertisement comes: the overlay waits it out, then the spin runs anyway.
        w.F.Host.Click(w.Wheel.spin!);
        // The click alone must not turn the wheel; the spin waits behind the ad overlay.
        Assert.False(w.Picker.IsSpinning);
        Assert.True(Popup<oakhavenstudio.AD.Ads>.instance!.popup!.ActiveSelf);
        Assert.True(w.F.Host.RunUntil(() => w.Picker.IsSpinning, 7f));
        Assert.True(w.F.Host.RunUntil(() => !w.Picker.IsSpinning, 7f));

        // If a paid spin rewrote this time, each one would push the next free spin further away.
        Assert.Equal("2026-06-04 20:30:00", StoredTime);
        Assert.Equal(50 + w.Picker.PieceUnderPointer!.Amount, w.F.Balance);
        Assert.True(w.Badge);
        // The next free spin is due at 22:30. The ad and the spin have used some seconds since
        // 21:00, so slightly less than 1:30 is left and a begun minute counts as a whole one.
        Assert.Equal("Next free spin in 1 hours:30 Minutes", w.Countdown);
    }

    [Fact]
    public void While_the_wheel_turns_its_button_and_the_back_navigation_are_locked()
    {
        using var w = new WheelFixture();
        w.Open();
        w.F.Host.Click(w.Wheel.spin!);
        Assert.True(w.Picker.IsSpinning);
        Assert.False(w.Wheel.spin!.Interactable);
        Assert.False(w.Nav.intractable);

        // Neither click may have an effect while the wheel turns: the panel stays at index 1 and
        // the spin goes on.
        w.Back();
        w.F.Host.Click(w.Wheel.spin);
        w.F.Host.Run(2f);
        Assert.True(w.Picker.IsSpinning);
        Assert.Equal(1, w.Nav.currentScreenIndex);

        Assert.True(w.F.Host.RunUntil(() => !w.Picker.IsSpinning, 5f));
        Assert.True(w.Wheel.spin.Interactable);
        Assert.True(w.Nav.intractable);
        w.Back();
        Assert.Equal(0, w.Nav.currentScreenIndex);
    }

    [Fact]
    public void Every_prize_paid_is_the_piece_the_pointer_shows()
    {
        // One minute before the clock's start, so all twelve spins fall within the two hours and
        // go through the paid path.
        using var w = new WheelFixture(beforeLoad: () => PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, "2026-06-04 20:59:00"));
        w.Open();
        var seen = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            int before = w.F.Balance;
            w.SpinAndWait();
            var shown = w.Picker.PieceUnderPointer!;
            Assert.Equal(before + shown.Amount, w.F.Balance);
            // The label without its thousands commas must be found in the amount's digits, so
            // "10,000" matches 10000.
            Assert.Contains(shown.Label.Replace(",", ""), shown.Amount.ToString());
            seen.Add(shown.Amount);
        }
        // Guards against a wheel that keeps stopping at the same piece, which the balance checks
        // alone would accept.
        Assert.True(seen.Count > 2, "different spins land on different pieces");
        Assert.False(w.F.Host.Log.Contains("not the piece", LogLevel.Error));
    }

    [Fact]
    public void The_top_prize_is_paid_and_announced_with_its_own_card()
    {
        using var w = new WheelFixture();
        w.Open();
        // With every other weight at 0, only the 10000 piece can be drawn, which makes the result
        // certain.
        w.Picker.pieces.ForEach(p => p.Weight = p.Amount == 10000 ? 1 : 0);
        w.SpinAndWait();
        Assert.Equal(10000, w.F.Balance);
        Assert.Equal("You won 10,000 coins!", w.Wheel.GetComponentInChildren<Mainline.Game.Authoring.WheelPrizeLine>()!.text!.Value);
        Assert.True(w.F.Cards.rewardObject!.ActiveSelf);
        Assert.Equal("JACKPOT!", w.F.Cards.heading!.Value);
    }

    [Fact]
    public void The_countdown_runs_while_the_player_watches_and_the_free_spin_arrives_on_time()
    {
        // 19:01 plus two hours is 21:01, one minute after the clock's start.
        using var w = new WheelFixture(beforeLoad: () => PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, "2026-06-04 19:01:00"));
        w.Open();
        Assert.Equal("Next free spin in 0 hours:1 Minutes", w.Countdown);
        // The panel is not reopened, so it has to notice by itself that the wait is over.
        w.F.Host.Run(61f);
        Assert.False(w.Badge);
        Assert.Null(w.Countdown);
        w.SpinAndWait();
        Assert.StartsWith("2026-06-04 21:01:", StoredTime);
    }

    /// <summary>
    /// The second value has the right shape but names a day that does not exist.
    /// </summary>
    [Theory]
    [InlineData("yesterday-ish")]
    [InlineData("2026-02-30 10:00:00")]
    public void A_stored_time_that_cannot_be_read_gives_the_free_spin_back(string stored)
    {
        using var w = new WheelFixture(beforeLoad: () => PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, stored));
        w.Open();
        Assert.False(w.Badge);
        Assert.True(w.Wheel.FreeSpinAvailable);
        Assert.True(w.F.Host.Log.Contains($"Stored '{FortuneWheel.CurrentTimeKey}' cannot be read; the next spin is free", LogLevel.Warning));
    }

    [Fact]
    public void A_clock_turned_back_gives_no_early_free_spin_and_the_wait_stays_within_two_hours()
    {
        using var w = new WheelFixture(beforeLoad: () => PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, "2026-06-04 20:50:00"));
        // Puts the stored spin almost 36 hours in the future. Kept as it is, it would mean a wait
        // of nearly 38 hours, so the stored time is moved to the present and a full two-hour wait
        // starts there.
        w.F.SetClock(new DateTime(2026, 6, 3, 9, 0, 0));
        w.Open();
        Assert.True(w.Badge);
        Assert.Equal("Next free spin in 2 hours:0 Minutes", w.Countdown);
        Assert.StartsWith("2026-06-03 09:00:", StoredTime);

        w.Close();
        w.F.Later(TimeSpan.FromHours(2));
        w.Open();
        Assert.False(w.Badge);
    }
}
