using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The older finish volume with its own panel (<see cref="GameFinish"/>): the locomotive leaving it
/// fails the mission, standing still inside it completes it. A scene uses this pair or the
/// end-of-route volume with the result panel, not both.
/// </summary>
public sealed class GameFinishTrigger : Behaviour
{
    public const string FailedHeading = "MISSION FAILED";
    public static readonly Color FailedTint = new(1f, 0f, 0f, 0.5f);

    public Text? levelHeading;
    public Text? tableLevelHeading;
    public Image? gradient;
    public GameFinish? gameFinish;
    public GameObject? gameFinishPannel;
    public Locomotive? Locomotive;

    private bool _stopped;

    protected override void Start() => Locomotive = customModeModules.currentLoco;

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(HUDTrainStatus.LocoTag)) return;
        if (IsDestroyRequested || other.IsDestroyRequested || other.GameObject.IsDestroyRequested) return;
        Failed();
        Locomotive?.ToggleEmergencyBrakes();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (_stopped || Locomotive == null || Locomotive.SpeedKmh != 0f) return;
        _stopped = true;
        AdPlacements.OlderFinishStopped();
        if (gameFinish != null) gameFinish.levelFailed = false;
        gameFinishPannel?.SetActive(true);
        Locomotive.ToggleEmergencyBrakes();
    }

    /// <summary>Shows the panel as failed or completed (bound in the scene).</summary>
    public void GameFinish(bool levelFailed)
    {
        if (levelFailed) Failed();
        else
        {
            if (gameFinish != null) gameFinish.levelFailed = false;
            gameFinishPannel?.SetActive(true);
        }
        Locomotive?.ToggleEmergencyBrakes();
    }

    private void Failed()
    {
        if (gradient != null) gradient.Color = FailedTint;
        if (levelHeading != null) levelHeading.Value = FailedHeading;
        if (tableLevelHeading != null) tableLevelHeading.Value = FailedHeading;
        // Before the panel shows: it draws its reward range from this when it first becomes active.
        if (gameFinish != null) gameFinish.levelFailed = true;
        gameFinishPannel?.SetActive(true);
    }
}
