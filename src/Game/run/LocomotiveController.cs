/*
 * Puts the operation of a locomotive model behind one interface and implements it over objects set
 * on the model. Both toggles go through Invert, which reads each object's own active flag, so no
 * separate on or off state is kept here. Camera points are handed to a CameraController by
 * matching camera type.
 */
using Mainline.Engine;

namespace oakhavenstudio.custommode.Controllers;

/// <summary>The control component every locomotive model carries.</summary>
public interface ILocomotiveControls
{
    bool hasPantoGraph { get; }

    Animator? pantoGraphAnimator { get; }

    void toggleHeadlight();

    void toggleFlag();

    void assignCameraTransform(CameraController? cameraController);

    bool connectPantographtoWire(Action? action);
}

/// <summary>One camera point of a locomotive model.</summary>
public sealed class locomotiveCameraTransform
{
    public GameObject? cameraTransform;
    public CameraType CameraType;
}

/// <summary>Flags, headlights, pantograph and camera points of one locomotive model.</summary>
public sealed class LocomotiveController : Behaviour, ILocomotiveControls
{
    public GameObject[] flags = Array.Empty<GameObject>();
    public GameObject[] headLights = Array.Empty<GameObject>();
    public Animator? pantographAnimator;
    /// <summary>
    /// Set separately from pantographAnimator, so true here does not prove that an animator is
    /// present.
    /// </summary>
    public bool hasPantographAnim;
    public locomotiveCameraTransform[] locomotiveCameraTransforms = Array.Empty<locomotiveCameraTransform>();

    public bool hasPantoGraph => hasPantographAnim;

    public Animator? pantoGraphAnimator => pantographAnimator;

    public void toggleHeadlight() => Invert(headLights);

    public void toggleFlag() => Invert(flags);

    public void assignCameraTransform(CameraController? cameraController)
    {
        if (cameraController is null) return;
        foreach (var point in locomotiveCameraTransforms)
        {
            if (point.cameraTransform is null) continue;
            // Views without a matching point keep their position; if two points share a type, the
            // later one wins.
            foreach (var view in cameraController.cameras)
                if (view.cameraType == point.CameraType) view.cameraPosition = point.cameraTransform.Transform;
        }
    }

    /// <summary>
    /// Runs the action at once, before returning. The result only says whether the model has a
    /// pantograph: a null action still gives true.
    /// </summary>
    public bool connectPantographtoWire(Action? action)
    {
        if (hasPantographAnim && action is not null) action();
        return hasPantographAnim;
    }

    // Each object flips on its own, so lamps that differ stay different.
    private static void Invert(GameObject[] objects)
    {
        foreach (var o in objects)
            if (o) o.SetActive(!o.ActiveSelf);
    }
}
