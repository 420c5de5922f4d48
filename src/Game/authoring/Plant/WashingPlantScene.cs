using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Activities;
using Mainline.Game.Authoring.Missions;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;
using oakhavenstudio.custommode.Management;

namespace Mainline.Game.Authoring.Plant;

/// <summary>
/// The washing-plant activity's scene: the depot line of <see cref="WashingPlantRoute"/> run as a plain
/// trip, with the plant on the straight, the stop before it, the sensor at its entrance, the finish past
/// its exit, the plant's spectator camera and its angles, and the guide's own lines for the plant.
/// </summary>
public static class WashingPlantScene
{
    public const string SceneName = WashingPlantRoute.SceneName;
    public const int BuildIndex = 4;
    public const string CameraButtonLabel = "CHANGE VIEW";

    /// <summary>The guide's lines at the plant: 0 when the scene starts, 1 on stopping, 2 and 3 lead into the wash.</summary>
    public static readonly GuideLineData[] Lines =
    {
        new("plant-0", "Welcome to the Wadi Bunder washing plant. Raise the pantograph, then bring the train slowly up to the red lamp and stop at the yellow marker.", "OK", IsFinal: true),
        new("plant-1", "Nicely stopped. The plant washes the coaches as they pass at walking pace, so from here on the train is held to four kilometres an hour.", ""),
        new("plant-2", "I'm switching you to the plant's cameras. Once the brushes start turning, press Change View to watch from another angle.", "OK"),
        new("plant-3", "The lamp has turned green. Creep forward through the plant and keep going until the locomotive reaches the exit board.", "Let's go", IsFinal: true),
    };

    /// <summary>Where the spectator camera waits, and its angles, in the plant's frame.</summary>
    public static readonly Vector3 CameraStart = new(-15f, 6.5f, -32f);
    public static readonly Vector3[] CameraAngles =
    {
        new(-7f, 2.6f, -5f),      // beside the entrance, the train coming in through the first sprays
        new(-3.05f, 5.2f, 27f),   // inside, between the brushes and the posts, looking back along the train
        new(6.5f, 1.7f, 18f),     // low on the right, between the brush pairs
        new(-3.1f, 0.9f, 33f),    // down by the drain at the last sprays
        new(0f, 13f, 50f),        // above the line beyond the exit
    };

    public static void Build(Scene scene)
    {
        var built = RouteScene.Build(WashingPlantRoute.Data);
        // The free run's end volume lies over the depot platform the train starts in: this run ends at the plant.
        var freeRunEnd = EngineObject.FindObjectOfType<GameOverTrigger>(includeInactive: true);
        freeRunEnd?.GameObject.SetActive(false);

        var manager = EngineObject.FindObjectOfType<RouteManager>()!;
        var line = manager.GetRoute(0)!;
        var measure = new RouteMeasure(built, manager);
        double D(float s) => measure.RouteDistance(0, s);
        var mode = EngineObject.FindObjectOfType<customMode>()!;
        var controls = mode.trainControls;
        // The run's cameras (the rig's views), before the plant adds its own.
        var rig = EngineObject.FindObjectOfType<CameraController>(includeInactive: true);
        var runCameras = (rig is not null
                ? rig.cameras.Select(v => v.camera)
                : EngineObject.FindObjectsOfType<Camera>(includeInactive: true).Select(c => c.GameObject))
            .Where(o => o is not null).Distinct().ToArray();

        var scenery = Materials.VertexColoured("WashingPlant_Scenery");
        var pose = built.Plan.PoseAt(WashingPlantRoute.PlantAtM);
        var plant = PlantModel.Build(built.Root.Transform, pose.Position, pose.Yaw, scenery);

        var glow = Materials.Emissive("WashingPlant_Marker", Palette.BoardYellow);
        glow.DoubleSided = true;
        var marker = ActivityProps.StopMarker(built.Root.Transform, "PlantStopMarker", line, D(WashingPlantRoute.StopAtM), scenery, glow);
        marker.Stopper.GameObject.AddComponent<BobbingMarker>();
        ExitBoard(built.Root.Transform, line, D(WashingPlantRoute.FinishAtM), scenery);

        // Interface: the covering fade and the camera-angle button.
        var canvas = UI.CreateCanvas("PlantCanvas", sortingOrder: 13);
        var cover = UI.CreateStretched("LoadingScreen", canvas.Transform);
        cover.AddImage(Color.Hex("#0B1222"));
        var fade = cover.GameObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        var (angleButton, _) = MenuStyle.PrimaryButton(canvas.Transform, "ChangeView", CameraButtonLabel, new Vector2(300, 80));
        var buttonRt = (RectTransform)angleButton.Transform;
        buttonRt.AnchorMin = buttonRt.AnchorMax = new Vector2(0.5f, 0);
        buttonRt.Pivot = new Vector2(0.5f, 0);
        buttonRt.AnchoredPosition = new Vector2(0, 36);
        angleButton.GameObject.SetActive(false);

        // The spectator camera, off until the plant view, with its angles round the plant.
        var cameraObject = new GameObject("PlantCamera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = plant.Root.Transform.TransformPoint(CameraStart);
        var camera = cameraObject.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.NearClipPlane = 0.2f;
            c.FarClipPlane = RouteBuilder.FogEndM;
        });
        var angles = new GameObject?[CameraAngles.Length];
        for (int i = 0; i < angles.Length; i++)
        {
            angles[i] = GameObject.Create($"CameraAngle_{i}", plant.Root.Transform);
            angles[i]!.Transform.LocalPosition = CameraAngles[i];
        }
        var spectator = cameraObject.AddComponent<AutomaticWashingPlantCameraController>(c =>
        {
            c.cameraAngles = angles;
            c.cameraAngleChange = angleButton;
            c.mainCamera = camera;
        });
        angleButton.OnClick.AddListener(spectator.Cam);
        cameraObject.SetActive(false);

