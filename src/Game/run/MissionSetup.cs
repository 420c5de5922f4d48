using Mainline.Engine;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

/// <summary>
/// A numbered mission's object: when the mission activator shows it, it hands the guide this
/// mission's lines, puts the train at the mission's start and puts away what only a free run uses
/// (the route's own end volume). Its child volume is the mission's destination.
/// </summary>
public sealed class MissionSetup : Behaviour
{
    public dialogueDatas[] lines = Array.Empty<dialogueDatas>();
    /// <summary>The line said once the engine runs.</summary>
    public int engineRunningLine = 2;
    /// <summary>The line asking for the pantograph (skipped for a locomotive without one).</summary>
    public int pantographLine = 1;
    public int routeIndex;
    /// <summary>Where the locomotive starts: fraction of route <see cref="routeIndex"/>.</summary>
    public float position;
    public GameObject?[] freeRunOnly = Array.Empty<GameObject?>();
    public GameObject? engineStartUi;
    /// <summary>A yard activity: never a round trip, whatever an earlier run left in the selection.</summary>
    public bool activity;

    protected override void OnEnable()
    {
        if (activity) oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.RoundTripMode = false;
        foreach (var o in freeRunOnly) o?.SetActive(false);
        if (Dilouge.instance is { } guide)
        {
            guide.dialogueDatas = lines;
            guide.onPantoConnectDilougeIndex = engineRunningLine;
        }
        var loco = customModeModules.currentLoco;
        var rails = FindObjectOfType<RouteManager>();
        if (loco == null || rails == null)
        {
            Debug.LogError("Mission start: no locomotive or route manager", this);
            return;
        }
        rails.PositionAlongRails = position;
        rails.ApplyRoute(loco, routeIndex, true);
    }

    /// <summary>After the introduction: ask for the pantograph, or, for a locomotive without one, go straight on.</summary>
    public void AfterIntroduction()
    {
        bool pantograph = customModeModules.locomotiveControls?.hasPantoGraph ?? false;
        Dilouge.instance?.PlayDialogue(pantograph ? pantographLine : engineRunningLine);
    }

    /// <summary>The engine-start card, for the player to raise the pantograph.</summary>
    public void ShowEngineStart() => engineStartUi?.SetActive(true);

    /// <summary>After the guide's own toggle on the pantograph line the engine is off: this puts it back on.</summary>
    public void EngineOnAgain()
    {
        var loco = customModeModules.currentLoco;
        if (loco != null && !loco.EngineOn) Dilouge.instance?.toggleEngine();
    }
}
