using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using oakhaven.CurrencyManager;

/// <summary>
/// The first scene of every launch and of every return from a run: it creates the process-wide
/// services (interface sound, the coin wallet, the ad switchboard, the app-open advertiser), shows the loading card and then
/// opens the menu (<see cref="LoadHomeScreen"/>).
/// </summary>
public static class StartupScene
{
    public const string SceneName = "Startup";
    public const int BuildIndex = 0;

    public static SceneBuilder For(GameLaunch launch) => scene =>
    {
        _ = scene;
        // All process-wide: the second start-up (after a run) finds them and drops its copies.
        AudioManager.Create();
        new GameObject("CoinSystem").AddComponent<CoinSystem>();
        new GameObject("AdsConfig").AddComponent<AdsConfig>(c => c.adsEndPoint = AdsConfig.EndPointFor(launch.ServiceBaseUrl));
        new GameObject("AppOpenAds").AddComponent<AppOpenAds>();
        SaveFailureNotice.Install();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Hex("#0E1628");

        var canvas = MenuStyle.Canvas("LoadingCanvas", 0);
        var card = MenuStyle.Panel(canvas.Transform, "LoadingPanel", new Vector2(760, 300));
        var title = MenuKit.Label(card, "Title", "MAINLINE", 72, MenuStyle.Amber, new Vector2(0, 44), new Vector2(680, 100), align: TextAnchor.MiddleCenter, bold: true);
        title.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var status = MenuKit.Label(card, "Status", "Loading", MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(0, -62), new Vector2(680, 48), align: TextAnchor.MiddleCenter);
        status.HorizontalOverflow = HorizontalWrapMode.Overflow;

        new GameObject("LoadHomeScreen").AddComponent<LoadHomeScreen>(l => l.loadingScreenObject = card.Parent!.GameObject);
        new GameObject("LoadingDots").AddComponent<LoadingDots>(d => d.status = status);
    };
}

/// <summary>"Loading", "Loading.", "Loading.." and "Loading..." in turn, so the card is seen to be alive.</summary>
public sealed class LoadingDots : Behaviour
{
    public Text? status;
    private int _shown = -1;
    private static readonly string[] Frames = { "Loading", "Loading.", "Loading..", "Loading..." };

    protected override void Update()
    {
        int n = (int)(Time.UnscaledTime * 3f) % Frames.Length;
        if (n == _shown || !status) return;
        _shown = n;
        status!.Value = Frames[n];
    }
}
