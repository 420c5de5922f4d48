using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;
using Mainline.Tween;
using oakhavenstudio.custommode.modules;

/// <summary>
/// The camera rig of a route scene: the views the player picks while driving (cab, driver, front,
/// side, coach doors, rear, orbit, cinematic), switched by the player or an activity. A view served by
/// the shared master camera glides it onto the view's anchor on the train; the rig tells listeners
/// which camera is live, tints the selected view's button, and shows the controls that belong to the
/// view (vehicle steps for the orbit view, a new angle for the cinematic one, looking round by touch).
/// </summary>
public sealed class CameraController : Behaviour
{
    /// <summary>The selected view's button tint: the game's amber.</summary>
    public static readonly Color SelectedTint = new(1f, 0.7663921f, 0f, 1f);
    public static readonly Color UnselectedTint = new(1f, 1f, 1f, 1f);

    /// <summary>Seconds the master camera takes to settle on a view's anchor.</summary>
    public const float GlideSeconds = 1.4f;

    /// <summary>Where the master camera starts its glide, relative to the anchor, and how it is turned there.</summary>
    public static readonly Vector3 GlideStartOffset = new(0f, 1f, 1f);
    public static readonly Vector3 GlideStartTurn = new(-2f, -4f, 0f);

    /// <summary>The views in button order; entry 0 is the orbit view.</summary>
    public Cameras[] cameras = Array.Empty<Cameras>();
    /// <summary>The vehicle-step buttons of the orbit view (shown or hidden with the view).</summary>
    public GameObject? previous;
    public GameObject? next;
    /// <summary>Asks the cinematic camera for another angle.</summary>
    public Button? dynamicCameraSwitch;
    /// <summary>Shows the active view's name.</summary>
    public Text? cameraName;
    /// <summary>The panel that holds the view buttons.</summary>
    public GameObject? cameraList;
    public TouchCameraController? touchCameraController;
    /// <summary>Index of the active view.</summary>
    public int previousIndex;
    /// <summary>The cinematic director of the current locomotive, if it has one.</summary>
    public DynamicCamera.DynamicCameraController? DynamicCameraController;
    /// <summary>Kept with the scene; the glide uses the tween package's default easing.</summary>
    public Ease ease = Ease.OutQuad;

    public static CameraController? instance;

    /// <summary>Raised on every switch with the new view's camera object and kind.</summary>
    public static event Action<GameObject?, CameraType>? getActiveCamera;

    private bool _switchBound;

    /// <summary>True once the rig has bound itself to the train (its first frame).</summary>
    public bool IsBound { get; private set; }

    [ProcessReset]
    private static void ResetStatics()
    {
        instance = null;
        getActiveCamera = null;
    }

    /// <summary>Read and write access to the views (the screenshot tool and the train assembly read them).</summary>
    public Cameras[] getCameras { get => cameras; set => cameras = value ?? Array.Empty<Cameras>(); }

    /// <summary>The active view.</summary>
    public Cameras? ActiveView => previousIndex >= 0 && previousIndex < cameras.Length ? cameras[previousIndex] : null;

    /// <summary>The camera drawing the active view (for effects that follow the live camera, such as rain).</summary>
    public Camera? LiveCamera => ActiveView?.camera is { } go && go ? go.GetComponentInChildren<Camera>(includeInactive: true) : null;

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start() => CameraSetup();

    // Switching -------------------------------------------------------------------------------

    /// <summary>Makes view <paramref name="index"/> the active one.</summary>
    public void SwitchCamera(int index)
    {
        if (index < 0 || index >= cameras.Length)
        {
            Debug.LogError($"There is no camera view {index} (the rig has {cameras.Length})");
            return;
        }
        var view = cameras[index];
        if (view.masterCamer && view.cameraPosition is null)
        {
            // Nothing on this train to put the camera on (a door view without coaches).
            Debug.LogWarning($"Camera view {index} ({view.cameraType}) has no anchor on this train");
            return;
        }
        if (ActiveView is { } old)
        {
            old.camera?.SetActive(false);
            Tint(old, UnselectedTint);
        }

        Tint(view, SelectedTint);
        if (cameraName is not null) cameraName.Value = view.cameraName;
        previousIndex = index;

        getActiveCamera?.Invoke(view.camera, view.cameraType);

        if (view.masterCamer && view.camera is not null)
        {
            changeCameraPosition(view.camera.Transform, view.cameraPosition!);
            if (touchCameraController is not null)
            {
                touchCameraController.canRotate = view.canTouch;
                touchCameraController.canZoom = view.canTouch;
                // Each view starts looking straight along its anchor at its own field of view.
                touchCameraController.ResetView();
            }
        }

        view.camera?.SetActive(true);
        previous?.SetActive(view.canChangePos);
        next?.SetActive(view.canChangePos);
        dynamicCameraSwitch?.GameObject.SetActive(view.cameraType == CameraType.DYNAMICCAMERA);
    }

