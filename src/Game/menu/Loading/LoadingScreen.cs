using System.Collections;
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using oakhavenstudio.UiDilouge;

/// <summary>
/// Lives in the menu scene: every menu screen that starts a run asks it to load the route or activity
/// scene by name. It may first show a medium-rectangle advertisement for a second, then releases unused
/// assets, collects garbage and loads the scene behind a full-screen loading panel that keeps moving
/// while the route is prepared.
/// </summary>
public sealed class LoadingScreen : Behaviour
{
    public const float BannerSeconds = 1f;
    public const int SortingOrder = 5000;
    public const string UnknownSceneHeading = "This run can't start";

    public GameObject? LoadingScreenObject;
    /// <summary>Whether the loading advertisement may be shown at all.</summary>
    public bool canShowAds = true;

    public Text? title;
    public Text? subtitle;
    public Image? progressFill;

    public static LoadingScreen? instance { get; private set; }

    /// <summary>How a scene is named on the panel: its title and a line under it.</summary>
    public static Func<string, (string Title, string Subtitle)> Describe { get; set; } = DefaultDescribe;

    /// <summary>The load in flight (for its progress), or none.</summary>
    public SceneLoadOperation? Request { get; private set; }

    private float _shownProgress;

    [ProcessReset]
    private static void ResetProcess()
    {
        instance = null;
        Describe = DefaultDescribe;
    }

    private static (string, string) DefaultDescribe(string scene) => (RouteCatalog.TitleOf(scene), TrainOfTheRun());

    /// <summary>The train the run selection builds, as the panel names it ("Aurora E7 with 9 Express Sleeper").</summary>
    public static string TrainOfTheRun()
    {
        var locos = Mainline.Game.Authoring.Stock.LocomotiveDesigns.All;
        var coaches = Mainline.Game.Authoring.Stock.CoachDesigns.Coaches;
        int l = oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentLocomotive;
        int c = oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.currentCoach;
        int n = oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.coachLimit;
        if (l < 0 || l >= locos.Length) return "";
        if (oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.onlyLoco || n <= 0 || c < 0 || c >= coaches.Length) return locos[l].Name;
        return $"{locos[l].Name} with {n} {coaches[c].Name}";
    }

    protected override void Awake()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        if (LoadingScreenObject) LoadingScreenObject!.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Loads a scene through the menu's loading screen, or straight away where there is none.</summary>
    public static void Load(string sceneName)
    {
        if (instance is { } screen && screen) screen.LoadScene(sceneName);
        else SceneManager.LoadSceneAsync(sceneName);
    }

    /// <summary>Starts the banner-then-load routine and returns at once.</summary>
    public void LoadScene(string SceneName) => StartCoroutine(DelayedBannerAndLoad(SceneName));

    public IEnumerator DelayedBannerAndLoad(string sceneName)
    {
        if (!EngineContext.Current.Scenes.Contains(sceneName))
        {
            // Waiting for a scene the build does not have would hold the panel up for ever.
            Debug.LogError($"Scene '{sceneName}' is not part of the game");
            DilougeBox.Show(UnknownSceneHeading, "Its route is not part of this version of the game.", "OK");
            yield break;
        }
        // The panel goes up at once, so the menu cannot be pressed again while the ad shows.
        ShowPanel(sceneName);
        bool rectangle = canShowAds && (AdsConfig.Instance?.Can_Show_M_Rect_Loading_State() ?? AdsConfig.defaultM_Rect_Loading_State == 1);
        if (rectangle)
        {
            AdPlacements.LoadingScreenRectangle(canShowAds);
            yield return new WaitForSeconds(BannerSeconds);
        }
        StartCoroutine(LoadSceneAsync(sceneName));
    }

    public IEnumerator LoadSceneAsync(string SceneId)
    {
        // A run never plays under the menu music.
        AudioManager.instance?.StopBackgroundMusic();
        yield return Resources.UnloadUnusedAssets();
        GC.Collect();
        var request = SceneManager.LoadSceneAsync(SceneId);
        Request = request;
        ShowPanel(SceneId);
        while (!request.IsDone)
        {
            ShowProgress(request.Progress);
            yield return null;
        }
        if (LoadingScreenObject) LoadingScreenObject!.SetActive(false);
    }

