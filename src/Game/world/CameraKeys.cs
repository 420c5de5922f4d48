using Mainline.Engine;

/// <summary>
/// The camera controls a player may rebind: the next view (with Shift: the one before) and a key for each
/// of the first ten views. Their usual keys are C and the number keys 1 to 0.
/// </summary>
public static class CameraKeys
{
    public const string ControlsGroup = "Cameras";

    public static readonly InputAction NextView = new("CameraNext", "Next camera view (Shift: back)", ControlsGroup, new KeyBinding(KeyCode.C));

    /// <summary>View 1 to 10, in the rig's list order.</summary>
    public static readonly InputAction[] Views = Enumerable.Range(0, 10).Select(i => new InputAction(
        "CameraView" + (i + 1), "Camera view " + (i + 1), ControlsGroup, new KeyBinding(i == 9 ? KeyCode.Alpha0 : KeyCode.Alpha1 + i))).ToArray();

    public static IEnumerable<InputAction> All => new[] { NextView }.Concat(Views);
}

/// <summary>Every rebindable control, in the order the settings screen lists them.</summary>
public static class ControlsCatalogue
{
    public static IReadOnlyList<InputAction> All { get; } =
        Mainline.Rail.DrivingPanel.Controls.Concat(CameraKeys.All).Append(DisplaySettings.ToggleFullscreen).ToArray();
}
