using Mainline.Engine;

namespace Mainline.Desktop;

/// <summary>
/// For looking at the menus (--open, --keys): once the home screen is up, opens a screen and then presses
/// keys one after another, as a player at the keyboard would, so a screenshot can show any screen.
/// </summary>
internal sealed class MenuScript : IFrameTicker
{
    private const int FramesBetweenKeys = 12;

    private readonly string? _open;
    private readonly Queue<KeyCode> _keys;
    private int _frames = -1;
    private KeyCode? _held;
    private string? _serviceScreen;

    /// <summary>The games service's screens --open can name besides the menu's own.</summary>
    public static readonly string[] ServiceScreens = { "Leaderboard", "Achievements", "SignIn" };

    private MenuScript(string? open, IEnumerable<KeyCode> keys)
    {
        _open = open;
        _keys = new Queue<KeyCode>(keys);
    }

    public static void Attach(EngineContext ctx, string? open, IReadOnlyList<KeyCode> keys) =>
        ctx.AddTicker(FramePhase.EndOfFrame, new MenuScript(open, keys));

    public void Tick(EngineContext context)
    {
        if (_frames < 0)
        {
            if (BackButton.instance is not { } nav || SceneManager.GetActiveScene().Name != MenuScene.SceneName) return;
            _frames = 0;
            if (_open is not null)
            {
                // Looking at a screen: as a player who accepted the consent panel.
                if (!GdprCompliance.CheckConsent()) GdprCompliance.instance?.AcceptGdpr();
                _serviceScreen = ServiceScreens.FirstOrDefault(n => n.Equals(_open, StringComparison.OrdinalIgnoreCase));
                int index = _serviceScreen is null ? MenuScene.IndexOf(_open) : 0;
                if (index < 0) Debug.LogError($"--open: there is no screen called {_open}");
                else nav.OpenScreen(index);
            }
            return;
        }
        // The service's screens wait for the launch's sign-in to answer.
        if (_serviceScreen is not null)
        {
            if (GameServices.LastStatus is null) return;
            if (_serviceScreen == "Leaderboard") GameServicesApi.ShowLeaderBoard(() => Debug.LogError("--open: the leaderboard needs a signed-in player"));
            else if (_serviceScreen == "Achievements") GameServicesApi.ShowAchivement(() => Debug.LogError("--open: achievements need a signed-in player"));
            else GameServices.Instance?.ManualSignin();
            _serviceScreen = null;
        }
        if (++_frames % FramesBetweenKeys != 0) return;
        if (_held is { } up)
        {
            context.Input.SetKey(up, false);
            _held = null;
            return;
        }
        if (_keys.Count == 0) return;
        var key = _keys.Dequeue();
        context.Input.SetKey(key, true);
        _held = key;
    }
}
