using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// The route screen: remembers the route the player tapped and goes on to the garage, which later
/// loads that route. Until the game has a garage screen (<see cref="CustomModeScreen"/> unset) the
/// route's own train is driven at once, behind an interstitial.
/// </summary>
public sealed class RouteSelection : Behaviour
{
    /// <summary>The scene of the chosen route; empty until a route is tapped.</summary>
    public string routeName = "";
    /// <summary>The screen's go-on button; it has no behaviour of its own.</summary>
    public Button? play;
    public GameObject? RouteScreen;
    /// <summary>The garage screen.</summary>
    public GameObject? CustomModeScreen;

    /// <summary>Raised when a route has been tapped (the screen shows which).</summary>
    public event Action<string>? RouteChosen;

    public void getRoutename(string routeName)
    {
        this.routeName = routeName ?? "";
        RouteChosen?.Invoke(this.routeName);
    }

    public void SelectRoute()
    {
        if (string.IsNullOrEmpty(routeName)) return;
        if (CustomModeScreen is { } garage && garage)
        {
            // Through the navigator when the garage is one of its panels, so back returns here.
            int index = BackButton.instance is { } nav ? Array.FindIndex(nav.screens, s => s.screen == garage) : -1;
            if (index >= 0) { BackButton.instance!.OpenScreen(index); return; }
            if (RouteScreen) RouteScreen!.SetActive(false);
            garage.SetActive(true);
            return;
        }
        StartFreeRun(routeName);
    }

    /// <summary>A free run on a route with the train its card names, behind an interstitial.</summary>
    public static void StartFreeRun(string sceneName)
    {
        var overlay = Popup<Ads>.Setup();
        void Start()
        {
            var train = RouteCatalog.Find(sceneName)?.Train ?? RouteCatalog.DefaultTrain;
            CustomModeSelectionApi.Mission = false;
            CustomModeSelectionApi.currentLocomotive = train.Locomotive;
            CustomModeSelectionApi.currentCoach = train.Coach;
            CustomModeSelectionApi.coachLimit = train.CoachCount;
            CustomModeSelectionApi.GeneratorCarAvailable = train.GeneratorCar >= 0;
            if (train.GeneratorCar >= 0) CustomModeSelectionApi.currentGeneratorCar = train.GeneratorCar;
            PlayerStats.SetCurrentSession = 1;
            LoadingScreen.Load(sceneName);
        }
        if (overlay is null) Start();
        else overlay.ShowInterstitialAd(Start);
    }
}
