/*
 * Starts runs from the missions screen by writing the choice into the static
 * CustomModeSelectionApi and then loading a scene. A numbered mission goes straight through
 * SelectMission. The three activities first pass through Prompt, which asks the player and then
 * runs the activity's start step, either through a rewarded ad or directly when there is no ad
 * overlay. The selection has to be complete before LoadingScreen.Load is called.
 */
using Mainline.Engine;
using oakhavenstudio.AD;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;

/// <summary>
/// The missions screen: the numbered missions of the mission route, and the three activities
/// (shunting, decoupling, the automatic washing plant), each behind a rewarded advertisement.
/// </summary>
public sealed class MissionSelection : Behaviour
{
    public const string MissionRoute = "Mumbai";
    public const string WashingPlantScene = "AutoMaticWaterPlant";
    public const string PromptHeading = "Do you want to play?";
    public const string PromptButton = "Continue";
    public const string ShuntingPrompt = "To play the shunting activity, you need to watch an ad. Click on <b>Continue</b> to start the activity.";
    public const string DecouplingPrompt = "To play the decoupling activity, you need to watch an ad. Click on <b>Continue</b> to start the activity.";
    public const string WashingPlantPrompt = "To play the AutoMaticWashingPlant activity, you need to watch an ad. Click on <b>Continue</b> to start the activity.";
    public const string EventName = "Missions";
    public const string EventParameter = "Mission";

    /// <summary>Locomotive of the activities.</summary>
    public int selectedLocomotive;
    /// <summary>Coach of the activities.</summary>
    public int selectedCoaches = 12;
    /// <summary>The scene <see cref="LoadGame"/> loads.</summary>
    public string routeName = MissionRoute;

    /// <summary>The start step of the activity whose advertisement is in progress.</summary>
    public static Action? rewardCompletionAction;

    /// <summary>
    /// The static field can hold a delegate bound to one screen instance; clearing it also lets go
    /// of that instance.
    /// </summary>
    [ProcessReset]
    private static void ResetProcess() => rewardCompletionAction = null;

    /// <summary>
    /// Drops a mission flag left over from an earlier run, since the washing plant start never
    /// writes it.
    /// </summary>
    protected override void Start() => CustomModeSelectionApi.Mission = false;

    public void resetMission() => CustomModeSelectionApi.Mission = false;

    /// <summary>
    /// Leaves the train selection untouched, so callers that need a particular train must write it
    /// first. The scene is the fixed mission route, not routeName.
    /// </summary>
    public void SelectMission(int index)
    {
        CustomModeSelectionApi.Mission = true;
        CustomModeSelectionApi.MissionsIndex = index;
        PlayerStats.SetCurrentSession = 1;
        LoadingScreen.Load(MissionRoute);
    }

    public void LoadGame() => LoadingScreen.Load(routeName);

    public void Shunting() => Prompt(ShuntingPrompt, ShuntingStart);

    public void Decoupling() => Prompt(DecouplingPrompt, DecouplingStart);

    public void AutoMaticWashingPlant() => Prompt(WashingPlantPrompt, WashingPlantStart);

    /// <summary>
    /// Nothing is started or stored until the player presses the dialog's Continue button.
    /// </summary>
    private static void Prompt(string description, Action start)
    {
        DilougeBox.Show(PromptHeading, description, PromptButton, () =>
        {
            // Stored before the overlay is requested, so the step is already in place when an
            // advertisement begins; it is set on the direct path too.
            rewardCompletionAction = start;
            var overlay = Popup<Ads>.Setup();
            // Missing ads never block a run: without an overlay the activity starts.
            if (overlay is null) start();
            else overlay.ShowRewardedAd(start);
        });
    }

    /// <summary>
    /// Locomotive and coach come from this screen's fields, while generator car 4 and the limit of
    /// 9 are fixed for all three activities.
    /// </summary>
    private void CommonSetup()
    {
        CustomModeSelectionApi.currentLocomotive = selectedLocomotive;
        CustomModeSelectionApi.currentCoach = selectedCoaches;
        CustomModeSelectionApi.GeneratorCarAvailable = true;
        CustomModeSelectionApi.currentGeneratorCar = 4;
        CustomModeSelectionApi.coachLimit = 9;
    }

    /// <summary>
    /// The train is written first because SelectMission already requests the scene load. Shunting
    /// is mission 0.
    /// </summary>
    private void ShuntingStart()
    {
        CommonSetup();
        SelectMission(0);
        AnalyticsLog.LogEvent(EventName, EventParameter, "Shunting");
        PlayerStats.SetCurrentSession = 1;
    }

    /// <summary>
    /// Same order as shunting, but with mission 1.
    /// </summary>
    private void DecouplingStart()
    {
        CommonSetup();
        SelectMission(1);
        AnalyticsLog.LogEvent(EventName, EventParameter, "Decoupling");
        PlayerStats.SetCurrentSession = 1;
    }

    /// <summary>
    /// Bypasses SelectMission because the plant has its own scene, so the mission flag, mission
    /// index and session value keep what they held.
    /// </summary>
    private void WashingPlantStart()
    {
        CommonSetup();
        AnalyticsLog.LogEvent(EventName, EventParameter, "AutomaticWashingPlant");
        AudioManager.instance?.StopBackgroundMusic();
        LoadingScreen.Load(WashingPlantScene);
    }
}
