using System.Collections;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The coupling volume of the shunting activity: when the shunting locomotive backs into it, behind a
/// covering fade, it brakes to a stand, lets go of whatever it has coupled, takes the train's rake, and
/// the train is put on the yard's route 5. Then the throttle runs forward and the guide goes on.
/// </summary>
public sealed class ShuntCoupller : Behaviour
{
    public const float FadeSeconds = 0.4f;
    public const int YardRoute = 5;
    public const float YardPosition = 0.786f;
    public const float ThrottleMax = 100f;
    /// <summary>The guide's line once the rake is coupled.</summary>
    public const int CoupledLine = 14;

    public CanvasGroup? loading;
    /// <summary>The shunter's throttle, put back to forward running after coupling.</summary>
    public Slider? slider;
    /// <summary>The driving controls, put away while the fade covers the coupling.</summary>
    public GameObject? controls;
    /// <summary>The coupling has begun.</summary>
    public bool check;

    protected override void OnTriggerEnter(Collider other)
    {
        if (check || !other.CompareTag(HUDTrainStatus.LocoTag)) return;
        check = true;
        StartCoroutine(Couple());
    }

    private IEnumerator Couple()
    {
        yield return Fade(1f);

        controls?.SetActive(false);
        var loco = customModeModules.currentLoco;
        if (loco != null)
        {
            loco.ToggleEmergencyBrakes();
            // Held on its brakes until it stands: nothing may release them behind the cover.
            while (loco != null && loco.SpeedKmh != 0f)
            {
                loco.EmergencyBrake = true;
                yield return null;
            }
        }

        if (loco != null)
        {
            for (int i = 0; i < loco.ConnectedWagons.Count; i++) loco.DecoupleWagon(i);
            customModeModules.attachCoaches();
            customModeModules.assignTrack(YardRoute, YardPosition, true);
            loco.RestartSplineFollowing();
        }

        yield return Fade(0f);

        if (slider != null)
        {
            slider.MinValue = 0f;
            slider.MaxValue = ThrottleMax;
            slider.Value = 0f;
        }
        customModeModules.recalculateWegonsOffset();
        if (loco != null) loco.ToggleEmergencyBrakes();
        CameraController.instance?.ChangeCamera(0, false);
        Dilouge.instance?.PlayDialogue(CoupledLine);
    }

    private IEnumerator Fade(float alpha)
    {
        if (loading == null) yield break;
        loading.GameObject.SetActive(true);
        bool done = false;
        loading.TweenFade(alpha, FadeSeconds).OnComplete(() => done = true);
        while (!done) yield return null;
    }
}
