using Mainline.Engine;

/// <summary>One view of the camera rig: its kind and the anchor it takes on the train.</summary>
public interface ICameraView
{
    CameraType cameraType { get; }

    Transform? cameraPosition { get; set; }
}

/// <summary>The views the train assembly hands anchors to (the camera rig, or a simpler camera standing in for it).</summary>
public interface ICameraRig
{
    IReadOnlyList<ICameraView> Views { get; }
}

/// <summary>The cinematic director a locomotive may carry: it is given its camera and the train's last vehicle.</summary>
public interface ICinematicDirector
{
    void AssignCamera(GameObject dynamicCameraObject);

    void Setendcar(Transform endCar);
}
