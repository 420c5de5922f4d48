using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using Mainline.Tween;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The decoupling stop: the player halts the train on the marked spot, the guide explains, behind a
/// covering fade the train is lined up on the yard route, and the Decouple button then separates every
/// wagon from the locomotive. Leaving the stop before the guide allows it fails the activity.
/// </summary>
public sealed class ShuntingManager : Behaviour
{
    public const float FadeSeconds = 0.4f;
    public const float YardPosition = 0.793f;
    public const int SideView = 8;

    public Button? deCouple;
    /// <summary>The driving controls, put away while the stop is explained.</summary>
    public GameObject? control;
    public Transform? stoper;
    public CanvasGroup? LoadingPannel;
    public Slider? revSlider;
    /// <summary>The guide's line on stopping.</summary>
    public int continueDilougeIndex = 6;
    /// <summary>The yard route the train is lined up on.</summary>
    public int routeIndex = 4;
    /// <summary>Leaving the stop is allowed.</summary>
    public bool canExit;
    /// <summary>The train has stopped here.</summary>
    public bool stoped;

    // While the train is lined up, its parting from the stop is not the train leaving.
    private bool _liningUp;

    protected override void Start() => StopMarker.Bob(stoper);

    protected override void OnTriggerStay(Collider other)
    {
        if (stoped || !other.CompareTag(HUDTrainStatus.LocoTag)) return;
        var loco = customModeModules.currentLoco;
        if (loco == null || loco.SpeedKmh != 0f) return;
        stoped = true;
        control?.SetActive(false);
        Dilouge.instance?.ToggleDialogueScreen();
        Dilouge.instance?.PlayDialogue(continueDilougeIndex);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (canExit || _liningUp) return;
        // The scene being torn down (back to the menu) is not the train leaving.
        if (IsDestroyRequested || GameObject.IsDestroyRequested || other.IsDestroyRequested || other.GameObject.IsDestroyRequested) return;
        GameOverManager.instance?.ShowGameOverPannel(ShuntingTrigger.FailedHeading, ShuntingTrigger.FailedDescription, false,
            GameOverTrigger.WinMinCoins, GameOverTrigger.WinMaxCoins, GameOverTrigger.LoseMinCoins, GameOverTrigger.LoseMaxCoins);
    }

    public void updateExitStatus(bool allowed) => canExit = allowed;

    /// <summary>Behind the fade the train is lined up on the yard route; once the cover has lifted, the Decouple button shows.</summary>
    public void OnLoadingStart()
    {
        if (LoadingPannel == null)
        {
            LineUp();
            deCouple?.GameObject.SetActive(true);
            return;
        }
        LoadingPannel.GameObject.SetActive(true);
        LoadingPannel.TweenFade(1f, FadeSeconds).OnComplete(() =>
        {
            LineUp();
            LoadingPannel.TweenFade(0f, FadeSeconds).OnComplete(() => deCouple?.GameObject.SetActive(true));
        });
    }

    private void LineUp()
    {
        var rails = FindObjectOfType<RouteManager>();
        var loco = customModeModules.currentLoco;
        if (rails == null || loco == null)
        {
            Debug.LogError("Decoupling: no route manager or locomotive to line up", this);
            return;
        }
        _liningUp = true;
        rails.PositionAlongRails = YardPosition;
        rails.ApplyRoute(loco, routeIndex, true);
        StartCoroutine(Settled());
    }

    private System.Collections.IEnumerator Settled()
    {
        // Let the physics see the train in its new place before leaving counts again.
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;
        _liningUp = false;
    }

    /// <summary>Asks the locomotive to let go of every wagon of the train, in order; the wagons left standing get their handbrakes.</summary>
    public void Decouple()
    {
        var loco = customModeModules.currentLoco;
        var wagons = customModeModules.getWegons;
        if (deCouple != null)
        {
            if (loco != null)
                for (int i = 0; i < wagons.Count; i++) loco.DecoupleWagon(i);
            deCouple.GameObject.SetActive(false);
        }
        // A cut standing in the yard must not roll away.
        foreach (var w in wagons)
            if (w != null && !w.IsCoupled) w.HandBrake = true;
        control?.SetActive(true);
        deCouple?.GameObject.SetActive(false);
        if (loco != null && loco.EmergencyBrake) loco.EmergencyBrake = false;
    }

    /// <summary>The side view, with every view button locked.</summary>
    public void changeCameraAngles() => CameraController.instance?.ChangeCamera(SideView, true);

    /// <summary>Parks the reverse throttle all the way back and hides it.</summary>
    public void hideSlider()
    {
        if (revSlider == null) return;
        revSlider.Value = ShuntingTrigger.ReverseThrottleMin;
        revSlider.GameObject.SetActive(false);
    }
}
