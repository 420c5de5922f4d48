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

    public int ActiveIndex { get; set; }

    /// <summary>How quickly a chase view closes on its anchor (per second).</summary>
    public float Sharpness { get; set; } = 6f;

    public Transform? ActiveAnchor => _views[Math.Clamp(ActiveIndex, 0, _views.Length - 1)].cameraPosition;

    // The camera keys: a view by its number, or the next one (Shift: the one before) among those with an anchor.
    protected override void Update()
    {
        if (Time.TimeScale == 0f) return;
        for (int i = 0; i < CameraKeys.Views.Length && i < _views.Length; i++)
            if (InputActions.GetKeyDown(CameraKeys.Views[i]) && _views[i].cameraPosition is not null) ActiveIndex = i;
        if (!InputActions.GetKeyDown(CameraKeys.NextView)) return;
        int step = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1;
        for (int k = 1; k < _views.Length; k++)
        {
            int i = ((ActiveIndex + step * k) % _views.Length + _views.Length) % _views.Length;
            if (_views[i].cameraPosition is null) continue;
            ActiveIndex = i;
            return;
        }
    }

    protected override void LateUpdate()
    {
        var view = _views[Math.Clamp(ActiveIndex, 0, _views.Length - 1)];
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
