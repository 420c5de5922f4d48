using System.Collections;
using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.Controllers;
using oakhavenstudio.custommode.Management;
using oakhavenstudio.custommode.SelectionApi;

#pragma warning disable CS8981

namespace oakhavenstudio.custommode.modules;

/// <summary>
/// The train registry of the process: the current locomotive, its rake in order, its control
/// component and the throttle the brake resets, plus the assembly and driving-control operations.
/// The wagon list outlives the scene and must be emptied on every way back to the menu.
/// </summary>
public static class customModeModules
{
    public const string MixedTooFewWarning = "Mixed coach mode enabled, but less than 2 mixed coaches are available.";
    public const string NoControlWarning = "Can't find the locomotive control";
    /// <summary>Seconds the pantograph takes to reach the wire before the engine starts.</summary>
    public const float PantographRiseSeconds = 2.13f;

    public static Locomotive? locomotive;
    public static List<Wagon?> wagons = new();
    public static ILocomotiveControls? locomotiveControls;
    public static Slider? _throttle;

    /// <summary>Raised once the engine has started after the pantograph reached the wire.</summary>
    public static event Action? onPantoGraphConnected;

    public static Locomotive? currentLoco => locomotive;

    // The list index of the locomotive built, whose upgrades apply (the selection's, unless it fell back).
    private static int _locomotiveIndex = -1;

    public static List<Wagon?> getWegons => wagons;

    [ProcessReset]
    private static void Reset()
    {
        locomotive = null;
        _locomotiveIndex = -1;
        wagons = new List<Wagon?>();
        locomotiveControls = null;
        _throttle = null;
        onPantoGraphConnected = null;
    }

    // Creation ----------------------------------------------------------------------------------

