using Stopwatch = System.Diagnostics.Stopwatch;
using System.Globalization;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Sdks;

namespace Mainline.Desktop;

/// <summary>
/// For measuring a run's start (--play): once the home screen has been up a moment, presses a tile or
/// route card as a player would, closes any advertisement as soon as it may be closed, and times the way
/// to a drivable train: from the press, and from the scene load's start, with the longest frame of the load.
/// </summary>
internal sealed class AutoPlay : IFrameTicker
{
    private const float HomeSettleSeconds = 2f;

    private readonly string _what;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _homeSince = -1, _pressedAt = -1, _loadAt = -1;
    private double _longestLoadFrame;
    private bool _done;

    private AutoPlay(string what) => _what = what;

    public static AutoPlay Attach(EngineContext ctx, string what)
    {
        var auto = new AutoPlay(what);
        ctx.AddTicker(FramePhase.EarlyUpdate, auto);
        return auto;
    }

    /// <summary>True while the run's scene is being prepared behind the loading panel.</summary>
    public bool MidLoad => LoadingScreen.instance is { Request: { IsDone: false, Progress: > 0.15f and < 0.8f } };

    /// <summary>What was measured, for the --stats summary (null until the train is drivable).</summary>
    public string? Report { get; private set; }

    /// <summary>The window loop's time for a whole frame (update, drawing, presenting); kept while the run loads.</summary>
    public void Frame(double workMs)
    {
        if (_loadAt >= 0 && !_done) _longestLoadFrame = Math.Max(_longestLoadFrame, workMs);
    }

    public void Tick(EngineContext context)
    {
        double now = _clock.Elapsed.TotalMilliseconds;
        if (_done) return;

        if (_pressedAt < 0)
        {
            if (BackButton.instance is not { currentScreenIndex: 0 } nav || SceneManager.GetActiveScene().Name != MenuScene.SceneName) { _homeSince = -1; return; }
            if (_homeSince < 0) _homeSince = now;
            if (now - _homeSince < HomeSettleSeconds * 1000) return;
            // A first launch asks for consent first; a player accepts it.
            if (!GdprCompliance.CheckConsent()) GdprCompliance.instance?.AcceptGdpr();
            Press(nav);
            _pressedAt = now;
            return;
        }
        if (AdNetwork.Current is { CanClose: true } ad && (ad.Kind != FullScreenAdKind.Rewarded || ad.CountdownFinished)) ad.Close();
        if (_loadAt < 0 && LoadingScreen.instance is { Request: not null }) _loadAt = now;
        // Drivable: an electric waits for its pantograph button, a diesel's engine is running already.
        var loco = oakhavenstudio.custommode.modules.customModeModules.currentLoco;
        var start = GameObject.Find("StartEngine")?.GetComponent<Button>();
        if (loco is null || !(loco.EngineOn || start is not null && start.IsActiveAndEnabled)) return;
        _done = true;
        Report = string.Create(CultureInfo.InvariantCulture,
            $"play: {_what}: press to drivable {now - _pressedAt:F0} ms, load to drivable {(_loadAt < 0 ? 0 : now - _loadAt):F0} ms, longest frame of the load {_longestLoadFrame:F1} ms (the scene's own build {context.Scenes.LastActivationMs:F1} ms)");
        Debug.Log(Report);
    }

    private void Press(BackButton nav)
    {
        if (_what == "quick")
        {
            nav.screens[0].screen!.Transform.Find("Tiles/QuickPlayTile")!.GetComponent<Button>()!.OnClick.Invoke();
            return;
        }
        // A route: its card on the route screen, then Drive.
        nav.OpenScreen(MenuScene.IndexOf(RoutesScreen.Key));
        var selection = EngineObject.FindObjectsOfType<RouteSelection>().FirstOrDefault();
        if (selection is null) { Debug.LogError("play: no route screen"); _done = true; return; }
        selection.getRoutename(_what);
        selection.SelectRoute();
    }
}
