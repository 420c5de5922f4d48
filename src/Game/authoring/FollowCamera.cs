using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>
/// The main camera of a route scene until the full camera rig exists: it takes the train's anchors
/// like the rig does and follows the active view's anchor, gliding after it on chase views.
/// </summary>
public sealed class FollowCamera : Behaviour, ICameraRig
{
    private sealed class View(CameraType type, bool glide) : ICameraView
    {
        public CameraType cameraType { get; } = type;
        public Transform? cameraPosition { get; set; }
        public bool Glide { get; } = glide;
    }

    private readonly View[] _views =
    {
        new(CameraType.DRIVE, true),
        new(CameraType.CABIN, false),
        new(CameraType.FRONT, true),
        new(CameraType.LOCOMOTIVE, true),
        new(CameraType.SIDEVIEW, true),
        new(CameraType.STATIONVIEW, false),
        new(CameraType.DOORVIEW, false),
        new(CameraType.DOORVIEWRIGHT, false),
        new(CameraType.REVERSE, false),
    };

    private bool _placed;

    public IReadOnlyList<ICameraView> Views => _views;

    private int _active;

    /// <summary>The view shown now; a change tells the listeners of <see cref="LiveCamera"/>.</summary>
    public int ActiveIndex
    {
        get => _active;
        set
        {
            _active = Math.Clamp(value, 0, _views.Length - 1);
            _placed = false;
            LiveCamera.Raise(GameObject, _views[_active].cameraType);
        }
    }

    /// <summary>Shows the first view of a kind; false when the rig has none.</summary>
    public bool SwitchTo(CameraType type)
    {
        for (int i = 0; i < _views.Length; i++)
            if (_views[i].cameraType == type) { ActiveIndex = i; return true; }
        return false;
    }

    /// <summary>How quickly a chase view closes on its anchor (per second).</summary>
    public float Sharpness { get; set; } = 6f;

    public Transform? ActiveAnchor => _views[_active].cameraPosition;

    protected override void LateUpdate()
    {
        var view = _views[_active];
        var anchor = view.cameraPosition;
        if (anchor is null) return;
        var targetPos = anchor.Position;
        var targetRot = anchor.Rotation;
        if (!_placed || !view.Glide)
        {
            Transform.SetPositionAndRotation(targetPos, targetRot);
            _placed = true;
            return;
        }
        float k = 1f - MathF.Exp(-Sharpness * Time.DeltaTime);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, targetPos, k), Quaternion.Slerp(Transform.Rotation, targetRot, k));
    }
}
