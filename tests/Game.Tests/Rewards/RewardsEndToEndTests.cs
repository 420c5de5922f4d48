/*
 * Plays the daily gift and the wheel in the real menu, with clicks or keys, across a later day and
 * a restart. Player.Launch starts the game with an ad fill rate: at 0 no ad arrives and the
 * overlay waits it out, at 1 ads come up and must be closed or sat through. The helpers reach the
 * home screen's buttons, their dots and the wallet. The stored balance changes as soon as a prize
 * is paid, while the header's counter rolls towards it, so tests compare the first directly and
 * wait for the second.
 */
using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Tests.Menu;
using Mainline.Sdks;
using oakhaven.CurrencyManager;

namespace Mainline.Game.Tests.Rewards;

/// <summary>A player's day with the rewards, in the real menu: the daily gift, a free spin, and coming back tomorrow.</summary>
public sealed class RewardsEndToEndTests
{
    private static int Balance => PlayerPrefs.GetInt(CoinSystem.coinsKey);

    /// <summary>
    /// Looked up again on every read, so it also works after the game has been started a second
    /// time.
    /// </summary>
    private static string Counter => GameObject.Find("Header")!.Transform.Find("Wallet/Coins")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Gives the header's format, with thousands commas whatever the machine's region: 2500 becomes
    /// "2,500".
    /// </summary>
    private static string Shown(int coins) => coins.ToString("N0", CultureInfo.InvariantCulture);

    private static Button HomeButton(string name) => Player.Find("Rewards/" + name);

    private static bool Dot(string name) => Player.Screen.Transform.Find("Rewards/" + name + "/Dot")!.GameObject.ActiveSelf;

    /// <summary>
    /// Expects the home screen, an unclaimed gift and a fill rate of 0, and leaves the popup closed
    /// so the caller can go on with the home buttons. The 0.6-second runs let the popup finish
    /// sliding before it is clicked or checked.
    /// </summary>
    private static void ClaimTheGift(HeadlessHost host)
    {
        var popup = Reward.instance!;
        host.Click(HomeButton("DailyRewardButton"));
        host.Run(0.6f);
        Assert.True(popup.claim!.GameObject.ActiveInHierarchy, "the gift waits to be claimed");
        host.Click(popup.claim);
        // No interstitial is to be had: the overlay waits it out, then the claimed form shows.
        Assert.True(host.RunUntil(() => popup.alreadyClaimedObject!.ActiveInHierarchy, 10f));
        Assert.Equal("You have already claimed your reward", popup.headingAlreadyClaimed!.Value);
        host.Run(0.6f);
        host.Click(popup.close!);
        host.Run(0.6f);
        Assert.False(popup.IsShown);
    }

    [Fact]
    public void Claim_the_gift_spin_for_free_watch_the_wallet_and_come_back_tomorrow()
    {
        using var host = Player.Launch(adFillRate: 0);
        host.WaitForHome();
        // A new player has neither a claimed gift nor a stored spin, so both are on offer.
        Assert.True(Dot("DailyRewardButton") && Dot("FortuneWheelButton"));

        ClaimTheGift(host);
        // The wallet started empty, so the whole balance is the gift.
        int gift = Balance;
        Assert.InRange(gift, 2000, 4999);
        Assert.True(host.RunUntil(() => Counter == Shown(gift), 4f), "the wallet rolls up to the gift");
        // The dot may lag behind the claim, so it gets a little over a second to go out.
        host.Run(1.1f);
        Assert.False(Dot("DailyRewardButton"));

        host.Click(HomeButton("FortuneWheelButton"));
        host.Run(0.6f);
        var wheel = Player.Screen.GetComponent<FortuneWheel>()!;
        Assert.Equal("Fortune Wheel", Player.Nav.displayName!.Value);
        Assert.False(wheel.adIcon!.ActiveInHierarchy);
        host.Click(wheel.spin!);
        Assert.True(wheel.IsSpinning);

        // Back does nothing until the wheel is at rest.
        host.Click(Player.Nav.backButton!);
        Assert.Same(wheel.GameObject, Player.Screen);
        Assert.True(host.RunUntil(() => !wheel.IsSpinning, 8f));
        int prize = wheel.spinWheel!.PieceUnderPointer!.Amount;
        Assert.Equal(gift + prize, Balance);
        Assert.True(host.RunUntil(() => Counter == Shown(gift + prize), 4f), "the wallet rolls on to the prize");
        Assert.True(wheel.adIcon.ActiveInHierarchy);
        string spunAt = PlayerPrefs.GetString(FortuneWheel.CurrentTimeKey);

        host.Click(Player.Nav.backButton!);
        host.Run(0.6f);
        Assert.Equal(0, Player.Nav.currentScreenIndex);
        Assert.False(Dot("FortuneWheelButton"));

        // Tomorrow, the same menu still open.
        host.Clock.Advance(TimeSpan.FromDays(1));
        // The menu has stayed open, so the dots must return through the passing of time alone,
        // without a reload.
        host.Run(1.1f);
        Assert.True(Dot("DailyRewardButton") && Dot("FortuneWheelButton"));
        ClaimTheGift(host);
        Assert.InRange(Balance - gift - prize, 2000, 4999);

        host.Click(HomeButton("FortuneWheelButton"));
        host.Run(0.6f);
        Assert.False(wheel.adIcon.ActiveInHierarchy);
        // Offering a free spin leaves the stored time alone; it changes only when the free spin is
        // used.
        Assert.Equal(spunAt, PlayerPrefs.GetString(FortuneWheel.CurrentTimeKey));
    }

