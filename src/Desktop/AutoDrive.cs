using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Desktop;

/// <summary>
/// For benchmarking a drive (--autodrive): once the driving screen is up, presses the engine start button
/// and opens the throttle fully, as a player would, then stays out of the way.
/// </summary>
internal sealed class AutoDrive : IFrameTicker
{
    private const int CheckEveryFrames = 15;
    private bool _started, _done;
    private int _frame;

    public static void Attach(EngineContext ctx) => ctx.AddTicker(FramePhase.EarlyUpdate, new AutoDrive());

    public void Tick(EngineContext context)
    {
        if (_done || ++_frame % CheckEveryFrames != 0) return;
        if (!_started)
        {
            var start = GameObject.Find("StartEngine")?.GetComponent<Button>();
            if (start is null || !start.IsActiveAndEnabled || !start.IsInteractable()) return;
            start.OnClick.Invoke();
            _started = true;
            Debug.Log("autodrive: engine started");
            return;
        }
        var throttle = GameObject.Find("Throttle")?.GetComponent<Slider>();
        if (throttle is null || !throttle.IsActiveAndEnabled || !throttle.IsInteractable()) return;
        throttle.Value = throttle.MaxValue;
        _done = true;
        Debug.Log("autodrive: throttle open");
    }
}
