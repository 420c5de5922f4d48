/*
 * Pins down how selections, the session count and the coin balance are kept in PlayerPrefs, and
 * how CoinSystem reports changes to the balance. xUnit builds a new instance of the class for each
 * test, so each starts with its own host, and Dispose ends that host. Tests that look at events
 * call CreateWallet first, then set the balance, then subscribe to OnCoinValueChange and only then
 * act, so that the recorded events belong to the action under test.
 */
using Mainline.Engine;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class PlayerStateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The component publishes itself through the static Instance, so the wallet is fetched from
    /// there after the scene has loaded.
    /// </summary>
    private CoinSystem CreateWallet()
    {
        _host.AddScene("Wallet", _ => new GameObject("Coins").AddComponent<CoinSystem>());
        _host.LoadScene("Wallet");
        return CoinSystem.Instance!;
    }

    [Fact]
    public void FreshInstallationReadsZeroAndFalse()
    {
        Assert.Equal(0, CustomModeSelectionApi.currentLocomotive);
        Assert.Equal(0, CustomModeSelectionApi.currentCoach);
        Assert.Equal(0, CustomModeSelectionApi.coachLimit);
        Assert.Equal(0, CustomModeSelectionApi.currentGeneratorCar);
        Assert.Equal(0, CustomModeSelectionApi.MissionsIndex);
        Assert.False(CustomModeSelectionApi.GeneratorCarAvailable || CustomModeSelectionApi.onlyLoco || CustomModeSelectionApi.MixedCoachMode
                     || CustomModeSelectionApi.RoundTripMode || CustomModeSelectionApi.Mission);
        Assert.Equal(0, PlayerStats.GetCurrentSession);
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
    }

    [Fact]
    public void SelectionWritesGoToTheirKeysAndBooleansAreOneAndZero()
    {
        CustomModeSelectionApi.currentLocomotive = 2;
        CustomModeSelectionApi.currentCoach = 13;
        CustomModeSelectionApi.coachLimit = 9;
        CustomModeSelectionApi.currentGeneratorCar = 4;
        CustomModeSelectionApi.GeneratorCarAvailable = true;
        CustomModeSelectionApi.MissionsIndex = 1;
        CustomModeSelectionApi.Mission = true;
        CustomModeSelectionApi.Mission = false;
        Assert.Equal(2, PlayerPrefs.GetInt("Locomotive"));
        Assert.Equal(13, PlayerPrefs.GetInt("Coach"));
        Assert.Equal(9, PlayerPrefs.GetInt("coachlimit"));
        Assert.Equal(4, PlayerPrefs.GetInt("GeneratorCar"));
        Assert.Equal(1, PlayerPrefs.GetInt("generatorCarAvailable"));
        Assert.Equal(1, PlayerPrefs.GetInt("missionIndex"));
        Assert.True(PlayerPrefs.HasKey("isMission"));
        Assert.Equal(0, PlayerPrefs.GetInt("isMission"));
        // A stored 7 reads back as true, so the getter does not insist on the 1 that the setters
        // above write.
        PlayerPrefs.SetInt("roundTripMode", 7);
        Assert.True(CustomModeSelectionApi.RoundTripMode);
    }

    [Fact]
    public void WritingTheSessionAddsToIt()
    {
        // The setter adds instead of replacing: three writes of 1 give 3, so assigning a total
        // here would inflate the count.
        for (int i = 0; i < 3; i++) PlayerStats.SetCurrentSession = 1;
        Assert.Equal(3, PlayerStats.GetCurrentSession);
    }

    [Fact]
    public void AddMoneyRaisesBeforeStoringAndAnimatesFirst()
    {
        var wallet = CreateWallet();
        PlayerPrefs.SetInt("coins", 1200);
        var seen = new List<string>();
        var anim = new RecordingAnimation(seen);
        CoinSystem.CoinAnimation = anim;
        // The listener reads the store while the event is running, which proves the order: on the
        // first call it is told 1700 while 1200 is still stored. A listener that needs the new
        // balance must take it from its argument.
        CoinSystem.OnCoinValueChange += (a, b, up) => seen.Add($"{a}>{b}:{up} stored {PlayerPrefs.GetInt("coins")}");
        wallet.AddMoney(500, false);
        wallet.AddMoney(100, true);
        Assert.Equal(new[] { "1200>1700:True stored 1200", "anim", "1700>1800:True stored 1700" }, seen);
        Assert.Equal(1800, PlayerPrefs.GetInt("coins"));
    }

    [Theory]
    [InlineData(300, 300, true, 0)]
    [InlineData(300, 301, false, 300)]
    [InlineData(0, 0, true, 0)]
    public void DecreaseBalanceRefusesWhenShort(int balance, int amount, bool expected, int after)
    {
        var wallet = CreateWallet();
        PlayerPrefs.SetInt("coins", balance);
        var events = new List<(int, int, bool)>();
        CoinSystem.OnCoinValueChange += (a, b, up) => events.Add((a, b, up));
        Assert.Equal(expected, wallet.DecreaseBalance(amount));
        Assert.Equal(after, PlayerPrefs.GetInt("coins"));
        // A refused payment raises nothing; an accepted one raises once, with false for spending.
        // For 301 out of 300 the list stays empty, while paying 0 from 0 still raises (0, 0,
        // false).
        Assert.Equal(expected ? new[] { (balance, balance - amount, false) } : Array.Empty<(int, int, bool)>(), events);
    }

    /// <summary>
    /// In the first row only 10 of the 100 coins fit. In the second the wallet is already full, so
    /// the balance stays as it was, yet the event is still raised with equal old and new values.
    /// </summary>
    [Theory]
    // The balance stops at the largest the store holds instead of wrapping round to a debt.
    [InlineData("add", 2_147_483_637, 100, 2_147_483_647, true)]
    [InlineData("add", int.MaxValue, 1, int.MaxValue, true)]
    // Negative amounts would spend by earning or pay by spending: refused, no event.
    [InlineData("add", 500, -100, 500, false)]
    [InlineData("add", 500, int.MinValue, 500, false)]
    [InlineData("spend", 500, -100, 500, false)]
    [InlineData("spend", 500, int.MinValue, 500, false)]
    public void TheWalletNeitherWrapsRoundNorTakesNegativeAmounts(string how, int balance, int amount, int after, bool raised)
    {
        var wallet = CreateWallet();
        PlayerPrefs.SetInt("coins", balance);
        var events = new List<(int, int, bool)>();
        CoinSystem.OnCoinValueChange += (a, b, up) => events.Add((a, b, up));
        if (how == "add") wallet.AddMoney(amount, true);
        else Assert.False(wallet.DecreaseBalance(amount));
        Assert.Equal(after, PlayerPrefs.GetInt("coins"));
        Assert.Equal(raised ? new[] { (balance, after, true) } : Array.Empty<(int, int, bool)>(), events);
    }

    [Fact]
    public void SpendingFlushesTheStoreAndEarningDoesNot()
    {
        var wallet = CreateWallet();
        var store = _host.Context.GetState(c => new PreferenceStore(c));
        wallet.AddMoney(700, false);
        Assert.True(store.IsDirty);
        Assert.True(wallet.DecreaseBalance(200));
        Assert.False(store.IsDirty);
        // A second store opened on the same file sees only what was saved, so 500, that is 0 + 700
        // - 200, proves that the earlier earning went to disk along with the spending.
        var onDisk = new PreferenceStore(store.FilePath);
        Assert.Equal(500, onDisk.GetInt("coins"));
    }

    [Fact]
    public void ListenerMayRemoveItselfDuringARaise()
    {
        var wallet = CreateWallet();
        PlayerPrefs.SetInt("coins", 10);
        int first = 0, second = 0;
        Action<int, int, bool>? self = null;
        self = (_, _, _) => { first++; CoinSystem.OnCoinValueChange -= self; };
        CoinSystem.OnCoinValueChange += self;
        CoinSystem.OnCoinValueChange += (_, _, _) => second++;
        wallet.FetchCoins();
        wallet.FetchCoins();
        // There are two raises: the first listener hears one and the second hears both, so a
        // removal during a raise must not make the next listener miss its call.
        Assert.Equal((1, 2), (first, second));
    }

    [Fact]
    public void SecondWalletDestroysItselfAndTheFirstSurvivesSceneLoads()
    {
        var wallet = CreateWallet();
        _host.AddScene("Other", _ => new GameObject("Coins2").AddComponent<CoinSystem>());
        _host.LoadScene("Other");
        _host.Step();
        Assert.Same(wallet, CoinSystem.Instance);
        // An engine object converts to false once destroyed, so this checks that the first wallet
        // is alive, which the reference comparison above cannot tell.
        Assert.True(wallet);
        Assert.Null(GameObject.Find("Coins2"));
    }

    private sealed class RecordingAnimation(List<string> seen) : ICoinAnimation
    {
        public void PlayCoinAnimation() => seen.Add("anim");
    }
}
