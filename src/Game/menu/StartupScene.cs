using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using oakhaven.CurrencyManager;

/// <summary>
/// The first scene of every launch and of every return from a run: it creates the process-wide
/// services (interface sound, the coin wallet, the ad switchboard), shows a loading card, then starts the next run.
/// Until the menus exist that run is always quick play on "BLY".
/// </summary>
public static class StartupScene
{
    public const string SceneName = "Startup";
    public const int BuildIndex = 0;

    /// <summary>Seconds the loading card stays up before the run's scene is loaded.</summary>
    public const float LoadingSeconds = 1.5f;

    public static SceneBuilder For(GameLaunch launch) => scene =>
    {
        _ = scene;
        // All process-wide: the second start-up (after a run) finds them and drops its copies.
        AudioManager.Create();
        new GameObject("CoinSystem").AddComponent<CoinSystem>();
        new GameObject("AdsConfig").AddComponent<AdsConfig>(c => c.adsEndPoint = AdsConfig.EndPointFor(launch.ServiceBaseUrl));
        SaveFailureNotice.Install();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Hex("#0E1628");

        var canvas = MenuStyle.Canvas("LoadingCanvas", 0);
        var card = MenuStyle.Panel(canvas.Transform, "LoadingPanel", new Vector2(720, 260));
        MenuStyle.Label(card, "Title", "MAINLINE", MenuStyle.HeadingSize + 16, MenuStyle.Amber, bold: true)
            .RectTransform.AnchoredPosition = new Vector2(0, 40);
        var status = MenuStyle.Label(card, "Status", "Loading", MenuStyle.BodySize, MenuStyle.SecondaryText);
        status.RectTransform.AnchoredPosition = new Vector2(0, -50);

        new GameObject("StartupFlow").AddComponent<StartupFlow>(f => f.status = status);
    };
}

/// <summary>Waits with the loading card up, then writes the quick-play train and loads its route.</summary>
public sealed class StartupFlow : Behaviour
{
    public Text? status;

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        float until = Time.TimeSinceStart + StartupScene.LoadingSeconds;
        int dots = 0;
        while (Time.TimeSinceStart < until)
        {
            if (status != null) status.Value = "Loading" + new string('.', dots++ / 20 % 4);
            yield return null;
        }
        GameEntry.StartQuickPlay();
        // Quick play silences the menu music before the route starts.
        AudioManager.instance?.StopBackgroundMusic();
        var load = SceneManager.LoadSceneAsync(GameEntry.BlyBuildIndex);
        yield return load;
    }
}
