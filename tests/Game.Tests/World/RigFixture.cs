/*
 * Builds a small driving scene on a straight line for tests that need the real train and camera
 * rig without a whole route. Start writes the train selection, registers the scene and loads it;
 * the scene callback creates the rails, the panel, the controls and the rig, and wires them into
 * customMode. Rig is set inside that callback, so Controller and Master work only on a fixture
 * that came from Start. Disposing the fixture disposes its host.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;
using oakhavenstudio.custommode.Management;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.World;

/// <summary>
/// A route scene without scenery: a straight line, the real rolling stock, the driving controls and the
/// camera rig as the route scenes build them. The train stands facing +z.
/// </summary>
public sealed class RigFixture : IDisposable
{
    public const string Scene = "RigFixture";

    public HeadlessHost Host { get; } = new();
    public CameraRig.Built Rig { get; private set; } = null!;
    public CameraController Controller => Rig.Controller;

    private RigFixture() { }

    /// <summary>Quick play's train unless <paramref name="selection"/> says otherwise.</summary>
    public static RigFixture Start(Action? selection = null, Action? scene = null)
    {
        var f = new RigFixture();
        // The quick play selection goes first so that the caller's own can overwrite it. Both must
        // be in place before the scene loads, as it builds the train from them.
        GameEntry.WriteQuickPlaySelection();
        selection?.Invoke();
        f.Host.AddScene(Scene, _ =>
        {
            GameLayers.Register();
            var rails = new GameObject("Rails").AddComponent<RouteManager>();
            // A single route of 4000 m along +z, which becomes track number 0 below.
            rails.AddRoute(Mainline.Rail.Route.Straight(Vector3.Zero, new Vector3(0, 0, 4000)));
            var panel = new GameObject("Panel").AddComponent<DrivingPanel>();
            var ui = DrivingInterface.Build();
            var mode = new GameObject("CustomMode").AddComponent<customMode>();
            mode.locomotives = StockPrefabs.LocomotiveList();
            mode.coaches = StockPrefabs.CoachList();
            mode.generatorCar = StockPrefabs.GeneratorCarList();
            mode.trainControls = ui.Variables;
            mode.trackNumber = 0;
            mode.position = 0.25f;
            // The rig has to exist before the references below, which take its controller and its
            // dynamic camera object.
            f.Rig = CameraRig.Build(1500f);
            mode.refrences = new Refrences { demoUI_V3 = panel, cameraController = f.Rig.Controller };
            mode.trainControls.dynamicCamera = f.Rig.DynamicCameraObject;
            // The caller's additions run last, with the rig already available.
            scene?.Invoke();
        });
        f.Host.LoadScene(Scene);
        return f;
    }

    public int IndexOf(CameraType type) => Controller.IndexOf(type);

    public Transform Master => Rig.MasterCamera.Transform;

    public void Dispose() => Host.Dispose();
}
