using Mainline.Engine;

namespace DynamicCamera;

/// <summary>
/// A camera post of the cinematic camera: fixed on the train (listed by the director) or beside the
/// track, where the director finds it by its detection volume as the train comes near.
/// </summary>
public sealed class DynamicCameraNode : Behaviour
{
    /// <summary>Field of view, in degrees, while the camera sits on this post.</summary>
    public float _fov = 60f;
    /// <summary>The camera keeps aiming at the train from this post.</summary>
    public bool _lookAtTarget;
    /// <summary>A post on the train: listed by its director, no detection volume.</summary>
    public bool _fixed;

    public float FOV => _fov;

    public bool LookAtTarget => _lookAtTarget;

    public bool Fixed => _fixed;

    protected override void Awake()
    {
        if (_fixed) return;
        var volume = GetComponent<Collider>() ?? GameObject.AddComponent<SphereCollider>();
        volume.IsTrigger = true;
    }

    protected override void Start()
    {
        if (!_fixed && DynamicCamera.Current is { } camera) GameObject.Layer = camera.NodeLayer;
    }
}
