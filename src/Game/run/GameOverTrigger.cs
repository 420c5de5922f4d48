using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Rail;
using Mainline.Sdks;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// The end-of-route volume: the locomotive standing still inside completes the trip, anything leaving
/// it fails the trip. On a round trip the first completion turns into the return leg instead.
/// </summary>
public sealed class GameOverTrigger : Behaviour
{
    public const string CompletedHeading = "Trip Completed";
    public const string CompletedDescription = "Conguratulations you have successfully completed the trip";
    public const string FailedHeading = "Trip Failed";
    public const string FailedDescription = "OOPS! trip hase been failed";
    public const string RoundTripHeading = "Please Wait";
    public const string RoundTripDescription = "Round Trip Mode";
    public const int WinMinCoins = 1500, WinMaxCoins = 2001, LoseMinCoins = 800, LoseMaxCoins = 1100;

    /// <summary>Start of the return leg: position along the rails (fraction of route <see cref="routeIndex"/>).</summary>
    public float position;
    public int routeIndex;
    /// <summary>What moves for the return leg (the volume), and where to.</summary>
    public Transform? trigger;
    public Vector3 triggerPosition;
    /// <summary>How the volume lies at the far end; kept as it is when not set (a platform that heads another way needs it).</summary>
    public Quaternion? triggerRotation;
    /// <summary>Shown for the return leg (its markers).</summary>
    public GameObject? returnSpeedTrigger;
    /// <summary>Hidden for the return leg.</summary>
    public GameObject?[] disableProps = Array.Empty<GameObject?>();
    public bool isStopped;

    // While the train and the volume are moved for the return leg, their parting is not a failed trip.
    private bool _switchingLeg;

    protected override void OnTriggerStay(Collider other)
    {
        if (isStopped || !other.CompareTag(HUDTrainStatus.LocoTag)) return;
        var loco = customModeModules.currentLoco;
        if (loco == null || loco.SpeedKmh != 0f) return;
        // Set first: a return leg that begins at once clears it again, and that must stand.
        isStopped = true;
        Init(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (_switchingLeg) return;
        // The scene being torn down (back to the menu) is not the train running through.
        if (IsDestroyRequested || GameObject.IsDestroyRequested || other.IsDestroyRequested || other.GameObject.IsDestroyRequested) return;
        Init(false);
    }

    public void Init(bool state)
    {
        if (state && CustomModeSelectionApi.RoundTripMode)
        {
            GameOverManager.instance?.ShowLoadingPannel(RoundTripHeading, RoundTripDescription);
            StartCoroutine(ReturnLeg());
            return;
        }
        var panel = GameOverManager.instance;
        if (panel is null)
        {
            Debug.LogError("No result panel in the scene", this);
            return;
        }
        panel.ShowGameOverPannel(state ? CompletedHeading : FailedHeading, state ? CompletedDescription : FailedDescription, state,
            WinMinCoins, WinMaxCoins, LoseMinCoins, LoseMaxCoins);
    }

    private IEnumerator ReturnLeg()
    {
        _switchingLeg = true;
        if (AdNetwork.IsInterstitialAvailable())
        {
            bool closed = false;
            AdNetwork.ShowInterstitial(() => closed = true);
            while (!closed) yield return null;
        }
        OnComplete();
        // Let the physics see the train and the volume in their new places before exits count again.
        yield return WaitForFixedUpdate.Instance;
        yield return WaitForFixedUpdate.Instance;
        _switchingLeg = false;
    }

    private void OnComplete()
    {
        var loco = customModeModules.currentLoco;
        var rails = FindObjectOfType<RouteManager>();
        if (rails != null && loco != null)
        {
            rails.PositionAlongRails = position;
            rails.ApplyRoute(loco, routeIndex, true);
            loco.RestartSplineFollowing();
        }
        else Debug.LogError("Return leg: no route manager or locomotive", this);
        if (trigger != null)
        {
            if (triggerRotation is { } rotation) trigger.SetPositionAndRotation(triggerPosition, rotation);
            else trigger.Position = triggerPosition;
        }
        returnSpeedTrigger?.SetActive(true);
        GameOverManager.instance?.DisableLoadingPannel();
        CustomModeSelectionApi.RoundTripMode = false;
        isStopped = false;
        foreach (var prop in disableProps) prop?.SetActive(false);
    }
}
