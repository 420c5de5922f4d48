using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The washing plant's spectator camera: it keeps the locomotive in view and, at each press of the
/// camera-angle button, glides to the next of its fixed angles around the plant, round and round.
/// </summary>
public sealed class AutomaticWashingPlantCameraController : Behaviour
{
    public const string NoLocomotiveWarning = "Current locomotive is null.";
    public const string NoAnglesWarning = "No camera angles assigned.";
    public const float GlideSeconds = 0.8f;

    public GameObject?[] cameraAngles = Array.Empty<GameObject?>();
    public Button? cameraAngleChange;
    public Camera? mainCamera;
    /// <summary>The angle the next press goes to.</summary>
    public int currentIndex;
    public int totalCameraAngles;

    protected override void Start() => totalCameraAngles = cameraAngles.Length;

    // After the frame's glide has moved the camera, so it looks from where it now is.
    protected override void LateUpdate()
    {
        var loco = customModeModules.currentLoco;
        if (loco == null)
        {
            Debug.LogWarning(NoLocomotiveWarning, this);
            return;
        }
        if (mainCamera != null) mainCamera.Transform.LookAt(loco.Transform);
    }

    public void Cam()
    {
        // The count taken at start-up; angles the list has since lost are not there to go to.
        int count = Math.Min(totalCameraAngles, cameraAngles.Length);
        if (count <= 0)
        {
            Debug.LogWarning(NoAnglesWarning, this);
            return;
        }
        int i = Math.Clamp(currentIndex, 0, count - 1);
        var angle = cameraAngles[i];
        if (mainCamera != null && angle != null)
        {
            var camera = mainCamera.Transform;
            // A press during a glide starts the next one from where the camera is.
            Tweens.Kill(camera);
            camera.TweenMove(angle.Transform.Position, GlideSeconds).SetEase(Ease.InOutQuad).SetTarget(camera);
        }
        currentIndex = (i + 1) % count;
    }
}
