using System.Numerics;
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
    public Camera Camera { get; private set; } = null!;
    public GameObject Controls { get; private set; } = null!;

    public void Build(Scene scene)
    {
        Train.Build(scene);
        var cam = new GameObject("MainCamera") { Tag = Engine.Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 6, 1400);
        Camera = cam.AddComponent<Camera>(c => c.FieldOfView = 55f);
        Controls = Train.Mode.trainControls.controlsUi!;
        World = RunWorld.Build(Train.Sun, Camera, Controls, (_, _) => 0f);
    }

    /// <summary>A host with the fixture scene loaded, after <paramref name="selection"/> ran (choose a weather there).</summary>
    public static (HeadlessHost Host, WorldFixture Fixture) Start(Action? selection = null)
    {
        var host = new HeadlessHost();
        var fixture = new WorldFixture();
        selection?.Invoke();
        host.AddScene(Scene, fixture.Build);
        host.LoadScene(Scene);
        return (host, fixture);
    }
}
