using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;

namespace DynamicCamera;

/// <summary>
/// The one camera the cinematic director moves around: onto posts on the train or beside the track,
/// or to free places it has drawn; from most of them it keeps turning towards the train.
/// </summary>
public sealed class DynamicCamera : Behaviour
{
    public const string NodeLayerError = "Please set a dedicated layer for Camera Node.";
    public const string EnvironmentLayerError = "Please set a dedicated layer for Environment.";

    private static DynamicCamera? _currentInstance;

    /// <summary>When the aim runs: 0 every frame (the only mode that aims), 1 late in the frame, 2 every physics step.</summary>
    public int _updateMode;
    [Layer] public int _nodeLayer;
    [Layer] public int _environmentLayer;
    /// <summary>A full-screen black panel for the fade between shots.</summary>
    public Image? blackBg;

    private Camera? _camera;
    private DynamicCameraController? _controller;
    private bool _lookAtTarget;

    public static DynamicCamera? Current => _currentInstance;

    public int NodeLayer => _nodeLayer;

    public int EnvironmentLayer => _environmentLayer;

    public Camera? Camera => _camera;

    public DynamicCameraController? Controller => _controller;

    public bool IsLookingAtTarget => _lookAtTarget;

    [ProcessReset]
    private static void ResetStatics() => _currentInstance = null;

    protected override void Awake()
    {
        if (_currentInstance is not null && _currentInstance != this)
        {
            Debug.LogWarning("Multiple instance of " + typeof(DynamicCameraController).FullName + " found.");
            Destroy(GameObject);
            return;
        }
        _currentInstance = this;
        _camera = GetComponent<Camera>();
        if (_nodeLayer == 0) Debug.LogError(NodeLayerError, this);
        if (_environmentLayer == 0) Debug.LogError(EnvironmentLayerError, this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_currentInstance, this)) _currentInstance = null;
    }

    protected override void OnEnable() => DynamicCameraController.OnDynamicCameraChange += Fade;

    protected override void OnDisable() => DynamicCameraController.OnDynamicCameraChange -= Fade;

    public void SetCameraController(DynamicCameraController controller) => _controller = controller;

    /// <summary>Onto a post: its place and direction, riding along with it, at its field of view.</summary>
    public void SetCameraPosition(DynamicCameraNode node)
    {
        var t = node.Transform;
        Transform.SetParent(t, worldPositionStays: false);
        Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        if (_camera is not null) _camera.FieldOfView = node.FOV;
        _lookAtTarget = node.LookAtTarget;
    }

    /// <summary>To a free place in the world.</summary>
    public void SetCameraPosition(Vector3 position, Quaternion rotation, bool lookAtTarget, float fov)
    {
        Transform.SetParent(null, worldPositionStays: true);
        Transform.SetPositionAndRotation(position, rotation);
        if (_camera is not null) _camera.FieldOfView = fov;
        _lookAtTarget = lookAtTarget;
    }

    protected override void Update()
    {
        if (_updateMode != 0 || !_lookAtTarget || _controller is null || !_controller) return;
        AimAt(_controller.AimPoint);
    }

    private void AimAt(Vector3 point)
    {
        var d = point - Transform.Position;
        if (d.LengthSquared() <= 1e-10f) return;
        Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    private void Fade()
    {
        if (blackBg is null) return;
        var bg = blackBg;
        bg.GameObject.SetActive(true);
        Tweens.Kill(bg);
        var c = bg.Color;
        bg.Color = new Color(c.R, c.G, c.B, 0f);
        bg.TweenFade(1f, 1.5f).SetEase(Ease.OutSine)
            .OnComplete(() => bg.TweenFade(0f, 0.9f).SetEase(Ease.OutSine).OnComplete(() => bg.GameObject.SetActive(false)));
    }
}
