using Mainline.Engine;

/// <summary>
/// Tells listeners which camera has just gone live, with the camera's object and the view's kind.
/// The route scene's camera raises it on every view switch; the weather moves its rain with it.
/// </summary>
public static class LiveCamera
{
    public static event Action<GameObject, CameraType>? getActiveCamera;

    [ProcessReset]
    private static void Reset() => getActiveCamera = null;

    public static void Raise(GameObject cameraObject, CameraType type) => getActiveCamera?.Invoke(cameraObject, type);
}
