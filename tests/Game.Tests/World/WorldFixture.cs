using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Game.Tests.Run;

namespace Mainline.Game.Tests.World;

/// <summary>A small route scene (the train fixture) with the run's world around it: sky, weather, rain, thunder and the run's panels.</summary>
public sealed class WorldFixture
{
    public const string Scene = "World";

    public TrainFixture Train { get; } = new();
    public RunWorld.Built World { get; private set; } = null!;
    public CameraRig.Built Rig { get; private set; } = null!;
    /// <summary>The live camera at the start: the orbit view's.</summary>
    public Camera Camera { get; private set; } = null!;
    public GameObject Controls { get; private set; } = null!;

    /// <summary>The banner permission the fixture's switchboard gives (1 allows it).</summary>
    public int BannerState { get; set; } = 1;

    public void Build(Scene scene)
    {
        new GameObject("AdsConfig").AddComponent<AdsConfig>();
        Train.Build(scene);
        // The real rig in place of the train fixture's bare one.
        EngineObject.DestroyImmediate(Train.CameraRig.GameObject);
        Rig = CameraRig.Build(1500f);
        Train.Mode.refrences.cameraController = Rig.Controller;
        Train.Mode.trainControls.dynamicCamera = Rig.DynamicCameraObject;
        Camera = Rig.OrbitView.GetComponentInChildren<Camera>()!;
        Controls = Train.Mode.trainControls.controlsUi!;
        World = RunWorld.Build(Train.Sun, Rig, Controls, (_, _) => 0f);
    }

    /// <summary>A host with the fixture scene loaded, after <paramref name="selection"/> ran (choose a weather there).</summary>
    public const string MenuScene = "Menu";

    /// <summary>Wagons in the train registry when the menu scene was built (-1 before).</summary>
    public int WagonsWhenMenuLoaded { get; private set; } = -1;

    public static (HeadlessHost Host, WorldFixture Fixture) Start(Action? selection = null, int bannerState = 1)
    {
        var host = new HeadlessHost();
        var fixture = new WorldFixture { BannerState = bannerState };
        // A short train: a locomotive and three coaches.
        oakhavenstudio.custommode.SelectionApi.CustomModeSelectionApi.coachLimit = 3;
        selection?.Invoke();
        AdsPrefab.Register();
        // The way back from a run lands at build index 0.
        host.AddScene(MenuScene, _ => fixture.WagonsWhenMenuLoaded = oakhavenstudio.custommode.modules.customModeModules.wagons.Count, 0);
        host.AddScene(Scene, fixture.Build);
        host.LoadScene(Scene);
        // The switchboard has answered (offline: its defaults); then the fixture's own banner switch.
        host.Step();
        AdsConfig.Instance!.NetBannerState = bannerState;
        AdsConfig.Instance.Net_AdWaitTime = 2;
        return (host, fixture);
    }
}