    /// <summary>
    /// The game stops (without a quit's save) right after the gift and a free spin and is started again
    /// from the same stored files: nothing won is lost; an hour later both wait (claimed form, countdown);
    /// the next day both are offered again.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(25, true)]
    public void Quit_after_the_gift_and_a_spin_and_start_the_game_again_later(int hoursLater, bool nextDay)
    {
        // Both launches share this folder, which is how the second one finds what the first one
        // stored.
        var folder = Directory.CreateTempSubdirectory("mainline-rewards-");
        try
        {
            int balance;
            DateTime quitAt;
            // This block ends the first game before the second one opens the same files.
            using (var first = Player.Launch(adFillRate: 0, dataDirectory: folder.FullName))
            {
                first.WaitForHome();
                ClaimTheGift(first);
                first.Click(HomeButton("FortuneWheelButton"));
                first.Run(0.6f);
                var wheel = Player.Screen.GetComponent<FortuneWheel>()!;
                first.Click(wheel.spin!);
                Assert.True(first.RunUntil(() => !wheel.IsSpinning, 8f));
                balance = Balance;
                // Read from the game's own clock, which the frames have moved on, so that the
                // return is measured from the moment of stopping.
                quitAt = first.Clock.Now;
            }

            var comeBack = quitAt + TimeSpan.FromHours(hoursLater);
            // The clock is set before the game starts, so that its first look at the gift and the
            // wheel already sees the later time.
            using var host = Player.Launch(adFillRate: 0, dataDirectory: folder.FullName, before: h => h.Clock.Set(comeBack));
            host.WaitForHome();
            Assert.Equal(balance, Balance);
            // Every start rolls the wallet up from nothing to what was kept.
            Assert.NotEqual(Shown(balance), Counter);
            Assert.True(host.RunUntil(() => Counter == Shown(balance), 4f), "the wallet rolls up to the kept balance");
            // 25 hours pass both the gift's 24 hours and the wheel's two; one hour passes neither.
            Assert.Equal(nextDay, Dot("DailyRewardButton"));
            Assert.Equal(nextDay, Dot("FortuneWheelButton"));

            var popup = Reward.instance!;
            if (nextDay)
            {
                ClaimTheGift(host);
                Assert.InRange(Balance - balance, 2000, 4999);
            }
            else
            {
                host.Click(HomeButton("DailyRewardButton"));
                host.Run(0.6f);
                Assert.True(popup.alreadyClaimedObject!.ActiveInHierarchy);
                Assert.False(popup.claim!.GameObject.ActiveInHierarchy);
                // The weekday and time depend on when the game was launched, so the text is
                // compared with the one DailyReward builds, and then its opening words are checked
                // as well.
                Assert.Equal(DailyReward.AlreadyClaimedDescription, popup.descriptionAlreadyClaimed!.Value);
                Assert.StartsWith("Come back on ", popup.descriptionAlreadyClaimed.Value);
                host.Click(popup.close!);
                host.Run(0.6f);
                Assert.Equal(balance, Balance);
            }

            host.Click(HomeButton("FortuneWheelButton"));
            host.Run(0.6f);
            var again = Player.Screen.GetComponent<FortuneWheel>()!;
            Assert.Equal(!nextDay, again.adIcon!.ActiveInHierarchy);
            // After one hour, one of the two is left. The spin began some seconds before the game
            // stopped, so the rest is slightly under an hour, and the begun minute still makes it
            // "1 hours:0 Minutes".
            var countdown = again.nextFreeSpinInfoTxt!;
            if (nextDay) Assert.False(countdown.GameObject.ActiveInHierarchy);
            else Assert.Equal("Next free spin in 1 hours:0 Minutes", countdown.Value);
        }
        finally
        {
            // Deletes the folder with its contents. Both games are disposed by now, because their
            // using scopes lie inside the try.
            folder.Delete(true);
        }
    }

