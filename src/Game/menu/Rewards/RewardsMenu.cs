using Mainline.Engine;
using Mainline.Game.Authoring;

/// <summary>
/// The rewards in the menu scene: the fortune wheel's panel, the reward popup, the achievement card, the
/// coin burst that flies into the header's wallet, the daily gift, and the two reward buttons on the home
/// screen under the wallet.
/// </summary>
public static class RewardsMenu
{
    public const string WheelKey = "FortuneWheel";
    public const string WheelTitle = "Fortune Wheel";

    /// <summary>The wheel's panel: reached from its home button, so it has no tile of its own.</summary>
    public static readonly MenuScreenEntry WheelEntry = new(WheelKey, BuildWheel);

    private static AppScreen BuildWheel(MenuBuild build)
    {
        var (panel, _) = MenuKit.ScreenPanel(build, WheelKey);
        FortuneWheelScreen.Build(panel);
        return new AppScreen { screen = panel.GameObject, displayName = WheelTitle };
    }

    /// <summary>Adds the rewards to the menu being built; the home buttons go on once the home panel exists.</summary>
    public static void Build(MenuBuild build, RewardsUi.Wallet wallet)
    {
        RewardsUi.BuildRewardPopup();
        RewardsUi.BuildLevelUp();
        RewardsUi.BuildCoinBurst(wallet.Coin);
        var daily = new GameObject("DailyReward").AddComponent<DailyReward>(d => d.maxGiftAmount = RewardsUi.MaxDailyGift);
        build.AfterBuild(() =>
        {
            if (!build.Built.TryGetValue(MenuScene.HomeKey, out var home) || !home.screen) return;
            HomeRewards.Build(home.screen!.Transform, daily, () => BackButton.instance?.OpenScreen(build.IndexOf(WheelKey)));
        });
    }
}