    /// <summary>
    /// Creates the selected locomotive. A stored index the route has no model for (a damaged or
    /// tampered store) runs the quick-play locomotive instead, so there is always a train to drive.
    /// </summary>
    public static void spawnLocomotive(List<Locomotives> locomotives, int index)
    {
        int i = Usable(locomotives, index, static l => l.locomotive is not null, QuickPlayTrain.Locomotive, "Locomotive");
        _locomotiveIndex = i;
        if (i < 0)
        {
            Debug.LogError("The route has no locomotive to run");
            return;
        }
        var go = Prefab.Instantiate(locomotives[i].locomotive!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        locomotive = go.GetComponent<Locomotive>() ?? go.AddComponent<Locomotive>();
    }

    /// <summary>
    /// Builds a single-type rake. Indices outside the route's lists fall back to the quick-play coach
    /// and generator car, and the number of coaches is held to what the garage offers.
    /// </summary>
    public static void spawnCoaches(List<Coaches> coaches, int coachIndex, int qty, int generatorCarIndex, bool generatorCar,
        List<GeneratorCar> generatorCars, bool onlyLoco)
    {
        if (onlyLoco) return;
        int c = Usable(coaches, coachIndex, AnyEntry, QuickPlayTrain.Coach, "Coach");
        Prefab? generator = null;
        if (generatorCar)
        {
            int g = Usable(generatorCars, generatorCarIndex, AnyEntry, QuickPlayTrain.GeneratorCar, "Generator car");
            generator = g < 0 ? null : generatorCars[g].generatorCar;
        }
        int count = Math.Clamp(qty, 0, QuickPlayTrain.MaxCoaches);
        if (count != qty) Debug.LogWarning($"Coach limit {qty} is outside 0-{QuickPlayTrain.MaxCoaches}; building {count} coaches");
        if (c < 0) return;
        instantiateCoaches(coaches[c].coach, count, generator);
    }

    // An entry without a model still takes its place in the rake (as an empty slot), as the scene lists it.
    private static bool AnyEntry<T>(T _) => true;

    /// <summary>
    /// The index itself when the list has a usable entry there; otherwise, with a warning, the quick-play
    /// index, or the first usable entry when even that is missing; -1 when the list has none.
    /// </summary>
    private static int Usable<T>(List<T> list, int index, Func<T, bool> usable, int fallback, string what)
    {
        if (index >= 0 && index < list.Count && usable(list[index])) return index;
        int chosen = fallback >= 0 && fallback < list.Count && usable(list[fallback]) ? fallback : list.FindIndex(x => usable(x));
        Debug.LogWarning(chosen < 0
            ? $"{what} {index} is not on this route and it has none to run instead"
            : $"{what} {index} is not on this route; running {what.ToLowerInvariant()} {chosen} instead");
        return chosen;
    }

    /// <summary>A single-type rake: the coaches, with a generator car at each end when one is given.</summary>
    public static void instantiateCoaches(Prefab? coach, int qty, Prefab? generatorCar)
    {
        if (generatorCar is not null) Append(generatorCar);
        for (int i = 0; i < Math.Max(qty, 0); i++) Append(coach);
        if (generatorCar is not null) Append(generatorCar);
    }

    /// <summary>A mixed rake: ten coaches drawn at random from the mixed-coach list, repeats allowed.</summary>
    public static void SetMixedCoaches(List<Coaches> coaches)
    {
        var list = MixedCoachData.mixedCoachData;
        if (list.Count < 2)
        {
            Debug.LogWarning(MixedTooFewWarning);
            return;
        }
        // The context's random source stands in for a fresh time-seeded generator: tests can seed it.
        var random = EngineContext.Current.Random;
        for (int i = 0; i < 10; i++)
        {
            int c = Usable(coaches, list[random.Next(list.Count)], AnyEntry, QuickPlayTrain.Coach, "Coach");
            if (c >= 0) Append(coaches[c].coach);
        }
    }

    private static void Append(Prefab? model)
    {
        if (model is null) { wagons.Add(null); return; }
        var go = Prefab.Instantiate(model, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        wagons.Add(go.GetComponent<Wagon>() ?? go.AddComponent<Wagon>());
    }

    public static void InitLocomotiveController()
    {
        locomotiveControls = locomotive ? locomotive!.GetComponent<ILocomotiveControls>() : null;
        if (locomotiveControls is null) Debug.LogWarning(NoControlWarning);
    }

    /// <summary>The locomotive's own camera points go to the rig's views of their kinds.</summary>
    public static void assignCameraTransform(CameraController? rig) => locomotiveControls?.assignCameraTransform(rig);

    /// <summary>Door views on the last coach (the one before the rear vehicle), the reverse view on the rear vehicle.</summary>
    public static void assignCoachCameraTransform(CameraController? rig)
    {
        int n = wagons.Count;
        if (rig is null || n == 0) return;
        // With a single wagon it carries every coach view.
        var doorCar = wagons[n >= 2 ? n - 2 : n - 1];
        var rear = wagons[n - 1];
        foreach (var view in rig.cameras)
        {
            switch (view.cameraType)
            {
                case CameraType.DOORVIEW: SetAnchor(view, doorCar, "doorview"); break;
                case CameraType.DOORVIEWRIGHT: SetAnchor(view, doorCar, "doorviewR"); break;
                case CameraType.REVERSE: SetAnchor(view, rear, "reverse"); break;
            }
        }
    }

    private static void SetAnchor(Cameras view, Wagon? car, string child)
    {
        if (!car) return;
        var anchor = car!.Transform.Find(child);
        if (anchor is not null) view.cameraPosition = anchor;
    }

    public static void assignDynamicCamera(GameObject? dynamicCamera)
    {
        if (!locomotive || dynamicCamera is null) return;
        var director = locomotive!.GetComponent<DynamicCamera.DynamicCameraController>();
        // Active for a moment, the camera makes itself the scene's cinematic camera.
        dynamicCamera.SetActive(true);
        if (director is not null) director.dynamicCamera = DynamicCamera.DynamicCamera.Current;
        dynamicCamera.SetActive(false);
        Transform end = locomotive.Transform;
        for (int i = wagons.Count - 1; i >= 0; i--)
            if (wagons[i]) { end = wagons[i]!.Transform; break; }
        director?.Setendcar(end);
    }

    // Set-up --------------------------------------------------------------------------------------

    public static void attachCoaches()
    {
        var objects = new List<GameObject?>(wagons.Count);
        foreach (var w in wagons)
            if (w) objects.Add(w!.GameObject);
        if (!locomotive) return;
        locomotive!.AddWagons(objects);
        locomotive.CalculateWagonPositions();
        locomotive.RecalculateOffset();
    }

    public static void recalculateWegonsOffset()
    {
        foreach (var w in wagons)
            if (w) w!.RecalculateOffset();
    }

    public static void assignTrack(int routeIndex, float positionAlongRails, bool applyCustomPosition)
    {
        var manager = EngineObject.FindObjectOfType<RouteManager>();
        if (manager is null)
        {
            Debug.LogError("No route manager in the scene: the train cannot be placed");
            return;
        }
        manager.PositionAlongRails = positionAlongRails;
        manager.ApplyRoute(locomotive, routeIndex, applyCustomPosition);
    }

    public static void setInitailSpeedAndBreaking()
    {
        if (!locomotive) return;
        locomotive!.AccelerationRate = 1f;
        locomotive.BrakingDecelerationRate = 1f;
        locomotive.InertiaDecelerationRate = 5f;
    }

    /// <summary>Applies the speed and brake upgrades of the current locomotive, then hands the throttle to the driving panel.</summary>
    public static void setSpeed(DrivingPanel? demoUI_V3, Slider? throttle)
    {
        int index = _locomotiveIndex >= 0 ? _locomotiveIndex : CustomModeSelectionApi.currentLocomotive;
        string i = index.ToString(CultureInfo.InvariantCulture);
        // A top speed of 0 would leave a throttle that moves nothing; no extra coasting drag is a real brake setting.
        if (throttle is not null && ReadUpgrade(i + "Speed", zeroAllowed: false) is { } speed) throttle.MaxValue = speed;
        if (locomotive && ReadUpgrade(i + "Break", zeroAllowed: true) is { } brake) locomotive!.InertiaDecelerationRate = brake;
        if (demoUI_V3 is null) return;
        demoUI_V3.Train = locomotive ? locomotive!.GameObject : null;
        demoUI_V3.AccelerationSlider = throttle;
    }

    /// <summary>
    /// A stored upgrade value, or null when there is none or it cannot be one: not stored as a float,
    /// not finite, negative (a negative brake would speed a coasting train up), or 0 where 0 is unusable.
    /// </summary>
    private static float? ReadUpgrade(string key, bool zeroAllowed)
    {
        if (!PlayerPrefs.HasKey(key)) return null;
        // The store hands back the default for an entry of another type: two defaults tell them apart.
        float value = PlayerPrefs.GetFloat(key, -1f);
        bool isFloat = value == PlayerPrefs.GetFloat(key, 1f);
        if (isFloat && float.IsFinite(value) && (value > 0f || (zeroAllowed && value == 0f))) return value;
        Debug.LogWarning($"Upgrade \"{key}\" is not a usable value; the locomotive's own value applies");
        return null;
    }

    // Driving controls --------------------------------------------------------------------------

    public static void assignGui(Button? horn, Button? headLight, Button? trainBreak, Slider? throttle)
    {
        _throttle = throttle;
        horn?.OnClick.AddListener(static () => { if (locomotive) locomotive!.Honk(); });
        headLight?.OnClick.AddListener(static () => locomotiveControls?.toggleHeadlight());
        if (trainBreak is null) return;
        addEventTrigger(trainBreak, BrakePressed, BrakeReleased);
        // A click binds the same handlers again, which the one-per-kind rule turns into nothing.
        trainBreak.OnClick.AddListener(() => addEventTrigger(trainBreak, BrakePressed, BrakeReleased));
    }

    private static void BrakePressed() => emergencyBreak(true, locomotive);

    private static void BrakeReleased() => emergencyBreak(false, locomotive);

    /// <summary>
    /// Gives the button one pointer-down and one pointer-up handler at most, however often it is bound.
    /// A button hidden while held (an activity putting the controls away) lets go as if the finger lifted.
    /// </summary>
    public static void addEventTrigger(Button button, Action? onPointerDown, Action? onPointerUp)
    {
        var trigger = button.GetComponent<EventTrigger>() ?? button.GameObject.AddComponent<EventTrigger>();
        var hold = button.GetComponent<HeldButtonRelease>() ?? button.GameObject.AddComponent<HeldButtonRelease>();
        if (onPointerDown is not null && !trigger.HasEntry(EventTriggerType.PointerDown))
            trigger.Add(EventTriggerType.PointerDown, _ =>
            {
                hold.Pressed();
                onPointerDown();
            });
        if (onPointerUp is not null && !trigger.HasEntry(EventTriggerType.PointerUp))
        {
            hold.onRelease = onPointerUp;
            trigger.Add(EventTriggerType.PointerUp, _ =>
            {
                hold.Released();
                onPointerUp();
            });
        }
    }

    /// <summary>Emergency brakes on or off; the throttle goes to 0 either way.</summary>
    public static void emergencyBreak(bool state, Locomotive? loco)
    {
        if (loco) loco!.EmergencyBrake = state;
        if (_throttle) _throttle!.Value = 0f;
    }

    /// <summary>
    /// The engine start: a locomotive without a pantograph starts at once; one with a pantograph waits
    /// for the start button, raises the pantograph, and starts the engine once it touches the wire.
    /// </summary>
    public static IEnumerator PlayPantoAnimation(GameObject? controlsUi, GameObject? startEngineUi, Button? startEngine)
    {
        var controls = locomotiveControls;
        if (controls is null || !controls.hasPantoGraph)
        {
            controlsUi?.SetActive(true);
            startEngineUi?.SetActive(false);
            if (locomotive) locomotive!.ToggleEngine();
            yield break;
        }
        bool requested = false;
        startEngine?.OnClick.AddListener(() =>
        {
            controls.pantoGraphAnimator?.SetBool("pantoUp", true);
            requested = true;
        });
        if (CustomModeSelectionApi.Mission)
        {
            controlsUi?.SetActive(false);
            startEngineUi?.SetActive(false);
        }
        while (!requested) yield return null;
        yield return new WaitForSeconds(PantographRiseSeconds);
        controlsUi?.SetActive(true);
        startEngineUi?.SetActive(false);
        if (locomotive) locomotive!.ToggleEngine();
        onPantoGraphConnected?.Invoke();
    }

    public static void clearWegons() => wagons.Clear();
}
