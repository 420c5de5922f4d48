using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

/// <summary>
/// The desktop's camera controls beside the on-screen list: number keys 1 to 9 and 0 pick the views in
/// list order, C steps to the next view (Shift+C back), the gamepad's shoulder buttons step through them,
/// and its right stick looks round in views that allow it (or circles the orbit view). Views the list
/// has locked stay locked to the keys too.
/// </summary>
public sealed class CameraShortcuts : Behaviour
{
    public CameraController? rig;
    /// <summary>Degrees per second of a fully pushed right stick.</summary>
    public float stickDegreesPerSecond = 120f;
    public const float StickDeadZone = 0.15f;

    protected override void Update()
    {
        var r = rig;
        if (r is null || !r || Time.TimeScale == 0f || Typing()) return;
        // The keys the player bound in the settings (number keys and C unless changed).
        for (int i = 0; i < CameraKeys.Views.Length; i++)
            if (InputActions.GetKeyDown(CameraKeys.Views[i])) Select(r, i);
        if (InputActions.GetKeyDown(CameraKeys.NextView)) Cycle(r, Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) ? -1 : 1);
        if (Input.GetKeyDown(KeyCode.GamepadRightShoulder)) Cycle(r, 1);
        if (Input.GetKeyDown(KeyCode.GamepadLeftShoulder)) Cycle(r, -1);
        Stick(r);
    }

    private static bool Typing() => EventSystem.Current.CurrentSelectedGameObject?.GetComponent<InputField>() is not null;

    private static bool Selectable(CameraController r, int index) =>
        index >= 0 && index < r.cameras.Length && (r.cameras[index].cameraChange is not { } b || b.Interactable)
        && (!r.cameras[index].masterCamer || r.cameras[index].cameraPosition is not null);

    private static void Select(CameraController r, int index)
    {
        if (Selectable(r, index)) r.SwitchCamera(index);
    }

    private static void Cycle(CameraController r, int step)
    {
        int n = r.cameras.Length;
        for (int k = 1; k < n; k++)
        {
            int i = ((r.previousIndex + step * k) % n + n) % n;
            if (!Selectable(r, i)) continue;
            r.SwitchCamera(i);
            return;
        }
    }

    private void Stick(CameraController r)
    {
        float x = Input.GetAxis(4), y = Input.GetAxis(5);
        if (MathF.Abs(x) < StickDeadZone) x = 0f;
        if (MathF.Abs(y) < StickDeadZone) y = 0f;
        if (x == 0f && y == 0f) return;
        float step = stickDegreesPerSecond * Time.UnscaledDeltaTime;
        var view = r.ActiveView;
        if (view is null) return;
        // Pushing up looks up, pushing right looks right.
        if (view.masterCamer)
        {
            if (view.canTouch) r.touchCameraController?.Look(-y * step, x * step);
        }
        else if (view.camera?.GetComponent<OrbitCamera>() is { } orbit) orbit.Rotate(x * step, -y * step);
    }
}
