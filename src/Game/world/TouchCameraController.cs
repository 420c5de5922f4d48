using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>
/// Looking round from a fixed camera place: one finger (or the mouse, or the right stick) turns the
/// camera within pitch and yaw limits, two fingers (or the wheel) change its field of view within
/// limits. It sits on the rig's master camera, which switches it per view. The angles are kept
/// relative to the view's anchor, so the limits hold whichever way the train is heading. Touches that
/// start on the interface belong to the interface.
/// </summary>
public sealed class TouchCameraController : Behaviour
{
    /// <summary>Degrees of turn per pixel of finger movement.</summary>
    public float rotationSpeed = 0.2f;
    public float minXRotation = -45f;
    public float maxXRotation = 45f;
    public float minYRotation = -90f;
    public float maxYRotation = 90f;
    /// <summary>Degrees of field of view per pixel of pinch.</summary>
    public float zoomSpeed = 0.1f;
    public float minFOV = 30f;
    public float maxFOV = 80f;
    public bool defaultZoomEnabled = true;
    /// <summary>The field of view each view starts with.</summary>
    public float defaultFOV = 55f;
    /// <summary>The angles last applied (pitch, yaw, roll), relative to the view's anchor.</summary>
    public Vector3 currentRotation;
    public bool canRotate = true;
    public bool canZoom;
    /// <summary><see cref="canRotate"/> as it was when the current pinch began.</summary>
    public bool wasRotationEnabledBeforePinch;
    public Camera? cam;

    private bool _dragFromInterface;
    private bool _pinchFromInterface;
    private int _lastTouchCount;

    public const string NoCameraError = "No camera component found";

    protected override void Start()
    {
        currentRotation = Signed(Transform.LocalEulerAngles);
        cam = GetComponent<Camera>();
        if (cam is null) Debug.LogError(NoCameraError);
        canZoom = defaultZoomEnabled;
    }

    public void SetRotationEnabled(bool enabled) => canRotate = enabled;

    public void SetZoomEnabled(bool enabled) => canZoom = enabled;

    public void SetRotationLimits(float minX, float maxX, float minY, float maxY)
    {
        minXRotation = minX;
        maxXRotation = maxX;
        minYRotation = minY;
        maxYRotation = maxY;
    }

    public void SetZoomLimits(float min, float max)
    {
        minFOV = min;
        maxFOV = max;
    }

    /// <summary>Sets the angles (relative to the anchor) and turns the camera to them.</summary>
    public void ResetRotation(Vector3 newRotation)
    {
        currentRotation = newRotation;
        Transform.LocalRotation = MathUtil.FromEulerDegrees(currentRotation);
    }

    /// <summary>Back to looking straight along the anchor at the default field of view (on every switch of view).</summary>
    public void ResetView()
    {
        currentRotation = Vector3.Zero;
        if ((cam ?? GetComponent<Camera>()) is { } c) c.FieldOfView = defaultFOV;
    }

    /// <summary>Whether a finger is over an interface element that takes pointers.</summary>
    public static bool IsTouchOverUI(Touch touch)
    {
        var events = EventSystem.Current;
        return events.Enabled && events.RaycastObject(touch.Position) is not null;
    }

    /// <summary>Turns by degrees, as a drag would (right stick); within the limits.</summary>
    public void Look(float pitchDegrees, float yawDegrees)
    {
        if (!canRotate) return;
        Apply(currentRotation.X + pitchDegrees, currentRotation.Y + yawDegrees);
    }

    protected override void Update()
    {
        int n = Input.TouchCount;
        bool began = n != _lastTouchCount;
        _lastTouchCount = n;
        if (canZoom) PinchStep(n, began);
        if (canRotate) TurnStep(n, began);
    }

    private void PinchStep(int n, bool began)
    {
        if (n == 2)
        {
            var a = Input.GetTouch(0);
            var b = Input.GetTouch(1);
            if (began) _pinchFromInterface = IsTouchOverUI(a) || IsTouchOverUI(b);
            // A pinch never turns the camera.
            if (canRotate)
            {
                wasRotationEnabledBeforePinch = true;
                canRotate = false;
            }
            if (_pinchFromInterface || cam is null) return;
            float before = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
            float now = Vector2.Distance(a.Position, b.Position);
            cam.FieldOfView = Math.Clamp(cam.FieldOfView + (before - now) * zoomSpeed, minFOV, maxFOV);
        }
        else if (!canRotate && n <= 1)
        {
            // Restored once: a view that switches turning off afterwards keeps it off.
            canRotate = wasRotationEnabledBeforePinch;
            wasRotationEnabledBeforePinch = false;
        }
    }

    private void TurnStep(int n, bool began)
    {
        if (n == 0)
        {
            _dragFromInterface = false;
            return;
        }
        var t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began || began) _dragFromInterface = IsTouchOverUI(t);
        // One finger looks; more fingers are a pinch or a slip.
        if (n != 1 || _dragFromInterface || t.Phase != TouchPhase.Moved || IsTouchOverUI(t)) return;
        Apply(currentRotation.X + t.DeltaPosition.Y * rotationSpeed, currentRotation.Y - t.DeltaPosition.X * rotationSpeed);
    }

    private void Apply(float pitch, float yaw)
    {
        currentRotation = new Vector3(Math.Clamp(pitch, minXRotation, maxXRotation), Math.Clamp(yaw, minYRotation, maxYRotation), currentRotation.Z);
        Transform.LocalRotation = MathUtil.FromEulerDegrees(currentRotation);
    }

    private static Vector3 Signed(Vector3 euler) => new(MathUtil.DeltaAngle(0f, euler.X), MathUtil.DeltaAngle(0f, euler.Y), MathUtil.DeltaAngle(0f, euler.Z));
}