    [Fact]
    public void A_paid_spin_given_up_during_its_ad_turns_nothing_and_one_watched_to_the_end_turns_the_wheel()
    {
        // A free spin half an hour ago puts the wheel inside its two hours, so the next spins need
        // an ad.
        using var host = Player.Launch(adFillRate: 1, before: h =>
            PlayerPrefs.SetString(FortuneWheel.CurrentTimeKey, RewardTimes.Format(h.Clock.Now - TimeSpan.FromMinutes(30))));
        host.WaitForHome();
        // At this fill rate an ad can come up on reaching home; it must be gone before the home
        // buttons are clicked.
        host.SitThroughAd(3f);
        host.Click(HomeButton("FortuneWheelButton"));
        host.Run(0.6f);
        var wheel = Player.Screen.GetComponent<FortuneWheel>()!;
        Assert.True(wheel.adIcon!.ActiveInHierarchy);
        int before = Balance;
        string lastFree = PlayerPrefs.GetString(FortuneWheel.CurrentTimeKey);

        host.Click(wheel.spin!);
        Assert.True(host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded }, 5f), "the rewarded ad comes up");
        // Closing after half a second gives the ad up before the spin is earned.
        host.Run(0.5f);
        host.Click(AdNetworkState.Of(host.Context).View!.CloseButton);
        host.Run(1f);
        Assert.Null(AdNetwork.Current);
        Assert.False(wheel.IsSpinning);
        Assert.Equal(before, Balance);
        // The lock must be released here too, or the second attempt below could not start.
        Assert.True(wheel.spin!.Interactable && Player.Nav.intractable, "the wheel is left as it was");

        host.Click(wheel.spin);
        Assert.True(host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded }, 5f));
        host.SitThroughAd();
        Assert.True(host.RunUntil(() => wheel.IsSpinning, 2f), "the earned spin turns the wheel");
        Assert.True(host.RunUntil(() => !wheel.IsSpinning, 8f));
        Assert.Equal(before + wheel.spinWheel!.PieceUnderPointer!.Amount, Balance);
        // Neither the abandoned ad nor the paid spin may touch the time of the last free one.
        Assert.Equal(lastFree, PlayerPrefs.GetString(FortuneWheel.CurrentTimeKey));
        Assert.True(wheel.adIcon.ActiveInHierarchy);
    }

    [Fact]
    public void The_gift_and_the_wheel_work_from_the_keyboard_alone()
    {
        using var host = Player.Launch(adFillRate: 0);
        host.Input.PointerPresent = false;
        host.WaitForHome();
        var nav = UiSystem.Of(host.Context).Navigation;
        // Runs frames after each key so that focus and screens can follow; steps that open or
        // close something pass a longer settle time.
        void Press(KeyCode key, float settle = 0.1f)
        {
            host.PressKey(key);
            host.Run(settle);
        }

        Press(KeyCode.Return);
        // Tabs until the button has focus, but at most eight times, so a button that cannot be
        // reached fails the next assertion instead of looping forever.
        for (int i = 0; i < 8 && nav.Focused?.Name != "DailyRewardButton"; i++) Press(KeyCode.Tab);
        Assert.Equal("DailyRewardButton", nav.Focused?.Name);
        Press(KeyCode.Return, 1f);
        // The popup must move focus to its own button, since the next Return goes to whatever is
        // focused.
        Assert.Equal("Claim", nav.Focused?.Name);
        Press(KeyCode.Return);
        Assert.True(host.RunUntil(() => Reward.instance!.alreadyClaimedObject!.ActiveInHierarchy, 10f));
        Assert.InRange(Balance, 2000, 4999);
        host.Run(1f);
        // The claim button is gone in the claimed form, so focus has to move on to Close.
        Assert.Equal("Close", nav.Focused?.Name);
        Press(KeyCode.Return, 1f);
        Assert.False(Reward.instance!.IsShown);

        for (int i = 0; i < 8 && nav.Focused?.Name != "FortuneWheelButton"; i++) Press(KeyCode.Tab);
        Press(KeyCode.Return, 1f);
        Assert.Equal("Spin", nav.Focused?.Name);
        // Taken after the gift, so the difference below is the wheel's prize alone.
        int before = Balance;
        Press(KeyCode.Return);
        var wheel = Player.Screen.GetComponent<FortuneWheel>()!;
        Assert.True(wheel.IsSpinning);
        // Escape acts as back: ignored while the wheel turns, it leads home once the wheel is at
        // rest.
        Press(KeyCode.Escape);
        Assert.Same(wheel.GameObject, Player.Screen);
        Assert.True(host.RunUntil(() => !wheel.IsSpinning, 8f));
        Assert.Equal(before + wheel.spinWheel!.PieceUnderPointer!.Amount, Balance);
        Press(KeyCode.Escape, 1f);
        Assert.Equal(0, Player.Nav.currentScreenIndex);
    }
}
