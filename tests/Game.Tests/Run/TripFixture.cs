using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Rail;
using oakhaven.CurrencyManager;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Run;

/// <summary>
/// The small route scene of <see cref="TrainFixture"/> (a straight 3 km line along +z, the train's middle
/// at 1500 m) with the driving HUD, the result panel, the guide card and the wallet, and with colliders on
/// the train. Markers and volumes are placed by distance along the line.
/// </summary>
public sealed class TripFixture : IDisposable
{
    public const string Scene = "TripFixture";

    public HeadlessHost Host { get; }
    public TrainFixture Train { get; } = new();
    public DrivingHud.Built Hud { get; private set; } = null!;
    public GameOverManager Results { get; private set; } = null!;
    public GuidePanel.Built Guide { get; private set; } = null!;
    public MissionController Missions { get; private set; } = null!;

    private TripFixture(HeadlessOptions? options) => Host = new HeadlessHost(options);

    /// <summary>Builds and loads the scene; <paramref name="scene"/> adds what a test needs while it is built.</summary>
    public static TripFixture Start(Action? selection = null, Action<TripFixture>? scene = null, HeadlessOptions? options = null)
    {
        var f = new TripFixture(options);
        selection?.Invoke();
        // The waiting overlay and the menus' popups load from named resources, as in the game.
        MenuResources.Register();
        AdsPrefab.Register();
        f.Host.AddScene("Back", _ => { }, 0);
        f.Host.AddScene(Scene, _ =>
        {
            f.Train.Build(SceneManager.GetActiveScene());
            new GameObject("CoinSystem").AddComponent<CoinSystem>();
            // The switchboard (offline: its defaults) also starts the ad network, as the start-up scene does.
            new GameObject("AdsConfig").AddComponent<AdsConfig>();
            f.Hud = DrivingHud.Build();
            f.Results = ResultPanel.Build();
            f.Guide = GuidePanel.Build(Array.Empty<AudioSource?>());
            f.Missions = new GameObject("MissionController").AddComponent<MissionController>();
            scene?.Invoke(f);
        });
        f.Host.LoadScene(Scene);
        // The fixture's models have no bodies: give the train the colliders the real models carry.
        var loco = customModeModules.currentLoco!;
        loco.GameObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 4, 20));
        foreach (var w in customModeModules.wagons)
            w!.GameObject.AddComponent<BoxCollider>(b => b.Size = new Vector3(3, 4, 22));
        f.Host.Step();
        return f;
    }

    public Locomotive Loco => customModeModules.currentLoco!;

    /// <summary>Route distance of the locomotive's front.</summary>
    public float Front => (float)Loco.DistanceM + 10f;

    public Slider Throttle => Train.Mode.trainControls.throttle!;

    /// <summary>Engine on and the throttle at <paramref name="kmh"/>; the train is put at that speed at once.</summary>
    public void Run(float kmh)
    {
        Loco.EngineOn = true;
        Throttle.Value = kmh;
        Loco.SpeedKmh = kmh;
    }

    /// <summary>Stands the train still where it is.</summary>
    public void Halt()
    {
        Throttle.Value = 0;
        Loco.SpeedKmh = 0;
        Loco.EngineOn = false;
    }

    public static HUDTrainStatus Marker(float atM, string station, string limit, bool stopDistance = false, HUDTrainStatus? upcoming = null)
    {
        var go = new GameObject($"Marker_{atM}");
        go.Transform.Position = new Vector3(0, 2, atM);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(6, 5, 2); });
        return go.AddComponent<HUDTrainStatus>(m =>
        {
            m.StationName = station;
            m.SpeedLimit = limit;
            m.stopCalculatingDistance = stopDistance;
            m.upcomingHUDTrainStatus = upcoming;
        });
    }

    /// <summary>A trigger box on the line between two route distances.</summary>
    public static GameObject Volume(string name, float fromM, float toM)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0, 2, (fromM + toM) / 2);
        go.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(4, 5, toM - fromM); });
        return go;
    }

    public void Dispose() => Host.Dispose();
}
