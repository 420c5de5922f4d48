using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Stock;
using oakhavenstudio.custommode.SelectionApi;

/// <summary>
/// A showroom of the downloadable liveries, reachable only with --scene: over a menu-like backdrop it
/// asks for the Comet E5 and the LHB AC First as the garage would, shows the real download (from the
/// game's service), then starts a quick-play run on "BLY" with the Comet at the head of LHB AC First
/// coaches between installed LHB power cars, seen from the locomotive view.
/// </summary>
public static class DownloadShowroom
{
    public const string SceneName = "DownloadShowroom";

    /// <summary>Coaches behind the locomotive in the showroom's run.</summary>
    public const int Coaches = 4;

    public static SceneBuilder For(GameLaunch launch) => scene =>
    {
        _ = scene;
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Hex("#0E1628");
        var canvas = MenuStyle.Canvas("Backdrop", 0);
        UI.CreateStretched("Gradient", canvas.Transform).AddImage(Color.White,
            Mainline.Engine.UI.UiSprites.Gradient(new Color32(22, 33, 58), new Color32(44, 78, 110)));
        var title = MenuStyle.Label(canvas.Transform, "Title", "Garage", 56, MenuStyle.TextColor, TextAnchor.UpperLeft, bold: true);
        title.RectTransform.TopStrip(48, 80, 64);

        var manager = BundleCatalogue.CreateManager(launch.ServiceBaseUrl);
        new GameObject("ShowroomFlow").AddComponent<ShowroomFlow>(f => f.manager = manager);
    };

    /// <summary>Picks the two liveries and presses Play on the next frame; on success starts the run.</summary>
    private sealed class ShowroomFlow : Behaviour
    {
        public AssetBundleManager? manager;
        private bool _asked;

        protected override void OnEnable() => AssetBundleManager.OnSuccess += StartRun;

        protected override void OnDisable() => AssetBundleManager.OnSuccess -= StartRun;

        protected override void Update()
        {
            if (_asked || manager is null) return;
            _asked = true;
            manager.SelectLocomotiveBundle(BundleCatalogue.CometE5);
            manager.SelectCoachBundle(BundleCatalogue.LhbAcFirst);
            manager.ValidateBundles();
        }

        private void StartRun()
        {
            CustomModeSelectionApi.currentLocomotive = HeritageLiveries.CometLocomotive;
            CustomModeSelectionApi.currentCoach = HeritageLiveries.LhbAcFirstCoach;
            CustomModeSelectionApi.coachLimit = Coaches;
            CustomModeSelectionApi.GeneratorCarAvailable = true;
            CustomModeSelectionApi.currentGeneratorCar = 1;
            CustomModeSelectionApi.MixedCoachMode = false;
            var director = new GameObject("ShowroomCamera").AddComponent<ShowroomCamera>();
            DontDestroyOnLoad(director.GameObject);
            SceneManager.LoadScene(BlyRoute.SceneName);
        }
    }

    /// <summary>In the run, turns the camera to the locomotive view once, so the new liveries are in the picture.</summary>
    private sealed class ShowroomCamera : Behaviour
    {
        protected override void LateUpdate()
        {
            if (SceneManager.GetActiveScene().Name != BlyRoute.SceneName) return;
            if (CameraController.instance is not { IsBound: true } rig) return;
            rig.SwitchCamera(rig.IndexOf(CameraType.LOCOMOTIVE));
            Destroy(GameObject);
        }
    }
}
