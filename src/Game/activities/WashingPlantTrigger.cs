using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The stop in front of the washing plant. Halting here starts the plant's explanation and caps the train
/// at 4 km/h for the rest of the run; running through without halting fails the activity. It also holds
/// the plant's operations the scene binds: the change to the plant's own camera, and starting the wash.
/// </summary>
public sealed class WashingPlantTrigger : Behaviour
{
    public const string FailedHeading = "Mission Failed";
    public const string FailedDescription = "Automatic Washing Plant Mission Failed";
    /// <summary>Speed limit through the plant, km/h.</summary>
    public const float WashSpeedKmh = 4f;
    public const string BrushParameter = "ToggleBrushes";
    /// <summary>Line of the plant's dialogue played on stopping here.</summary>
    public const int StoppedLine = 1;
    public const float FadeSeconds = 0.5f;

    public WashingPlant? WashingPlant;
    public CanvasGroup? loadingScreen;
    public Animator?[] brushes = Array.Empty<Animator?>();
    public GameObject?[] waterSprinkle = Array.Empty<GameObject?>();
    public AudioSource? audioSource;
    /// <summary>The run's cameras, all turned off for the plant view.</summary>
    public GameObject?[] Cameras = Array.Empty<GameObject?>();
    /// <summary>The plant's spectator camera.</summary>
    public GameObject? mainCamera;
    public GameObject?[] hideControl = Array.Empty<GameObject?>();
    public GameObject? controlUi;
    public Slider? locomotiveSlider;
    public bool isStopped;

    protected override void OnTriggerStay(Collider other)
    {
        if (isStopped) return;
        var loco = customModeModules.currentLoco;
        if (loco == null || loco.SpeedKmh != 0f) return;
        isStopped = true;
        controlUi?.SetActive(false);
        WashingPlant?.PlayDialogue(StoppedLine);
        loco.MaxSpeedKmh = WashSpeedKmh;
        if (locomotiveSlider != null) locomotiveSlider.MaxValue = WashSpeedKmh;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isStopped || !other.CompareTag(HUDTrainStatus.LocoTag)) return;
        // The scene being torn down (back to the menu) is not the train running through.
        if (IsDestroyRequested || GameObject.IsDestroyRequested || other.IsDestroyRequested || other.GameObject.IsDestroyRequested) return;
        GameOverManager.instance?.ShowGameOverPannel(FailedHeading, FailedDescription, false,
            GameOverTrigger.WinMinCoins, GameOverTrigger.WinMaxCoins, GameOverTrigger.LoseMinCoins, GameOverTrigger.LoseMaxCoins);
        var loco = customModeModules.currentLoco;
        if (loco != null) loco.ToggleEmergencyBrakes();
    }

    /// <summary>Behind a short fade, the run's cameras and the listed controls give way to the plant's spectator camera.</summary>
    public void SetupWashingPlantScreen()
    {
        if (loadingScreen == null)
        {
            SwitchToPlantView();
            return;
        }
        loadingScreen.GameObject.SetActive(true);
        loadingScreen.TweenFade(1f, FadeSeconds).OnComplete(() =>
        {
            SwitchToPlantView();
            loadingScreen.TweenFade(0f, FadeSeconds);
        });
    }

    private void SwitchToPlantView()
    {
        foreach (var o in hideControl) o?.SetActive(false);
        foreach (var c in Cameras)
            if (c != null && c.ActiveSelf) c.SetActive(false);
        mainCamera?.SetActive(true);
    }

    /// <summary>Brushes turning, water spraying and the plant's sound running.</summary>
    public void toggleWashingPlant()
    {
        foreach (var b in brushes) b?.SetBool(BrushParameter, true);
        foreach (var w in waterSprinkle) w?.SetActive(true);
        audioSource?.Play();
    }
}
