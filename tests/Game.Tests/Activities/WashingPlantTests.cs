/*
 * Plays the washing-plant activity in a headless game host, then tests its camera and sensor on a
 * small fixture line. The full-scene tests wrap the loaded scene in a Plant helper, start the
 * engine through the guide's first line, and then move time on with Run or RunUntil until the game
 * reaches the expected state. The stop trigger lies at the centre: a halt caps the train's speed
 * and brings on the guide's next lines, while running through it ends the activity. The parts
 * tests build their own objects inside the fixture's scene callback. Several lookups go through
 * static state such as customModeModules and GameOverManager.instance, so a scene must be running
 * before they are read.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Plant;
using Mainline.Game.Authoring.Routes;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Activities;

public sealed class WashingPlantTests
{
    /// <summary>
    /// Looks up the scene's objects once, in the constructor, so it has to be built after the host
    /// has loaded the activity. The lookups are null-forgiven: a missing part shows up as a null
    /// reference in the test that uses it.
    /// </summary>
    private sealed class Plant
    {
        public Plant(HeadlessHost host)
        {
            Host = host;
            Loco = customModeModules.currentLoco!;
            Guide = EngineObject.FindObjectOfType<WashingPlant>()!;
            Stop = EngineObject.FindObjectOfType<WashingPlantTrigger>()!;
            // The search includes inactive objects because the plant's camera view only has to be
            // active after the fade that follows the halt.
            Spectator = EngineObject.FindObjectOfType<AutomaticWashingPlantCameraController>(includeInactive: true)!;
            Throttle = host.FindWidget<Slider>("DrivingCanvas/DrivingControls/Throttle");
            Brake = host.FindWidget<Button>("DrivingCanvas/DrivingControls/Brake");
            Marker = GameObject.Find("PlantStopMarker")!.Transform;
        }

        public HeadlessHost Host { get; }
        public Locomotive Loco { get; }
        public WashingPlant Guide { get; }
        public WashingPlantTrigger Stop { get; }
        public AutomaticWashingPlantCameraController Spectator { get; }
        public Slider Throttle { get; }
        public Button Brake { get; }
        public Transform Marker { get; }
        public GameObject Controls => Throttle.Transform.Parent!.GameObject;
        /// <summary>
        /// Null until the heading's component is active and enabled, so tests can use "not null" as
        /// the sign that the result panel is showing, whether for a win or a loss.
        /// </summary>
        public string? Heading => GameOverManager.instance!.heading is { IsActiveAndEnabled: true } h ? h.Value : null;

        /// <summary>The guide's first line answered and the pantograph raised: the engine runs and the controls are up.</summary>
        public void StartEngine()
        {
            Assert.Equal(WashingPlantScene.Lines[0].Text, ActivityRun.Answer(Host, Guide, "OK"));
            Host.Click(Host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine"));
            Assert.True(Host.RunUntil(() => Loco.EngineOn && Controls.ActiveSelf, 5f));
        }

        /// <summary>The train put a little short of the stop, rolling in at a walking pace.</summary>
        public void RollUpToTheStop(float kmh)
        {
            var rails = EngineObject.FindObjectOfType<RouteManager>()!;
            // The front's distance along the route plus the distance still to go gives the
            // marker's own distance. With the front at 400 m and the marker 600 m ahead, that is
            // 1000 m.
            double markerAt = ActivityRun.Front(Loco) + ActivityRun.Ahead(Loco, Marker.Position);
            // PositionAlongRails is a fraction of the route, so metres are divided by its length.
            // Half the locomotive's length comes off as well as the 30 m, to allow for the part
            // ahead of its middle. A marker at 1000 m, a 20 m locomotive and a 2000 m route give
            // (1000 - 30 - 10) / 2000 = 0.48.
            rails.PositionAlongRails = (float)((markerAt - 30 - Loco.Vehicle.LengthM / 2) / Loco.Route!.LengthM);
            rails.ApplyRoute(Loco, 0, true);
            Loco.RestartSplineFollowing();
            Host.DragSlider(Throttle, kmh, frames: 3);
            // Setting the speed directly makes the train roll at once; with the slider alone it
            // would have to gather pace from a stand within the last 30 m.
            Loco.SpeedKmh = kmh;
        }
    }

    /// <summary>
    /// Follows the whole winning path in order: engine, halt at the marker, three guide lines, the
    /// wash with two camera changes, then the reward. Each stage relies on the state the one before
    /// it left, so steps can't be reordered freely.
    /// </summary>
    [Fact]
    public void The_washing_plant_is_played_from_the_missions_screen_through_the_wash_to_the_reward_and_back_to_the_menu()
    {
        using var host = ActivityRun.FromMissionsScreen(ActivityRun.WashingPlantCard);
        var p = new Plant(host);
        // Several views can share one camera, hence Distinct. ToArray fixes the list now, before
        // the plant takes over, so the later check looks at the cameras that served the run.
        var runCameras = CameraController.instance!.cameras.Select(c => c.camera!).Distinct().ToArray();
        Assert.Equal(WashingPlantRoute.SceneName, SceneManager.GetActiveScene().Name);
        Assert.Equal(11, customModeModules.wagons.Count);
        Assert.True(p.Guide.dialogueScreen!.ActiveSelf);
        p.StartEngine();

        // Drive up to the red lamp and the yellow marker, as she asks.
        GameObject Named(string name) => EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true).Single(r => r.GameObject.Name == name).GameObject;
        var (red, green) = (Named("RedLamp"), Named("GreenLamp"));
        Assert.True(red.ActiveInHierarchy);
        Assert.False(green.ActiveSelf);
        ActivityRun.DriveToMarker(host, p.Loco, p.Throttle, p.Brake, p.Marker.Position, paceKmh: 25);
        Assert.True(host.RunUntil(() => p.Stop.isStopped, 1f));
        // A null heading here shows that halting in the stop did not count as a failure.
        Assert.Null(p.Heading);
        Assert.False(p.Controls.ActiveSelf);
        // The cap is set in two places, the slider's top and the locomotive's own limit; checking
        // just one would miss a train that can still be driven faster by the other.
        Assert.Equal(WashingPlantTrigger.WashSpeedKmh, p.Throttle.MaxValue);
        Assert.Equal(WashingPlantTrigger.WashSpeedKmh, p.Loco.MaxSpeedKmh);

        Assert.Equal(WashingPlantScene.Lines[1].Text, ActivityRun.Answer(host, p.Guide, "Next"));
        Assert.Equal(WashingPlantScene.Lines[2].Text, ActivityRun.Answer(host, p.Guide, "OK"));
        // Behind the fade the run's cameras give way to the plant's.
        host.Run(1.1f);
        Assert.True(p.Spectator.mainCamera!.GameObject.ActiveInHierarchy);
        Assert.All(runCameras, c => Assert.False(c.ActiveSelf));
        // The line's limit signs go with the run's views: inside, the plant's pace is the only limit.
        Assert.False(host.FindWidget<RectTransform>("HudCanvas/Limits").GameObject.ActiveSelf);
        Assert.Equal(0f, host.FindWidget<CanvasGroup>("PlantCanvas/LoadingScreen").Alpha);
        Assert.Equal(WashingPlantScene.Lines[3].Text, ActivityRun.Answer(host, p.Guide, "Let's go"));
        Assert.False(p.Guide.dialogueScreen.ActiveSelf);
        Assert.True(p.Controls.ActiveSelf);
        Assert.False(red.ActiveSelf);
        Assert.True(green.ActiveSelf);

        // Throttle all the way up: the plant holds it to 4, the brushes start at the entrance.
        var brushes = p.Stop.brushes;
        var changeView = host.FindWidget<RectTransform>("PlantCanvas/ChangeView").GameObject;
        Assert.False(changeView.ActiveSelf);
        host.DragSlider(p.Throttle, 100, frames: 3);
        // The drag asks for 100 and the slider clamps it to its lowered maximum, so the value
        // reads 4.
        Assert.Equal(4f, p.Throttle.Value);
        float fastest = 0;
        var brush = brushes[0]!.Transform;
        // The rotation is read before the brushes start, to compare with later. The animator flag
        // alone would not prove that the brush really turns.
        var still = brush.LocalRotation;
        // Hooked up only now, after the halt, so the approach at up to 25 km/h does not count
        // towards the top speed measured inside the plant.
        host.BeforeFrame += () => fastest = MathF.Max(fastest, p.Loco.SpeedKmh);
        // The change-view button appearing is the sign that the train has reached the sensor. At 4
        // km/h, about 1.1 m/s, the 60 s limit allows for roughly 67 m.
        Assert.True(host.RunUntil(() => changeView.ActiveSelf, 60f));
        Assert.All(brushes, b => Assert.True(b!.GetBool(WashingPlantTrigger.BrushParameter)));
        Assert.All(p.Stop.waterSprinkle, w => Assert.True(w!.ActiveSelf));
        Assert.True(p.Stop.audioSource!.IsPlaying);
        host.Run(2f);
        Assert.NotEqual(still, brush.LocalRotation);

        // Two looks from other angles on the way through.
        var camera = p.Spectator.mainCamera.Transform;
        for (int i = 0; i < 2; i++)
        {
            host.Click(changeView.GetComponent<Button>()!);
            host.Run(1f);
            // CameraAngles are given relative to the lamp's parent, so the camera's world position
            // is turned into that space before comparing. The 0.01 tolerance absorbs rounding, and
            // the second of running beforehand lets the glide finish.
            Assert.True(System.Numerics.Vector3.Distance(WashingPlantScene.CameraAngles[i], green.Transform.Parent!.InverseTransformPoint(camera.Position)) < 0.01f);
        }

        // At 4 km/h, 150 s is enough for about 167 m. Arguments are evaluated left to right, so
        // the message reports where the front stood when the run ended.
        Assert.True(host.RunUntil(() => p.Heading is not null, 150f), $"front at {ActivityRun.Front(p.Loco):0} m");
        Assert.Equal(MissionComplete.Heading, p.Heading);
        Assert.Equal(MissionComplete.Description, GameOverManager.instance!.description!.Value);
        // The lower bound matters as much as the upper: a train that barely moved would stay under
        // the cap too. Both ends of the range are allowed.
        Assert.InRange(fastest, 3.5f, WashingPlantTrigger.WashSpeedKmh);
        Assert.InRange(GameOverManager.instance.coin, 1500, 2000);
        ActivityRun.BackToMenu(host);
    }

    /// <summary>
    /// The failing path: the train rolls through at about 12 km/h, or 3.3 m/s, and covers the 30 m
    /// to the marker in some 9 s, well inside the 30 s wait.
    /// </summary>
    [Fact]
    public void Running_past_the_stop_without_halting_fails_the_activity_and_puts_the_brakes_on()
    {
        using var host = ActivityRun.Start(WashingPlantScene.BuildIndex, missionIndex: null);
        var p = new Plant(host);
        p.StartEngine();
        p.RollUpToTheStop(12);
        Assert.True(host.RunUntil(() => p.Heading is not null, 30f));
        Assert.Equal((WashingPlantTrigger.FailedHeading, WashingPlantTrigger.FailedDescription), (p.Heading, GameOverManager.instance!.description!.Value));
        Assert.InRange(GameOverManager.instance.coin, 800, 1099);
        Assert.False(p.Stop.isStopped);
        Assert.True(p.Loco.EmergencyBrake);
        // The wash cap belongs to a successful halt, so after a failure the locomotive's limit
        // must still be something else.
        Assert.NotEqual(WashingPlantTrigger.WashSpeedKmh, p.Loco.MaxSpeedKmh);
    }

    [Fact]
    public void A_train_still_creeping_is_not_stopped_and_a_halt_plays_the_plant_line_once_and_caps_the_train_at_4()
    {
        using var host = ActivityRun.Start(WashingPlantScene.BuildIndex, missionIndex: null);
        var p = new Plant(host);
        p.StartEngine();
        p.RollUpToTheStop(6);
        // Into the stop still rolling: nothing yet.
        Assert.True(host.RunUntil(() => ActivityRun.Ahead(p.Loco, p.Marker.Position) < 10, 30f));
        // Half a km/h keeps the train moving inside the stop. The speed check after the
        // three-second wait makes sure of that, since otherwise the "not stopped" check would
        // prove nothing.
        host.DragSlider(p.Throttle, 0.5f, frames: 2);
        host.Run(3f);
        Assert.True(p.Loco.SpeedKmh > 0f);
        Assert.False(p.Stop.isStopped);
        Assert.NotEqual(WashingPlantScene.Lines[1].Text, p.Guide.characterDialogue!.Value);

        // The brake is held down across frames and let go only once the stop has registered the
        // halt; a single click might not bring the train to a stand.
        host.PointerDownOn(p.Brake);
        Assert.True(host.RunUntil(() => p.Stop.isStopped, 10f));
        host.PointerUpOn(p.Brake);
        host.Run(1f);
        Assert.Equal(WashingPlantScene.Lines[1].Text, p.Guide.characterDialogue.Value);
        ActivityRun.Answer(host, p.Guide);
        // Standing on in the stop does not say it again.
        host.Run(4f);
        Assert.Equal(WashingPlantScene.Lines[2].Text, p.Guide.characterDialogue.Value);
        Assert.Equal((4f, 4f), (p.Throttle.MaxValue, p.Loco.MaxSpeedKmh));
        // Leaving the stop after halting is harmless.
        p.Controls.SetActive(true);
        // The controls, hidden by the halt, were just switched on by hand because this test skips
        // the guide's last answer. At 4 km/h, 40 s is about 44 m, enough to pass the marker by
        // more than 20 m.
        host.DragSlider(p.Throttle, 4, frames: 2);
        host.Run(40f);
        // Ahead turns negative once the marker is behind the front, so below -20 means the train
        // is over 20 m past it.
        Assert.True(ActivityRun.Ahead(p.Loco, p.Marker.Position) < -20, $"ahead {ActivityRun.Ahead(p.Loco, p.Marker.Position)} v {p.Loco.SpeedKmh} thr {p.Throttle.Value} acc {p.Loco.AccelerationInput} eb {p.Loco.EmergencyBrake} engine {p.Loco.EngineOn} max {p.Loco.MaxSpeedKmh}");
        Assert.Null(p.Heading);
        Assert.True(p.Loco.SpeedKmh <= 4f);
    }
}

/// <summary>
/// Tests the spectator camera and the sensor apart from the real scene, on objects placed beside or
/// across the fixture's line.
/// </summary>
public sealed class WashingPlantPartsTests
{
    /// <summary>A spectator camera beside the fixture's line with the given angles (positions along the line, 20 m to the left).</summary>
    private static AutomaticWashingPlantCameraController Spectator(float[] anglesAtM)
    {
        // The camera starts at z = 1400, away from the angles the tests pass in, so even the first
        // press has a distance to glide. An empty array gives a controller with no angles.
        var cam = new GameObject("Spectator").AddComponent<Camera>();
        cam.Transform.Position = new System.Numerics.Vector3(-20, 5, 1400);
        var angles = anglesAtM.Select((z, i) => GameObject.Create($"Angle{i}", null, new System.Numerics.Vector3(-20, 5, z))).ToArray<GameObject?>();
        return cam.GameObject.AddComponent<AutomaticWashingPlantCameraController>(c => { c.mainCamera = cam; c.cameraAngles = angles; });
    }

    [Fact]
    public void Each_press_glides_to_the_next_angle_in_turn_round_and_round_while_the_camera_keeps_the_locomotive_in_view()
    {
        // Assigned inside the scene callback, which runs during Start; null! only quiets the
        // compiler until then.
        AutomaticWashingPlantCameraController spectator = null!;
        using var f = Run.TripFixture.Start(scene: _ => spectator = Spectator(new[] { 1450f, 1500f, 1550f }));
        f.Host.Step();
        Assert.Equal(3, spectator.totalCameraAngles);
        var camera = spectator.mainCamera!.Transform;
        var visited = new List<float>();
        // Five presses on three angles show the wrap: the third ends at 1550 and the fourth goes
        // back to 1450.
        for (int press = 0; press < 5; press++)
        {
            var from = camera.Position;
            spectator.Cam();
            f.Host.Run(0.4f);
            // Half-way through the glide, eased: between the two angles, and still looking at the locomotive.
            Assert.NotEqual(from, camera.Position);
            var toLoco = System.Numerics.Vector3.Normalize(f.Loco.Transform.Position - camera.Position);
            // The dot product of two unit vectors is the cosine of the angle between them, so
            // above 0.99 means the camera points within about 8 degrees of the locomotive.
            Assert.True(System.Numerics.Vector3.Dot(camera.Forward, toLoco) > 0.99f);
            f.Host.Run(0.45f);
            visited.Add(camera.Position.Z);
        }
        // The comparison is exact, so each glide must be over within 0.85 s and land right on its
        // angle, not just near it.
        Assert.Equal(new[] { 1450f, 1500f, 1550f, 1450f, 1500f }, visited);
        // currentIndex names the angle the next press will go to: after five presses, 5 mod 3 = 2.
        Assert.Equal(2, spectator.currentIndex);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Without_angles_a_press_warns_and_the_camera_stays_put_and_without_a_locomotive_it_warns_every_frame_and_does_not_turn()
    {
        AutomaticWashingPlantCameraController spectator = null!;
        using var f = Run.TripFixture.Start(scene: _ => spectator = Spectator(Array.Empty<float>()));
        f.Host.Step();
        var camera = spectator.mainCamera!.Transform;
        var at = camera.Position;
        spectator.Cam();
        f.Host.Run(1f);
        Assert.Equal(at, camera.Position);
        // A whole second of frames ran after the press, so a single entry shows that this warning
        // comes from the press and not from each frame.
        Assert.Single(f.Host.Log.Entries, e => e.Message == AutomaticWashingPlantCameraController.NoAnglesWarning && e.Level == LogLevel.Warning);

        var facing = camera.Rotation;
        // Clearing the shared static leaves the camera nothing to look at. Ten steps must then
        // give ten warnings, one per frame, with the rotation unchanged.
        customModeModules.locomotive = null;
        f.Host.Step(10);
        Assert.Equal(10, f.Host.Log.Entries.Count(e => e.Message == AutomaticWashingPlantCameraController.NoLocomotiveWarning));
        Assert.Equal(facing, camera.Rotation);
    }

    /// <summary>
    /// Runs the sensor twice with the locomotive and once with a plain box. Water and button start
    /// inactive and the sound does not play on awake, so each one found on later was switched on
    /// during the test.
    /// </summary>
    [Fact]
    public void Each_entry_of_the_locomotive_into_the_sensor_starts_the_plant_again_and_other_colliders_do_nothing()
    {
        WashingPlantTrigger plant = null!;
        GameObject water = null!, button = null!;
        Animator brush = null!;
        AudioSource sound = null!;
        using var f = Run.TripFixture.Start(scene: _ =>
        {
            water = new GameObject("Water");
            water.SetActive(false);
            brush = new GameObject("Brush").AddComponent<Animator>();
            sound = new GameObject("Sound").AddComponent<AudioSource>(a => { a.Clip = new AudioClip("hum", new float[8000], 1, 8000); a.Loop = true; a.PlayOnAwake = false; });
            button = new GameObject("ChangeView");
            button.SetActive(false);
            plant = new GameObject("Stop").AddComponent<WashingPlantTrigger>(t =>
            {
                t.brushes = new Animator?[] { brush };
                t.waterSprinkle = new GameObject?[] { water };
                t.audioSource = sound;
            });
            var sensor = Run.TripFixture.Volume("Sensor", 1540, 1542);
            sensor.AddComponent<WashingPlantSensor>(s => { s.WashingPlantTrigger = plant; s.ChangeCameraAngleBtn = button; });
        });
        // A wagon passing first is not the locomotive.
        var stray = new GameObject("Stray");
        // The box is created far from the sensor and moved to 1541, between its ends at 1540 and
        // 1542, only once it has a collider, so that it enters the volume.
        stray.Transform.Position = new System.Numerics.Vector3(0, 2, 1400);
        stray.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(2, 2, 2));
        stray.Transform.Position = new System.Numerics.Vector3(0, 2, 1541);
        f.Host.Step(2);
        Assert.False(water.ActiveSelf);
        Assert.False(sound.IsPlaying);

        for (int entry = 0; entry < 2; entry++)
        {
            f.Run(20);
            Assert.True(f.Host.RunUntil(() => water.ActiveSelf, 10f));
            Assert.True(brush.GetBool(WashingPlantTrigger.BrushParameter));
            Assert.True(sound.IsPlaying);
            Assert.True(button.ActiveSelf);
            // Everything switched off by hand, the train backed out and in again.
            water.SetActive(false);
            sound.Stop();
            button.SetActive(false);
            f.Halt();
            // Back to 1500, 40 m short of the sensor. The two steps let the exit register; the
            // water staying off shows that leaving does not start the plant, so the second pass
            // needs a real entry.
            f.Loco.PlaceOn(f.Loco.Route!, 1500);
            f.Host.Step(2);
            Assert.False(water.ActiveSelf);
        }
    }
}
