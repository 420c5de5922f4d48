using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.Controllers;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The stop of the shunting activity, where the player's train halts and the yard's own shunting
/// locomotive, Wds6, takes over: the train registry's locomotive becomes the shunter, the cameras follow
/// it, and a reverse-only throttle drives it. A collider leaving the stop fails the activity.
/// </summary>
public sealed class ShuntingTrigger : Behaviour
{
    public const string FailedHeading = "OOPS!";
    public const string FailedDescription = "Mission Failed";
    /// <summary>The guide's line once the shunter is handed over.</summary>
    public const int SwapLine = 13;
    public const float ShunterTopSpeedKmh = 15f;
    public const float ReverseThrottleMin = -15f;

    /// <summary>The train has stopped here once.</summary>
    public bool isStopped;
    /// <summary>What the scene does once the train has stopped here (run once).</summary>
    public UiEvent stopActions = new();
    /// <summary>The shunting locomotive standing in the yard.</summary>
    public Locomotive? Wds6;
    /// <summary>The driving panel that takes the shunter.</summary>
    public DrivingPanel? demoUI_V3;
    /// <summary>The driving panel used so far, put away at the swap.</summary>
    public DrivingPanel? preSlider;
    /// <summary>The shunter's throttle, reverse only.</summary>
    public Slider? revSlider;
    /// <summary>The marker that bobs over the stop.</summary>
    public Transform? stopper;
    /// <summary>The registry's locomotive as the run began.</summary>
    public Locomotive? Locomotive;
    public CameraSwithc? cameraSwithc;
    /// <summary>The views left to pick once the shunter has taken over.</summary>
    public int[] cameraIndex = { 0, 1, 3, 4, 5, 6, 7 };
    /// <summary>
    /// The coupling that follows: once it has begun the rake belongs to the shunter, and the rake leaving
    /// the stop is the shunting move, not the train running off.
    /// </summary>
    public ShuntCoupller? coupling;

    protected override void Start()
    {
        StopMarker.Bob(stopper);
        Locomotive = customModeModules.currentLoco;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (isStopped || Locomotive == null || Locomotive.SpeedKmh != 0f) return;
        isStopped = true;
        stopActions.Invoke();
        if (!Locomotive.EmergencyBrake) Locomotive.EmergencyBrake = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // The scene being torn down (back to the menu) is not the train running off.
        if (IsDestroyRequested || GameObject.IsDestroyRequested || other.IsDestroyRequested || other.GameObject.IsDestroyRequested) return;
        if (coupling != null && coupling.check) return;
        GameOverManager.instance?.ShowGameOverPannel(FailedHeading, FailedDescription, false,
            GameOverTrigger.WinMinCoins, GameOverTrigger.WinMaxCoins, GameOverTrigger.LoseMinCoins, GameOverTrigger.LoseMaxCoins);
    }

    /// <summary>The shunter becomes the train's locomotive; with its control component the cameras move over to it and the guide goes on.</summary>
    public void SwapLocomotive()
    {
        customModeModules.locomotive = Wds6;
        var controls = Wds6 != null ? Wds6.GetComponent<ILocomotiveControls>() : null;
        if (controls is null)
        {
            Debug.LogWarning(customModeModules.NoControlWarning, this);
            return;
        }
        var rig = CameraController.instance;
        controls.assignCameraTransform(rig);
        if (rig != null)
        {
            rig.CameraSetup();
            rig.EnableSelectedCamera(cameraIndex);
        }
        Dilouge.instance?.PlayDialogue(SwapLine);
    }

    /// <summary>The shunter's engine on, its panel and reverse throttle in charge, held to the yard's limits.</summary>
    public void TurnonEngine()
    {
        var loco = customModeModules.currentLoco;
        if (cameraSwithc != null && loco != null)
        {
            var train = cameraSwithc.Train;
            if (train.Count > 0) train[0] = loco.GameObject;
            else train.Add(loco.GameObject);
        }
        demoUI_V3?.GameObject.SetActive(true);
        preSlider?.GameObject.SetActive(false);
        if (demoUI_V3 != null) demoUI_V3.Train = Wds6 != null ? Wds6.GameObject : null;
        if (revSlider != null)
        {
            revSlider.MinValue = ReverseThrottleMin;
            revSlider.MaxValue = 0f;
        }
        if (Wds6 == null) return;
        Wds6.ToggleEngine();
        Wds6.MaxSpeedKmh = ShunterTopSpeedKmh;
        Wds6.AccelerationInput = 1f;
        Wds6.BrakingDecelerationRate = 1f;
    }
}