    private void ShowPanel(string sceneName)
    {
        if (LoadingScreenObject is not { } panel || !panel) return;
        if (!panel.ActiveSelf)
        {
            _shownProgress = 0f;
            ShowProgress(0f);
        }
        var (t, sub) = Describe(sceneName);
        if (title) title!.Value = t;
        if (subtitle) subtitle!.Value = sub;
        panel.SetActive(true);
    }

    private void ShowProgress(float progress)
    {
        // Eased towards the load's progress so the bar glides rather than jumps.
        _shownProgress = MathF.Max(_shownProgress, _shownProgress + (progress - _shownProgress) * MathF.Min(1f, Time.UnscaledDeltaTime * 8f));
        if (progressFill) progressFill!.FillAmount = _shownProgress;
    }

    /// <summary>The loading screen of the menu scene: its own canvas above the screens, below dialogs and ads.</summary>
    public static LoadingScreen Build()
    {
        var canvas = MenuStyle.Canvas("LoadingCanvas", SortingOrder);
        var panel = UI.CreateStretched("LoadingPanel", canvas.Transform);
        panel.GameObject.AddComponent<InputBlocker>(b => b.Color = Color.Clear);
        UI.CreateStretched("Backdrop", panel).AddImage(Color.White, UiSprites.Gradient(new Color32(12, 18, 34, 255), new Color32(26, 42, 72, 255))).RaycastTarget = false;

        // Below the loading rectangle's corner (600 × 500 at the top left): the lower half, centred.
        var block = UI.Create("Block", panel, new Vector2(0, -170), new Vector2(1100, 420));
        var spinner = UI.Create("Spinner", block, new Vector2(0, 160), new Vector2(96, 96));
        spinner.AddImage(MenuStyle.Amber, UiSprites.Ring(128, 14)).RaycastTarget = false;
        var tip = UI.Create("Tip", spinner, new Vector2(0, 41), new Vector2(22, 22));
        tip.AddImage(MenuStyle.TextColor, UiSprites.Circle(32)).RaycastTarget = false;
        spinner.GameObject.AddComponent<LoadingSpinner>();

        MenuKit.Label(block, "Caption", "LOADING", MenuStyle.CaptionSize, MenuStyle.Amber, new Vector2(0, 80), new Vector2(1100, 36), align: TextAnchor.MiddleCenter, bold: true);
        var title = MenuKit.Label(block, "Title", "", 72, MenuStyle.TextColor, new Vector2(0, 20), new Vector2(1100, 90), align: TextAnchor.MiddleCenter, bold: true);
        var subtitle = MenuKit.Label(block, "Subtitle", "", MenuStyle.BodySize, MenuStyle.SecondaryText, new Vector2(0, -50), new Vector2(1100, 44), align: TextAnchor.MiddleCenter);

        var track = UI.Create("Progress", block, new Vector2(0, -130), new Vector2(820, 16));
        track.AddImage(MenuStyle.CardColor, UiSprites.RoundedRect(8), ImageType.Sliced).RaycastTarget = false;
        var fill = UI.CreateStretched("Fill", track);
        var fillImage = fill.AddImage(MenuStyle.Amber, UiSprites.White);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        fillImage.RaycastTarget = false;
        MenuKit.Label(block, "Hint", "Tip: Escape goes back, and the arrow keys and Enter work every menu.", MenuStyle.CaptionSize, MenuStyle.SecondaryText,
            new Vector2(0, -190), new Vector2(1100, 36), align: TextAnchor.MiddleCenter);

        panel.GameObject.SetActive(false);
        return canvas.GameObject.AddComponent<LoadingScreen>(l =>
        {
            l.LoadingScreenObject = panel.GameObject;
            l.title = title;
            l.subtitle = subtitle;
            l.progressFill = fillImage;
        });
    }
}

/// <summary>Turns the loading ring on real time, so it moves whatever the frame is doing.</summary>
public sealed class LoadingSpinner : Behaviour
{
    public float DegreesPerSecond = 270f;

    protected override void Update() =>
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Time.UnscaledTime * DegreesPerSecond * MathF.PI / 180f);
}
