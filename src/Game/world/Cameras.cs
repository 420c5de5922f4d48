using Mainline.Engine;
using Mainline.Engine.UI;

/// <summary>One view of the camera rig, as the scene sets it up; only the anchor is filled in at run time.</summary>
public sealed class Cameras
{
    /// <summary>The object that holds the view's camera (for the orbit view, its camera is a child).</summary>
    public GameObject? camera;
    /// <summary>The view's select button in the camera list; its image is tinted to mark the selection.</summary>
    public Button? cameraChange;
    /// <summary>Shown while the view is active.</summary>
    public string cameraName = "";
    /// <summary>Served by the shared master camera, which glides onto the anchor when the view is selected.</summary>
    public bool masterCamer;
    /// <summary>The vehicle-step buttons are shown while this view is active.</summary>
    public bool canChangePos;
    /// <summary>Looking round and zooming by touch, for master-camera views.</summary>
    public bool canTouch;
    /// <summary>The anchor on the train, written when the train is assembled.</summary>
    public Transform? cameraPosition;
    public CameraType cameraType;
}
