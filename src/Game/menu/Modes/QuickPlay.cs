using Mainline.Engine;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>One button that starts a fixed train on a fixed route behind an interstitial advertisement.</summary>
public sealed class QuickPlay : Behaviour
{
    public const string RouteScene = "BLY";
    public const string Caption = "BLY with the Aurora E7 and nine express sleepers";

    public void QuickPlayGame()
    {
        var overlay = Popup<Ads>.Setup();
        // Missing ads never block a run.
        if (overlay is null) { StartQuickPlay(); return; }
        overlay.ShowInterstitialAd(StartQuickPlay);
    }

    /// <summary>The quick-play train into the run selection.</summary>
    public static void WriteTrain()
    {
        CustomModeSelectionApi.coachLimit = QuickPlayTrain.CoachLimit;
        CustomModeSelectionApi.currentCoach = QuickPlayTrain.Coach;
        CustomModeSelectionApi.currentGeneratorCar = QuickPlayTrain.GeneratorCar;
        CustomModeSelectionApi.GeneratorCarAvailable = true;
        CustomModeSelectionApi.currentLocomotive = QuickPlayTrain.Locomotive;
    }

    /// <summary>Locomotive 0 with nine coaches of type 13 between two generator cars 4, on "BLY".</summary>
    public static void StartQuickPlay()
    {
        WriteTrain();
        AudioManager.instance?.StopBackgroundMusic();
        PlayerStats.SetCurrentSession = 1;
        LoadingScreen.Load(RouteScene);
    }
}
