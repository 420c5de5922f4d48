/*
 * Plays the garage as a player would: opens lists, taps cards, buys or watches a video, mixes
 * coaches and starts a run, then checks both the screen and the stored data. Garage holds the
 * shared steps as extension methods on the host. Launch fills the store, starts the game and waits
 * for the home screen; after that the garage must be open before OpenList, and a list before a
 * card is tapped. GarageTests checks single rules with a purse of 11999 coins, while
 * GarageRunTests follows one trip from buying to driving.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

/// <summary>What a player does in the garage, played on the real menu.</summary>
public static class Garage
{
    /// <summary>
    /// The card's place in the list is appended, so index 2 gives a path ending in Locomotive_2.
    /// This is the list index, not the number the store uses as a key.
    /// </summary>
    public const string LocomotiveCards = "Content/ListArea/Cards/Viewport/Content/Locomotive_";
    public const string CoachCards = "Content/ListArea/Cards/Viewport/Content/Coach_";

    public static CustomModeUiManager Manager => CustomModeUiManager.instance ?? throw new InvalidOperationException("no garage");

    public static DilougeBoxUi Dialog => DilougeBox.dilougeBoxUi!;

    /// <summary>A fresh game with this many coins (and what else the store should hold), at its home screen.</summary>
    public static HeadlessHost Launch(int coins, bool standInRoutes = true, string? dataDirectory = null, Action? store = null, double adFillRate = 1.0)
    {
        var host = Player.Launch(adFillRate: adFillRate, standInRoutes: standInRoutes, before: _ =>
        {
            // Coins are written first and the extra entries second, so a store action that sets
            // "coins" itself wins over the argument.
            PlayerPrefs.SetInt("coins", coins);
            store?.Invoke();
        }, dataDirectory: dataDirectory);
        host.WaitForHome();
        return host;
    }

    public static void OpenGarage(this HeadlessHost host)
    {
        host.Click(Player.Find("Tiles/GarageTile"));
        // The 0.6 seconds let the change of screen finish before the index is checked; the steps
        // below wait for the same reason.
        host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
    }

    /// <summary>From the garage: the locomotive (or coach) list.</summary>
    public static void OpenList(this HeadlessHost host, bool locomotives)
    {
        host.Click(Player.Find(locomotives ? "Content/Strip/LocomotiveTile" : "Content/Strip/CoachesTile"));
        host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(locomotives ? GarageScreen.LocomotivesKey : GarageScreen.CoachesKey), Player.Nav.currentScreenIndex);
    }

    public static void TapLocomotive(this HeadlessHost host, int index) => host.TapCard(LocomotiveCards + index);

    public static void TapCoach(this HeadlessHost host, int index) => host.TapCard(CoachCards + index);

    /// <summary>
    /// What a tap leads to depends on the card and the mode: the unlock dialog, a return to the
    /// garage, or a pick added or removed. No outcome is asserted here, so the caller has to check
    /// the one it expects.
    /// </summary>
    private static void TapCard(this HeadlessHost host, string path)
    {
        var card = Player.Find(path);
        // The list scrolls the card into view first, as a player would drag it there.
        var list = Player.Screen.GetComponentInChildren<ScrollRect>()!;
        list.BringIntoView((RectTransform)card.Transform);
        host.Step(2);
        host.Click(card);
        host.Run(0.6f);
    }

    /// <summary>The unlock dialog's buttons once it has slid in.</summary>
    public static void Buy(this HeadlessHost host)
    {
        Assert.True(Dialog.IsShown);
        host.Click(Dialog.primaryBtn!);
        host.Run(0.6f);
    }

    public static void WatchAd(this HeadlessHost host)
    {
        Assert.True(Dialog.IsShown);
        host.Click(Dialog.secondaryBtn!);
        // A short wait only, because the video that follows is handled by CloseAdEarly or
        // SitThroughAd.
        host.Run(0.2f);
    }

    /// <summary>A rewarded video shows; the player closes it at once, before it pays.</summary>
    public static void CloseAdEarly(this HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => AdNetwork.Current is not null, 5f), "no video came");
        // Makes sure the close really is early: with the countdown finished, the test would no
        // longer cover an unpaid video.
        Assert.False(AdNetwork.Current!.CountdownFinished);
        host.Click(AdNetworkState.Of(host.Context).View!.CloseButton);
        Assert.Null(AdNetwork.Current);
        host.Run(0.5f);
    }

    /// <summary>
    /// Reads the file itself, since a value in PlayerPrefs alone does not show that it reached the
    /// disk. A missing file gives an empty text, so a comparison before and after also works when
    /// nothing has been saved yet.
    /// </summary>
    public static string StoredFile(HeadlessHost host)
    {
        var path = Path.Combine(host.Context.DataDirectory, "preferences.json");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }
}

/// <summary>
/// Each test gets its own game with 11999 coins, one short of the price of the locomotive at index
/// 2.
/// </summary>
public sealed class GarageTests : IDisposable
{
    private HeadlessHost _host;
    private readonly List<(string Name, string Parameter, string Value)> _events = new();

    public GarageTests()
    {
        // Two bought coaches besides the four free ones, so a mixed rake can reach its limit.
        _host = Garage.Launch(coins: 11999, store: () => { PlayerPrefs.SetInt("203", 1); PlayerPrefs.SetInt("204", 1); });
        // Set after the launch, so start-up events are not recorded and the checks for no event or
        // a single event speak only of what the test did.
        AnalyticsLog.Sink = (n, p, v) => _events.Add((n, p, v));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up through the current manager at each use. List index 2 goes with store key 103, as
    /// index 3 goes with 104 below.
    /// </summary>
    private static LocomotiveDataController Falcon => Garage.Manager.locomotive[2];

    [Fact]
    public void Buying_with_too_few_coins_refuses_and_writes_nothing_and_with_enough_the_locomotive_is_owned_and_chosen()
    {
        _host.OpenGarage();
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(2);
        var d = Garage.Dialog;
        Assert.Equal("Do you want to unlock?", d.heading!.Value);
        Assert.Equal("To unlock Falcon E9, you need <b>12000</b> coins. To proceed with your purchase, click the Buy button to unlock this locomotive.", d.description!.Value);
        Assert.Equal(("Buy", "Watch Ads To Unlock"), (d.primaryButtonText!.Value, d.secondaryButtonText!.Value));
        Assert.True(d.close!.ActiveSelf);
        // Taken with the dialog already open, so a difference later could only come from the press
        // on Buy.
        string before = Garage.StoredFile(_host);

        // 11999 coins against a price of 12000: the press closes the dialog but leaves the coins,
        // the key, the file, the lock and the choice untouched.
        _host.Buy();
        Assert.False(d.IsShown);
        Assert.Equal(11999, PlayerPrefs.GetInt("coins"));
        Assert.False(PlayerPrefs.HasKey("103"));
        Assert.Equal(before, Garage.StoredFile(_host));
        Assert.True(Falcon.lockImage!.ActiveSelf);
        Assert.False(Garage.Manager.isLocomotiveSelected);
        Assert.Empty(_events);

        // One more coin and the purchase goes through, kept on disk at once.
        CoinSystemAdd(1);
        // The refusal left the list open, so the card can be tapped again without going through
        // the garage.
        _host.TapLocomotive(2);
        _host.Buy();
        // 11999 + 1 - 12000 = 0, so a purse that holds exactly the price is enough.
        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        Assert.Contains("\"103\"", Garage.StoredFile(_host));
        Assert.False(Falcon.lockImage!.ActiveSelf);
        // The current locomotive is a list index, 2, while the inventory below holds the store
        // number, 103. The two must not be mixed up.
        Assert.Equal(2, CustomModeSelectionApi.currentLocomotive);
        Assert.Same(Falcon, Garage.Manager.ChosenLocomotive);
        Assert.Equal(new[] { 103 }, Garage.Manager.localSavedData.inventory.locomotivesIndex);
        Assert.Equal(("locomotive_Purchased", "locomotive_Purchasedata", "Falcon E9"), Assert.Single(_events));
        // Still on the list: the player may look at more before going back.
        Assert.Equal(MenuScene.IndexOf(GarageScreen.LocomotivesKey), Player.Nav.currentScreenIndex);
    }

    /// <summary>
    /// Goes through the running coin system instead of writing the "coins" key, as a balance
    /// changes during play.
    /// </summary>
    private static void CoinSystemAdd(int coins) => oakhaven.CurrencyManager.CoinSystem.Instance!.AddMoney(coins, false);

    [Fact]
    public void A_rewarded_unlock_closed_early_unlocks_nothing_and_a_watched_one_lasts_only_this_visit()
    {
        _host.Run(2f); // the network has a video ready
        _host.OpenGarage();
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(3);
        _host.WatchAd();
        _host.CloseAdEarly();
        var bison = Garage.Manager.locomotive[3];
        Assert.False(bison.buy);
        Assert.True(bison.lockImage!.ActiveSelf);
        Assert.Empty(_events);

        _host.TapLocomotive(3);
        _host.WatchAd();
        _host.SitThroughAd();
        Assert.True(bison.buy);
        Assert.False(bison.lockImage!.ActiveSelf);
        Assert.Equal(3, CustomModeSelectionApi.currentLocomotive);
        // The locomotive is current, yet isLocomotiveSelected stays false, so neither value can
        // stand in for the other.
        Assert.False(Garage.Manager.isLocomotiveSelected);
        // The unlock lives only in the card's buy flag. With no store key and no inventory entry,
        // a reloaded menu has nothing to restore it from.
        Assert.False(PlayerPrefs.HasKey("104"));
        Assert.Empty(Garage.Manager.localSavedData.inventory.locomotivesIndex);
        // The event name is the same as for a coin purchase; only the parameter name tells the two
        // apart.
        Assert.Equal(("locomotive_Purchased", "locomotive_Purchase_Ads", "Bison D6"), Assert.Single(_events));

        // The menu again: the video's unlock is gone.
        SceneManager.LoadScene(MenuScene.SceneName);
        _host.WaitForHome();
        _host.PutOffReviewPrompt();
        _host.OpenGarage();
        // The card is fetched again because the local bison belongs to the menu that was just
        // replaced.
        Assert.False(Garage.Manager.locomotive[3].buy);
        Assert.True(Garage.Manager.locomotive[3].lockImage!.ActiveSelf);
    }

    [Fact]
    public void Play_asks_for_a_locomotive_then_for_a_coach_and_loads_nothing_until_both_are_chosen()
    {
        _host.OpenGarage();
        // Sets the route directly instead of through the routes screen, so that a missing route
        // plays no part in the refusals below.
        Garage.Manager.routeSelection!.getRoutename(BlyRoute.SceneName);
        _host.Click(Player.Find("Content/Strip/Play"));
        Assert.Equal("Please select a locomotive to proceed.", Toast.Current);
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(0);
        // Outside mixed mode, tapping an unlocked locomotive chooses it and returns to the garage
        // by itself, so no back press is needed.
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);
        _host.Click(Player.Find("Content/Strip/Play"));
        Assert.Equal("Please select one coach to proceed.", Toast.Current);
        // Gives an ad or a load that was wrongly started time to show up before the checks that
        // nothing happened.
        _host.Run(2f);
        Assert.Null(AdNetwork.Current);
        Assert.Equal(MenuScene.SceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal(0, PlayerStats.GetCurrentSession);
    }

    [Fact]
    public void A_mixed_rake_needs_two_to_five_picks_and_turning_the_mode_off_clears_them()
    {
        _host.OpenGarage();
        var m = Garage.Manager;
        Garage.Manager.routeSelection!.getRoutename(BlyRoute.SceneName);
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(0);
        _host.Click(Player.Find("Content/Strip/MixedSwitch"));
        Assert.Equal("Mixed Coach Mode Is On", Toast.Current);
        Assert.True(CustomModeSelectionApi.MixedCoachMode);
        _host.OpenList(locomotives: false);
        // Read before the first coach is tapped, so the check near the end counts only the
        // vibrations since then.
        int vibrations = PlatformState.Of(_host.Context).VibrationCount;

        _host.TapCoach(13);
        Assert.Equal(new[] { 13 }, MixedCoachData.mixedCoachData);
        // In mixed mode a pick keeps the list open for the next one, so the test has to go back by
        // hand.
        Assert.Equal(MenuScene.IndexOf(GarageScreen.CoachesKey), Player.Nav.currentScreenIndex);
        Player.Nav.OnBackButtonPress();
        _host.Run(0.6f);
        _host.Click(Player.Find("Content/Strip/Play"));
        Assert.Equal("Mixed coach selection is active. Please select at least 2 coaches.", Toast.Current);
        Assert.Equal(0, PlayerStats.GetCurrentSession);

        _host.OpenList(locomotives: false);
        // The picks start as 13. Adding 12, 0 and 1 gives 13, 12, 0, 1, and the second tap on 13
        // removes it from the front.
        foreach (int c in new[] { 12, 0, 1, 13 }) _host.TapCoach(c);
        // Tapping a picked coach again took it out.
        Assert.Equal(new[] { 12, 0, 1 }, MixedCoachData.mixedCoachData);
        // Coach 13 returns at the end instead of in its old place, since picks are kept in the
        // order they were made.
        foreach (int c in new[] { 13, 6 }) _host.TapCoach(c);
        Assert.Equal(new[] { 12, 0, 1, 13 }, MixedCoachData.mixedCoachData);
        // Coach 6 is locked: the unlock dialog, not a pick.
        Assert.True(Garage.Dialog.IsShown);
        DilougeBox.Dismis();
        _host.Run(0.6f);
        // One of the coaches bought in the constructor; the four free ones are already picked, so
        // it brings the rake to five.
        _host.TapCoach(2);
        Assert.Equal(5, MixedCoachData.mixedCoachData.Count);
        Assert.Equal(5, m.currentMixedCoachCount);
        // The sixth pick is refused with a toast and leaves the list as it was, without pushing
        // out an earlier coach.
        _host.TapCoach(3);
        Assert.Equal("You can only select up to 5 mixed coaches", Toast.Current);
        Assert.Equal(new[] { 12, 0, 1, 13, 2 }, MixedCoachData.mixedCoachData);
        // These numbers run beside the picks 12, 0, 1, 13, 2. Coach 13 first took 0, then 12, 0
        // and 1 took 1, 2 and 3. Removing 13 freed 0, which it got back on its return, and coach 2
        // took 4. A freed number is thus used again and the others do not shift.
        Assert.Equal(new[] { 1, 2, 3, 0, 4 }, m.currentCoachUiIndex);
        // The family of the first pick is kept, however the picks change after.
        Assert.Equal(CoachType.ICF, m.coachType);
        // Nine taps fell on coach cards since the count was read, including one on a locked coach
        // and one refused for the limit. At least eight of them must have vibrated.
        Assert.True(PlatformState.Of(_host.Context).VibrationCount >= vibrations + 8);
        Assert.All(m.coach.Where(c => MixedCoachData.mixedCoachData.Contains(c.coachIndex)), c => Assert.True(c.Selected!.ActiveSelf));
        // Mixed picks write no single-type rake.
        Assert.False(m.isCoachSelected);

        Player.Nav.OnBackButtonPress();
        _host.Run(0.6f);
        _host.Click(Player.Find("Content/Strip/MixedSwitch"));
        Assert.Equal("Mixed Coach Mode Is Off", Toast.Current);
        Assert.Empty(MixedCoachData.mixedCoachData);
        Assert.Empty(m.currentCoachUiIndex);
        Assert.All(m.coach, c => Assert.False(c.Selected!.ActiveSelf));
        // The family and the first-pick flag are cleared along with the picks, so the next mix
        // does not inherit a family from this one.
        Assert.Equal((CoachType.None, false, 0), (m.coachType, m.firstMixedCoachSelect, m.currentMixedCoachCount));
        Assert.False(CustomModeSelectionApi.MixedCoachMode);
    }

    [Fact]
    public void The_round_trip_switch_writes_the_mode_moves_its_knob_and_says_so()
    {
        _host.OpenGarage();
        var knob = Garage.Manager.roundTripToggleOn!;
        _host.Click(Player.Find("Content/Strip/RoundTripSwitch"));
        Assert.Equal("Round Trip Mode Is On", Toast.Current);
        // The mode is written by the click itself, while the knob needs the 0.6 seconds to slide.
        // Code that wants the mode must not read it from the knob.
        Assert.True(CustomModeSelectionApi.RoundTripMode);
        _host.Run(0.6f);
        // The last argument compares to two decimal places, which allows for a small rest in the
        // animation.
        Assert.Equal(CustomModeUiManager.KnobOnX, knob.AnchoredPosition.X, 2);
        _host.Click(Player.Find("Content/Strip/RoundTripSwitch"));
        Assert.Equal("Round Trip Mode Is Off", Toast.Current);
        Assert.False(CustomModeSelectionApi.RoundTripMode);
        _host.Run(0.6f);
        Assert.Equal(CustomModeUiManager.KnobOffX, knob.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_new_visit_restores_the_purchases_starts_with_both_modes_off_and_never_lists_a_free_card()
    {
        // The store has to be filled before the menu starts, so the constructor's game is ended
        // and a second one takes its place. Dispose then closes the second.
        _host.Dispose();
        _host = Garage.Launch(coins: 0, store: () =>
        {
            PlayerPrefs.SetInt("103", 1);
            PlayerPrefs.SetInt("215", 1);
            // Free cards bought by some earlier version: still never purchases.
            PlayerPrefs.SetInt("101", 1);
            PlayerPrefs.SetInt("214", 1);
            CustomModeSelectionApi.MixedCoachMode = true;
            CustomModeSelectionApi.RoundTripMode = true;
            // Left from a run of the earlier visit.
            MixedCoachData.mixedCoachData.Add(7);
        });
        _host.OpenGarage();
        var m = Garage.Manager;
        // 103 and 215 come back from the store, while 101 and 214 are left out although their keys
        // are set, because those cards are free.
        Assert.Equal(new[] { 103 }, m.localSavedData.inventory.locomotivesIndex);
        Assert.Equal(new[] { 215 }, m.localSavedData.inventory.coachesIndex);
        // Fetching a second time must not list a purchase twice, so both lists still hold one
        // entry each.
        m.fetchLocomotivePurchaseData();
        m.fetchCoachPurchaseData();
        Assert.Equal(new[] { 103 }, m.localSavedData.inventory.locomotivesIndex);
        Assert.Equal(new[] { 215 }, m.localSavedData.inventory.coachesIndex);
        Assert.False(m.locomotive[2].lockImage!.ActiveSelf);
        Assert.True(m.locomotive[3].lockImage!.ActiveSelf);
        Assert.False(m.coach.Single(c => c.coachId == 215).lockImage!.ActiveSelf);
        // Coach 7 was put into the shared list before the menu started, so an empty list shows
        // that a new visit clears it.
        Assert.Empty(MixedCoachData.mixedCoachData);
        Assert.False(CustomModeSelectionApi.MixedCoachMode);
        Assert.False(CustomModeSelectionApi.RoundTripMode);
    }

    [Fact]
    public void A_downloadable_card_tells_the_bundle_manager_which_livery_the_run_needs()
    {
        _host.OpenGarage();
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(4);
        DilougeBox.Dismis();
        _host.Run(0.6f);
        var bundles = AssetBundleManager.instance!;
        // The tap alone makes the entry: the dialog was dismissed and nothing was bought.
        Assert.Equal("Comet E5", Assert.Single(bundles.locomotive)!.bundleName);
        // A built-in locomotive after it leaves the entry in place (the run then still checks it).
        _host.TapLocomotive(0);
        Assert.Equal("Comet E5", Assert.Single(bundles.locomotive)!.bundleName);
        // Tapping locomotive 0 led back to the garage, where the coach tile can be reached.
        // Coaches are noted in a list of their own.
        _host.OpenList(locomotives: false);
        _host.TapCoach(10);
        Assert.Equal("LHB AC First", Assert.Single(bundles.coach)!.bundleName);
    }
}

/// <summary>A whole garage run: buy, choose, start, drive.</summary>
public sealed class GarageRunTests : IDisposable
{
    private readonly HeadlessHost _host = Garage.Launch(coins: 20000, standInRoutes: false);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_player_buys_a_locomotive_and_wagons_starts_a_run_on_the_chosen_route_and_drives_the_bought_train()
    {
        _host.Click(Player.Find("Tiles/RoutesTile"));
        _host.Run(0.6f);
        var bly = Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY");
        _host.Click(bly);
        // Play on the routes screen leads to the garage, not straight into a run; the run starts
        // from the garage's own Play.
        _host.Click(Player.Find("Content/Play"));
        _host.Run(0.6f);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);

        _host.OpenList(locomotives: true);
        _host.TapLocomotive(3);
        _host.Buy();
        // 20000 - 8000 = 12000. The wagon below then takes 2000 more and leaves 10000.
        Assert.Equal(12000, PlayerPrefs.GetInt("coins"));
        // Buying keeps the list open, so a second tap on the card, now owned, is what chooses it
        // and returns to the garage.
        _host.TapLocomotive(3);
        Assert.Equal(MenuScene.IndexOf(GarageScreen.Key), Player.Nav.currentScreenIndex);

        _host.OpenList(locomotives: false);
        _host.TapCoach(14);
        _host.Buy();
        Assert.Equal(10000, PlayerPrefs.GetInt("coins"));
        // The purchase has already chosen the wagon, so going back without a second tap is enough
        // for the strip to show it.
        Player.Nav.OnBackButtonPress();
        _host.Run(0.6f);
        Assert.Equal("Bison D6", Player.Screen.Transform.Find("Content/Strip/LocomotiveTile/Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("8 × Covered Wagon", Player.Screen.Transform.Find("Content/Strip/CoachesTile/Detail")!.GetComponent<Text>()!.Value);

        _host.Click(Player.Find("Content/Strip/Play"));
        _host.SitThroughAd();
        _host.WaitForRun(BlyRoute.SceneName);
        Assert.Equal(1, PlayerStats.GetCurrentSession);
        Assert.Equal("Locomotive_3", customModeModules.currentLoco!.GameObject.Name);
        // The train must match what the strip promised: eight wagons, each named after list index
        // 14, behind the locomotive of index 3.
        Assert.Equal(Enumerable.Repeat("Coach_14", 8), customModeModules.wagons.Select(w => w!.GameObject.Name));

        // Start the engine and open the throttle, as the player does on the driving screen.
        var loco = customModeModules.currentLoco!;
        var start = GameObject.Find("StartEngine")?.GetComponent<Button>();
        // The button is pressed only if the engine is off and the button is there. The wait after
        // it fails the test if the engine does not come on within ten seconds, whichever way was
        // taken.
        if (!loco.EngineOn && start is not null) _host.Click(start);
        Assert.True(_host.RunUntil(() => loco.EngineOn, 10f));
        _host.KeyDown(KeyCode.W);
        _host.Run(4f);
        _host.KeyUp(KeyCode.W);
        // The throttle key is held for four seconds and then let go; six more give the heavy train
        // time to gather speed before it is measured.
        _host.Run(6f);
        Assert.True(loco.SpeedKmh > 5f, $"the bought train should be moving, at {loco.SpeedKmh} km/h");
    }
}
