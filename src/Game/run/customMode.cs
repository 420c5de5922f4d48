/*
 * Turns the current selection into a drivable train by calling customModeModules in a fixed order.
 * The locomotive, wagons and controls pass between those calls through that class's static fields,
 * so later steps rely on earlier ones. Awake creates the vehicles; Start joins them, puts them on
 * the track and wires the widgets.
 */
using Mainline.Engine;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace oakhavenstudio.custommode.Management;

/// <summary>
/// The bootstrap of a route scene: builds the selected train when the scene is created, then on its
/// first frame couples and places it, applies the driving parameters and upgrades, and binds the controls.
/// </summary>
public sealed class customMode : Behaviour
{
    public List<Locomotives> locomotives = new();
    public List<Coaches> coaches = new();
    public customModeVariables trainControls = new();
    public List<GeneratorCar> generatorCar = new();
    public Refrences refrences = new();
    public Light? shadow;
    public int trackNumber;
    public float position;

    protected override void Awake()
    {
        customModeModules.spawnLocomotive(locomotives, CustomModeSelectionApi.currentLocomotive);
        if (CustomModeSelectionApi.MixedCoachMode)
            customModeModules.SetMixedCoaches(coaches);
        else
            customModeModules.spawnCoaches(coaches, CustomModeSelectionApi.currentCoach, CustomModeSelectionApi.coachLimit,
                CustomModeSelectionApi.currentGeneratorCar, CustomModeSelectionApi.GeneratorCarAvailable, generatorCar, CustomModeSelectionApi.onlyLoco);
        // Needs the spawned locomotive and must precede the coroutine below, which takes missing
        // controls for a locomotive without a pantograph and starts the engine at once.
        customModeModules.InitLocomotiveController();
        customModeModules.assignCoachCameraTransform(refrences.cameraController);
        StartCoroutine(customModeModules.PlayPantoAnimation(trainControls.controlsUi, trainControls.EngineStartUi, trainControls.startEngine));
        customModeModules.assignDynamicCamera(trainControls.dynamicCamera);
    }

    protected override void Start()
    {
        AdPlacements.RouteSceneStarted();
        // Shadows are hard only when the stored value is 1; a missing key or another value turns
        // them off.
        if (shadow) shadow!.Shadows = PlayerPrefs.HasKey("Shadow") && PlayerPrefs.GetInt("Shadow") == 1 ? LightShadows.Hard : LightShadows.None;
        customModeModules.assignCameraTransform(refrences.cameraController);
        customModeModules.attachCoaches();
        customModeModules.recalculateWegonsOffset();
        customModeModules.assignTrack(trackNumber, position, true);
        customModeModules.setInitailSpeedAndBreaking();
        // Must follow the defaults: a stored brake upgrade replaces the coasting rate of 5 set
        // just above, and the reverse order would lose it.
        customModeModules.setSpeed(refrences.demoUI_V3, trainControls.throttle);
        customModeModules.assignGui(trainControls.horn, trainControls.headLight, trainControls.trainBreak, trainControls.throttle);
    }
}
