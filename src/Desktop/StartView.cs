using Mainline.Engine;
using Mainline.Game.Authoring;

namespace Mainline.Desktop;

/// <summary>
/// For --view: once a route's camera rig has bound itself to the train, switches it to the asked view,
/// as the player would, then stays out of the way.
/// </summary>
internal sealed class StartView(string view) : IFrameTicker
{
    private bool _done;

    public static void Attach(EngineContext ctx, string view) => ctx.AddTicker(FramePhase.EarlyUpdate, new StartView(view));

    public void Tick(EngineContext context)
    {
        if (_done || CameraController.instance is not { } rig || !rig || !rig.IsBound) return;
        _done = true;
        int index = Resolve(rig, view);
        if (index < 0)
        {
            Debug.LogWarning($"--view: this route has no camera view \"{view}\"");
            return;
        }
        rig.SwitchCamera(index);
        Debug.Log($"view: {rig.cameras[index].cameraName}");
    }

    /// <summary>A view's index from its number, its kind or its button label; -1 when none matches.</summary>
    public static int Resolve(CameraController rig, string view)
    {
        var key = view.Trim();
        if (int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i))
            return i < rig.cameras.Length ? i : -1;
        for (int k = 0; k < rig.cameras.Length; k++)
            if (string.Equals(rig.cameras[k].cameraType.ToString(), key, StringComparison.OrdinalIgnoreCase)) return k;
        for (int k = 0; k < CameraRig.Views.Length && k < rig.cameras.Length; k++)
            if (string.Equals(CameraRig.Views[k].Button, key, StringComparison.OrdinalIgnoreCase)
                || string.Equals(CameraRig.Views[k].Button.Replace(" ", ""), key.Replace(" ", "").Replace("-", ""), StringComparison.OrdinalIgnoreCase))
                return k;
        return -1;
    }
}
