using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Sdks;
using oakhaven.CurrencyManager;

namespace Mainline.Game.Tests.Rewards;

/// <summary>
/// A small menu scene with what the rewards need: interface sound, the wallet with its counter and coin
/// burst, the reward popup and the daily gift, and the ad overlay as a named resource.
/// </summary>
public sealed class RewardsFixture : IDisposable
{
    /// <summary>Thursday 4 June 2026, 21:00 on the player's clock.</summary>
    public static readonly DateTime Thursday9pm = new(2026, 6, 4, 21, 0, 0);

    public RewardsFixture(DateTime? start = null, int coins = 0, Action? beforeLoad = null, bool wheel = false, int framesPerSecond = 60)
    {
        Host = new HeadlessHost(new HeadlessOptions { StartUtc = start ?? Thursday9pm, FramesPerSecond = framesPerSecond });
        AdsPrefab.Register();
        if (coins > 0) PlayerPrefs.SetInt(CoinSystem.coinsKey, coins);
        beforeLoad?.Invoke();
        Host.AddScene("Menu", _ =>
        {
            AudioManager.Create();
            new GameObject("CoinSystem").AddComponent<CoinSystem>();
            var canvas = MenuStyle.Canvas("Menu", 0);
            Wallet = RewardsUi.BuildWallet(canvas.Transform);
            Burst = RewardsUi.BuildCoinBurst(Wallet.Coin);
            Popup = RewardsUi.BuildRewardPopup();
            Daily = new GameObject("DailyReward").AddComponent<DailyReward>(d => d.maxGiftAmount = 5000);
            var (open, _) = MenuStyle.PrimaryButton(canvas.Transform, "DailyRewardButton", "Daily reward", new System.Numerics.Vector2(360, 96));
            open.OnClick.AddListener(Daily.Init);
            DailyButton = open;
            if (wheel)
            {
                var home = UI.CreateStretched("Home", canvas.Transform);
                var panel = UI.CreateStretched("FortuneWheelPanel", canvas.Transform);
                panel.GameObject.SetActive(false);
                Wheel = FortuneWheelScreen.Build(panel);
                Cards = RewardsUi.BuildLevelUp();
                var back = UI.CreateButton("Back", canvas.Transform, new System.Numerics.Vector2(-800, 450), new System.Numerics.Vector2(88, 88));
                canvas.GameObject.AddComponent<BackButton>(b =>
                {
                    b.screens = new[]
                    {
                        new AppScreen { screen = home.GameObject, displayName = "" },
                        new AppScreen { screen = panel.GameObject, displayName = "Fortune Wheel" },
                    };
                    b.backButton = back;
                });
            }
        });
        Host.LoadScene("Menu");
    }

    public HeadlessHost Host { get; }
    public RewardsUi.Wallet Wallet { get; private set; } = null!;
    public CoinsAnimation Burst { get; private set; } = null!;
    public Reward Popup { get; private set; } = null!;
    public DailyReward Daily { get; private set; } = null!;
    public Button DailyButton { get; private set; } = null!;
    public FortuneWheel Wheel { get; private set; } = null!;
    public LevelUp Cards { get; private set; } = null!;

    public int Balance => PlayerPrefs.GetInt(CoinSystem.coinsKey);

    /// <summary>What the wallet shows, as the player reads it.</summary>
    public string Counter => Wallet.Text.Value;

    /// <summary>Moves the player's clock on (frames also move it, a sixtieth of a second each).</summary>
    public void Later(TimeSpan by) => Host.Clock.Advance(by);

    public void SetClock(DateTime local) => Host.Clock.Set(local);

    /// <summary>Taps the daily-reward button and lets the popup slide in.</summary>
    public void OpenDailyReward()
    {
        Host.Click(DailyButton);
        Host.Run(Reward.SlideSeconds + 0.1f);
    }

    /// <summary>Taps Claim and waits out the interstitial (none is ready, so the overlay gives up after its wait).</summary>
    public void Claim()
    {
        Host.Click(Popup.claim!);
        Host.Run(AdsConfig.defaultAdWaitTime + 1f);
    }

    public bool ClaimFormShown => Popup.IsShown && Popup.claim!.GameObject.ActiveInHierarchy && Popup.rewardAmount!.GameObject.ActiveInHierarchy
        && !Popup.alreadyClaimedObject!.ActiveInHierarchy;

    public bool ClaimedFormShown => Popup.IsShown && !Popup.claim!.GameObject.ActiveInHierarchy && !Popup.rewardAmount!.GameObject.ActiveInHierarchy
        && !Popup.rewardIconObject!.ActiveInHierarchy && Popup.alreadyClaimedObject!.ActiveInHierarchy;

    public void Dispose() => Host.Dispose();
}