        var (guide, _) = GuidePanel.Build<WashingPlant>(Array.Empty<AudioSource?>());

        var stop = ActivityProps.Volume(built.Root.Transform, "WashingPlantStop", line, D(WashingPlantRoute.StopAtM - 20f), D(WashingPlantRoute.StopAtM + 2f));
        var trigger = stop.AddComponent<WashingPlantTrigger>(t =>
        {
            t.WashingPlant = guide;
            t.loadingScreen = fade;
            t.brushes = plant.Brushes;
            t.waterSprinkle = plant.Sprays;
            t.audioSource = plant.Sound;
            t.Cameras = runCameras;
            t.mainCamera = cameraObject;
            // The rig and its view buttons have nothing to show, the station card and braking aid no platform to
            // talk about, and the line's limit signs would contradict the plant's own walking pace.
            t.hideControl = new[] { rig?.GameObject, GameObject.Find("CameraCanvas"), GameObject.Find("HudCanvas/NextStation"), GameObject.Find("HudCanvas/BrakingAid"), GameObject.Find("HudCanvas/Limits") }
                .Where(o => o is not null).ToArray();
            t.controlUi = controls.controlsUi;
            t.locomotiveSlider = controls.throttle;
        });

        var entrance = ActivityProps.Volume(built.Root.Transform, "WashingPlantSensor", line, D(WashingPlantRoute.PlantAtM - 2f), D(WashingPlantRoute.PlantAtM + 1f));
        entrance.AddComponent<WashingPlantSensor>(s =>
        {
            s.WashingPlantTrigger = trigger;
            s.AutomaticWashingPlantCameraController = spectator;
            s.ChangeCameraAngleBtn = angleButton.GameObject;
        });

        var finish = ActivityProps.Volume(built.Root.Transform, "WashingPlantFinish", line, D(WashingPlantRoute.FinishAtM - 1f), D(WashingPlantRoute.FinishAtM + 3f));
        finish.AddComponent<MissionComplete>();

        var portrait = HudSprites.GuidePortrait();
        guide.dialogueDatas = Lines.Select(l => new dialogueDatas
        {
            chraterName = MissionTable.GuideName,
            chracterDilougeText = l.Text,
            onCloseButtonText = l.Button,
            chracterIcon = portrait,
            chracterDilouge = Voices.Clip(l.Clip),
            isFinal = l.IsFinal,
        }).ToArray();
        guide.dialogueDatas[1].onNextButtonClick.AddListener(() => guide.PlayDialogue(2));
        guide.dialogueDatas[2].onNextButtonClick.AddListener(trigger.SetupWashingPlantScreen);
        guide.dialogueDatas[2].onNextButtonClick.AddListener(() => guide.PlayDialogue(3));
        guide.dialogueDatas[3].onNextButtonClick.AddListener(() =>
        {
            plant.RedLamp.SetActive(false);
            plant.GreenLamp.SetActive(true);
            controls.controlsUi?.SetActive(true);
        });
    }

    /// <summary>The board past the plant's exit that the locomotive drives up to.</summary>
    private static void ExitBoard(Transform parent, Rail.Route line, double atM, Material scenery)
    {
        var p = line.Sample(atM);
        float yaw = MathF.Atan2(p.Tangent.X, p.Tangent.Z);
        var b = new ShapeBuffer();
        const float side = -2.9f;
        b.Beam(new Vector3(side, -0.2f, 0), new Vector3(side, 2.6f, 0), 0.12f, Palette.SteelDark);
        b.Box(new Vector3(side, 3.0f, 0), new Vector3(1.5f, 0.8f, 0.08f), Palette.BoardYellow);
        b.Box(new Vector3(side, 3.0f, 0.03f), new Vector3(1.6f, 0.9f, 0.05f), Palette.Black);
        b.Transform = Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(side, 3.0f, -0.045f);
        BlockFont.Draw(b, "WASH END", 0.03f, Palette.Black, facing: 1);
        b.Transform = Matrix4x4.Identity;
        b.Quad(new Vector3(-1.2f, -0.155f, -0.15f), new Vector3(1.2f, -0.155f, -0.15f), new Vector3(1.2f, -0.155f, 0.15f), new Vector3(-1.2f, -0.155f, 0.15f),
            Palette.White, Vector3.UnitY);
        var go = b.ToObject("WashEndBoard", parent, scenery, castShadows: false);
        go.Transform.SetPositionAndRotation(p.Position, MathUtil.FromEulerDegrees(0, yaw * MathUtil.Rad2Deg, 0));
    }
}
