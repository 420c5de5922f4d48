using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using Mainline.Game.Authoring.Plant;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// Showroom scene of the washing plant, reachable only with --scene: "PlantWash" brings the activity's
/// train up to the stop, answers the guide, and creeps through the plant with the brushes turning and
/// the sprays running, watched from the plant's cameras (for screenshots and frame-time measurements).
/// </summary>
public static class PlantShowcase
{
    public const string Wash = "PlantWash";
    /// <summary>The same wash reached at once (the guide's steps done by the director), for measuring the frames of a running plant.</summary>
    public const string WashNow = "PlantWashNow";

    /// <summary>Which spectator angle the showroom settles on (presses of Change View).</summary>
    public const int AnglePresses = 2;

    public static void Register(EngineContext context, int buildIndex)
    {
        context.Scenes.Register(Wash, scene => Build(scene, fast: false), buildIndex);
        context.Scenes.Register(WashNow, scene => Build(scene, fast: true), buildIndex + 1);
    }

    private static void Build(Scene scene, bool fast)
    {
        GameEntry.WriteQuickPlaySelection();
        CustomModeSelectionApi.currentCoach = 12;
        CustomModeSelectionApi.Mission = false;
        new GameObject("CoinSystem").AddComponent<CoinSystem>();
        WashingPlantScene.Build(scene);
        new GameObject("PlantDirector").AddComponent<PlantDirector>(d => d.fast = fast);
    }
}

/// <summary>Plays the plant as a player would, quickly: most of the approach is skipped, the rest done through the controls and the guide's buttons.</summary>
public sealed class PlantDirector : Behaviour
{
    /// <summary>Skip the approach and the guide: straight to the running plant.</summary>
    public bool fast;

    protected override void Start() => StartCoroutine(fast ? Now() : Play());

    private IEnumerator Now()
    {
        yield return null;
        GameObject.Find("StartEngine")?.GetComponent<Button>()?.OnClick.Invoke();
        var loco = customModeModules.currentLoco;
        while (loco != null && !loco.EngineOn) yield return null;
        var trigger = FindObjectOfType<WashingPlantTrigger>();
        var guide = FindObjectOfType<WashingPlant>();
        if (loco == null || trigger == null || guide == null) yield break;
        guide.dialogueScreen?.SetActive(false);
        trigger.isStopped = true;
        loco.MaxSpeedKmh = WashingPlantTrigger.WashSpeedKmh;
        if (trigger.locomotiveSlider != null) trigger.locomotiveSlider.MaxValue = WashingPlantTrigger.WashSpeedKmh;
        trigger.SetupWashingPlantScreen();
        guide.dialogueDatas[3].onNextButtonClick.Invoke();
        guide.dialogueScreen?.SetActive(false);
        yield return Creep(loco);
    }

    /// <summary>The route distance nearest to an object (a volume over the track).</summary>
    private static double Along(Route line, Transform t)
    {
        double best = 0, nearest = double.MaxValue;
        for (double d = 0; d < line.LengthM; d += 0.5)
        {
            double gap = System.Numerics.Vector3.Distance(line.PositionAt(d), t.Position);
            if (gap < nearest) { nearest = gap; best = d; }
        }
        return best;
    }

    private static void Press(WashingPlant guide)
    {
        if (guide.next is { } next && next.GameObject.ActiveSelf) next.OnClick.Invoke();
    }

    private IEnumerator Play()
    {
        yield return new WaitForSeconds(0.3f);
        var guide = FindObjectOfType<WashingPlant>();
        GameObject.Find("StartEngine")?.GetComponent<Button>()?.OnClick.Invoke();
        var loco = customModeModules.currentLoco;
        while (loco != null && !loco.EngineOn) yield return null;
        var throttle = customModeModules._throttle;
        var rails = FindObjectOfType<RouteManager>();
        if (loco == null || throttle == null || rails == null || guide == null) yield break;
        Press(guide);
        // Straight to the approach, a little short of the stop.
        var trigger = FindObjectOfType<WashingPlantTrigger>()!;
        var line = rails.GetRoute(0)!;
        double Front() => loco.DistanceM + loco.Vehicle.LengthM / 2f;
        // The stop volume reaches 2 m past the marker; its middle is 9 m short of it.
        double target = Along(line, trigger.Transform) + 9;
        rails.PositionAlongRails = (float)((target - 25 - loco.Vehicle.LengthM / 2f) / line.LengthM);
        rails.ApplyRoute(loco, 0, true);
        loco.RestartSplineFollowing();
        throttle.Value = 8;
        while (Front() < target) yield return null;
        customModeModules.emergencyBreak(true, loco);
        while (!trigger.isStopped) yield return null;
        customModeModules.emergencyBreak(false, loco);
        // The guide's two lines before the wash.
        for (int line2 = 0; line2 < 3; line2++)
        {
            while (guide.next is not { } n || !n.GameObject.ActiveSelf) yield return null;
            yield return new WaitForSeconds(0.2f);
            Press(guide);
            yield return null;
        }
        yield return Creep(loco);
    }

    /// <summary>On into the plant: the locomotive a few metres short of the entrance, creeping at the plant's speed.</summary>
    private IEnumerator Creep(Locomotive loco)
    {
        var rails = FindObjectOfType<RouteManager>()!;
        var line = rails.GetRoute(0)!;
        var throttle = customModeModules._throttle!;
        double entrance = Along(line, FindObjectOfType<WashingPlantSensor>()!.Transform);
        rails.PositionAlongRails = (float)((entrance - 6 - loco.Vehicle.LengthM / 2f) / line.LengthM);
        rails.ApplyRoute(loco, 0, true);
        loco.RestartSplineFollowing();
        throttle.Value = throttle.MaxValue;
        // The button shows once the locomotive is in the plant (watched without a search every frame, which would allocate).
        var shown = FindObjectOfType<WashingPlantSensor>()?.ChangeCameraAngleBtn;
        var button = shown?.GetComponent<Button>();
        if (shown == null || button == null) yield break;
        while (!shown.ActiveSelf) yield return null;
        for (int i = 0; i < PlantShowcase.AnglePresses; i++)
        {
            button.OnClick.Invoke();
            yield return new WaitForSeconds(1f);
        }
    }
}
