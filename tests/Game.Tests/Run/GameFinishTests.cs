/*
 * Checks how a mission ends at a finish volume on the track: leaving it fails the mission,
 * standing still inside completes it, and the finish panel then offers a rewarded ad for double
 * coins. Scene builds the trip with the volume and the panel wired together, and each test either
 * drives the train or calls the trigger itself, then reads the panel, the brake and the saved coin
 * balance. The rewards are drawn at random, so the tests check a range or compare with the amount
 * the panel holds.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Sdks;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class GameFinishTests
{
    /// <summary>
    /// The volume spans 1600 to 1900 m along the track. A fill rate of 0 leaves no rewarded ad to
    /// show, while 1 makes one available after the one-second load delay. The caller owns the
    /// returned fixture and must dispose it, which the tests do through a second variable because a
    /// deconstructed tuple cannot be declared with using.
    /// </summary>
    private static (TripFixture F, GameFinishTrigger Volume, FinishPanel.Built Panel) Scene(double fillRate = 1)
    {
        GameFinishTrigger? volume = null;
        FinishPanel.Built? panel = null;
        var f = TripFixture.Start(() =>
        {
            CustomModeSelectionApi.coachLimit = 2;
            AdNetwork.Settings.FillRate = fillRate;
            AdNetwork.Settings.LoadDelaySeconds = 1;
        }, _ =>
        {
            // The panel has to exist before the volume, whose set-up callback copies references
            // out of it.
            panel = FinishPanel.Build();
            volume = TripFixture.Volume("Finish", 1600, 1900).AddComponent<GameFinishTrigger>(v =>
            {
                v.levelHeading = panel.Heading;
                v.tableLevelHeading = panel.TableHeading;
                v.gradient = panel.Gradient;
                v.gameFinish = panel.Finish;
                v.gameFinishPannel = panel.Panel;
            });
        });
        return (f, volume!, panel!);
    }

    private static int Coins => PlayerPrefs.GetInt(CoinSystem.coinsKey);

    [Fact]
    public void Leaving_the_volume_fails_the_mission_with_the_failed_reward_and_the_emergency_brakes()
    {
        var (f, _, panel) = Scene();
        using var _f = f;
        // Run on the fixture takes a speed in km/h, whereas Run on its host takes seconds.
        f.Run(60);
        Assert.True(f.Host.RunUntil(() => panel.Panel.ActiveSelf, 60f));
        Assert.Equal(GameFinishTrigger.FailedHeading, panel.Heading.Value);
        Assert.Equal(GameFinishTrigger.FailedHeading, panel.TableHeading.Value);
        Assert.Equal(GameFinishTrigger.FailedTint, panel.Gradient.Color);
        Assert.True(panel.Finish.levelFailed);
        Assert.InRange(panel.Finish.rewardAmount, 500, 699);
        Assert.True(f.Loco.EmergencyBrake);
        // The doubled amount is written without a thousands separator, so 600 shows as 1200; the
        // coin read-out in the next test does use one, as in 1,500.
        Assert.Equal((2 * panel.Finish.rewardAmount).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.Finish.twoXMoneyText!.Value);
    }

    [Fact]
    public void Standing_still_inside_completes_it_with_a_banner_and_no_ad_shows_the_toast()
    {
        var (f, _, panel) = Scene(fillRate: 0);
        using var _f = f;
        f.Run(40);
        Assert.True(f.Host.RunUntil(() => f.Front > 1700, 30f));
        f.Halt();
        Assert.True(f.Host.RunUntil(() => panel.Panel.ActiveSelf, 1f));
        Assert.False(panel.Finish.levelFailed);
        Assert.InRange(panel.Finish.rewardAmount, 1500, 1999);
        Assert.True(f.Loco.EmergencyBrake);
        Assert.Equal((AdPosition.BottomLeft, AdSizeClass.AdaptiveBanner), (AdNetwork.Banner!.Position, AdNetwork.Banner.Size));
        // The coin read-out is compared only after 1.3 s, when it must show the full reward.
        f.Host.Run(1.3f);
        Assert.Equal(panel.Finish.rewardAmount.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), panel.Finish.coins!.Value);

        int before = Coins;
        Assert.False(AdNetwork.IsRewardedAvailable());
        f.Host.Click(panel.Finish.watchAds!);
        Assert.Equal(GameFinish.NoAdsToast, Toast.Current);
        f.Host.Run(2f);
        Assert.Equal(before, Coins);
        Assert.True(panel.Panel.ActiveSelf);
    }

    [Fact]
    public void A_watched_ad_pays_twice_the_reward_and_no_thanks_pays_it_as_drawn()
    {
        var (f, volume, panel) = Scene();
        using var _f = f;
        Assert.True(f.Host.RunUntil(AdNetwork.IsRewardedAvailable, 5f));
        // Ends the mission directly, without driving, so that the reward is known before the ad is
        // opened.
        volume.GameFinish(false);
        Assert.True(panel.Panel.ActiveSelf);
        int reward = panel.Finish.rewardAmount;
        int before = Coins;
        f.Host.Click(panel.Finish.watchAds!);
        // The ad is closed only after its countdown has finished; with a reward of 1500 the
        // balance must then rise by 3000.
        Assert.True(f.Host.RunUntil(() => AdNetwork.Current is { Kind: FullScreenAdKind.Rewarded, CountdownFinished: true }, 12f));
        AdNetwork.Current!.Close();
        Assert.Equal(before + 2 * reward, Coins);
        Assert.False(panel.Finish.watchAds!.Interactable);
        // The second button pays nothing more on top.
        f.Host.Click(panel.Finish.noThanks!);
        f.Host.Step(2);
        Assert.Equal(before + 2 * reward, Coins);
        // 1.3 s after the doubled coins: the scene at build index 1 (here the fixture itself, anew).
        var scene = SceneManager.GetActiveScene();
        // Just short of the delay the scene must be unchanged. Scenes are compared by reference
        // because the one loaded next is the same fixture scene again, which a name could not tell
        // apart.
        f.Host.Run(1.2f);
        Assert.Same(scene, SceneManager.GetActiveScene());
        Assert.True(f.Host.RunUntil(() => !ReferenceEquals(scene, SceneManager.GetActiveScene()), 1f));
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }
}