    /// <summary>Locks (true) or unlocks every view button, then switches: what activities call.</summary>
    public void ChangeCamera(int CameraIndex, bool disableAllCameraButtons)
    {
        if (disableAllCameraButtons) DisableAllCameraButton();
        else EnableAllCameraButton();
        SwitchCamera(CameraIndex);
    }

    /// <summary>Exactly the listed views stay selectable; the active view does not change.</summary>
    public void EnableSelectedCamera(int[] cameraIndexes)
    {
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i].cameraChange is { } b) b.Interactable = Array.IndexOf(cameraIndexes ?? Array.Empty<int>(), i) >= 0 && HasPlace(cameras[i]);
    }

    public void DisableAllCameraButton() => SetAllButtons(false);

    public void EnableAllCameraButton() => SetAllButtons(true);

    private void SetAllButtons(bool interactable)
    {
        foreach (var v in cameras)
            if (v.cameraChange is { } b) b.Interactable = interactable && HasPlace(v);
    }

    /// <summary>A master-camera view can only be shown where the train gives it an anchor.</summary>
    private static bool HasPlace(Cameras v) => !v.masterCamer || v.cameraPosition is not null;

    /// <summary>Shows the camera list if it is hidden, hides it if it is shown.</summary>
    public void EnableCameraList()
    {
        if (cameraList is not null) cameraList.SetActive(!cameraList.ActiveSelf);
    }

    private static void Tint(Cameras view, Color colour)
    {
        if (view.cameraChange?.TargetGraphic is { } g) g.Color = colour;
    }

    /// <summary>
    /// The glide: the camera goes onto the anchor one unit up and forward of it, slightly turned, and
    /// settles exactly on it over <see cref="GlideSeconds"/>.
    /// </summary>
    public void changeCameraPosition(Transform camera, Transform cameraParentTransform)
    {
        camera.SetParent(cameraParentTransform, worldPositionStays: false);
        camera.LocalPosition = GlideStartOffset;
        camera.LocalRotation = MathUtil.FromEulerDegrees(GlideStartTurn);
        // A new switch during a glide replaces it.
        Tweens.Kill(camera);
        camera.TweenLocalMove(Vector3.Zero, GlideSeconds);
        camera.TweenLocalRotateQuaternion(Quaternion.Identity, GlideSeconds);
    }

    // Binding to the train ------------------------------------------------------------------

    /// <summary>
    /// Binds the rig to the current locomotive: the orbit view circles it, its cinematic director (if
    /// any) answers the new-angle button, and views the train gives no anchor are greyed out.
    /// </summary>
    public void CameraSetup()
    {
        var loco = customModeModules.currentLoco;
        if (cameras.Length > 0 && cameras[0].camera?.GetComponent<OrbitCamera>() is { } orbit && loco)
            orbit.target = loco!.Transform;
        DynamicCameraController = loco ? loco!.GetComponent<DynamicCamera.DynamicCameraController>() : null;
        if (dynamicCameraSwitch is not null && !_switchBound)
        {
            _switchBound = true;
            // The listener asks whichever director is current, so a locomotive swap needs no rebinding.
            dynamicCameraSwitch.OnClick.AddListener(() => DynamicCameraController?.SwitchRandomNode());
        }
        if (loco) FillMissingCoachViews(loco!.Transform);
        foreach (var v in cameras)
            if (!HasPlace(v) && v.cameraChange is { } b) b.Interactable = false;
        IsBound = true;
    }

    /// <summary>A locomotive running alone carries the door and rear views itself.</summary>
    private void FillMissingCoachViews(Transform loco)
    {
        foreach (var v in cameras)
        {
            if (v.cameraPosition is not null) continue;
            string? child = v.cameraType switch
            {
                CameraType.DOORVIEW => "doorview",
                CameraType.DOORVIEWRIGHT => "doorviewR",
                CameraType.REVERSE => "reverse",
                _ => null,
            };
            if (child is not null && loco.Find(child) is { } anchor) v.cameraPosition = anchor;
        }
    }

    /// <summary>The index of the first view of a kind, or -1.</summary>
    public int IndexOf(CameraType type)
    {
        for (int i = 0; i < cameras.Length; i++)
            if (cameras[i].cameraType == type) return i;
        return -1;
    }
}
