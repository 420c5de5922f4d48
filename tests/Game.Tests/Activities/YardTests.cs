/*
 * Plays the two yard activities, shunting and decoupling, in a headless game host, first as the
 * guide directs and then with mistakes or a missing component. A Yard helper holds the loaded
 * scene's controls and starts the engine; the tests then drive to named markers and answer the
 * guide line by line. In shunting the stop hands the train to a second locomotive, which backs
 * onto the coaches, couples behind a cover and pulls them to the spur's end. In decoupling the
 * engine leaves its coaches standing and drives away. The current locomotive and the wagon list
 * are static state in customModeModules, so tests keep their own references from before a swap.
 */
using oakhavenstudio.custommode.Controllers;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Routes;
using Mainline.Game.Authoring.Yard;
using Mainline.Rail;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Tests.Activities;

public sealed class YardTests
{
    /// <summary>
    /// Internal rather than private because YardEdgeTests builds it too. Its constructor reads
    /// static instances and widgets, so the activity must already be loaded.
    /// </summary>
    internal sealed class Yard
    {
        public Yard(HeadlessHost host)
        {
            Host = host;
            Loco = customModeModules.currentLoco!;
            Guide = Dilouge.instance!;
            Throttle = host.FindWidget<Slider>("DrivingCanvas/DrivingControls/Throttle");
            Brake = host.FindWidget<Button>("DrivingCanvas/DrivingControls/Brake");
            ShunterThrottle = host.FindWidget<Slider>("YardCanvas/ShunterControls/ShunterThrottle");
            ShunterBrake = host.FindWidget<Button>("YardCanvas/ShunterControls/Brake");
            Rig = CameraController.instance!;
        }

        public HeadlessHost Host { get; }
        /// <summary>
        /// Fixed when the helper is built: after the take-over this still names the train's first
        /// engine, while customModeModules.currentLoco names the shunter.
        /// </summary>
        public Locomotive Loco { get; }
        public Dilouge Guide { get; }
        public Slider Throttle { get; }
        public Button Brake { get; }
        public Slider ShunterThrottle { get; }
        public Button ShunterBrake { get; }
        public CameraController Rig { get; }
        public GameObject Controls => Throttle.Transform.Parent!.GameObject;
        public GameObject ShunterControls => ShunterThrottle.Transform.Parent!.GameObject;
        public string? Heading => GameOverManager.instance!.heading is { IsActiveAndEnabled: true } h ? h.Value : null;

        /// <summary>
        /// Looked up by name on each call. A name that is not in the scene ends in a null reference
        /// here.
        /// </summary>
        public static Transform Marker(string name) => GameObject.Find(name)!.Transform;

        /// <summary>
        /// Returns the text of the line being answered, not of the one that follows, so comparing
        /// the result checks what the player had just read.
        /// </summary>
        public string Say(string? button = null) => ActivityRun.Answer(Host, Guide, button);

        /// <summary>The guide's first three lines, the pantograph raised: the engine runs and the controls are up.</summary>
        public void StartEngine()
        {
            // The guide does not have to speak on the first frame; the wait gives the dialogue up
            // to 2.5 s to open before the first answer.
            Assert.True(Host.RunUntil(() => Guide.dialogueScreen!.ActiveSelf, 2.5f));
            Assert.Equal(YardMissions.Lines[0].Text, Say("Next"));
            Assert.Equal(YardMissions.Lines[1].Text, Say("OK"));
            // The engine is started between the second and third answers. The controls are checked
            // only after the third, when both the engine and the guide are done.
            Host.Click(Host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine"));
            Assert.Equal(YardMissions.Lines[2].Text, Say("Let's go"));
            Assert.True(Loco.EngineOn);
            Assert.True(Controls.ActiveSelf);
            // No platform card or limit signs in the yard: they would only read "N/A".
            Assert.All(new[] { "HudCanvas/NextStation", "HudCanvas/Limits" }, p => Assert.False(Host.FindWidget<RectTransform>(p).GameObject.ActiveSelf));
            Assert.True(Host.FindWidget<RectTransform>("HudCanvas/Speedometer").GameObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// The whole shunting path. The order carries it: the halt brings the take-over, the take-over
    /// brings the shunter's engine and reverse-only throttle, and the coupling turns that throttle
    /// to forward for the last drive.
    /// </summary>
    [Fact]
    public void Shunting_is_played_from_the_missions_screen_as_the_guide_says_from_the_terminus_through_the_swap_and_the_coupling_to_the_reward_and_back_to_the_menu()
    {
        using var host = ActivityRun.FromMissionsScreen(ActivityRun.ShuntingCard);
        var y = new Yard(host);
        // A copy taken while the coaches still belong to the first engine. Later checks compare
        // against it, so they prove that the same wagons, in the same order, moved to the shunter.
        var rake = customModeModules.wagons.ToList();
        Assert.Equal(11, rake.Count);
        var stop = EngineObject.FindObjectOfType<ShuntingTrigger>()!;
        var shunter = stop.Wds6!;
        Assert.NotSame(shunter, y.Loco);
        y.StartEngine();

        // Out of Fort Terminus, through the points into the yard, and a stop with the cab at the marker.
        ActivityRun.DriveToMarker(host, y.Loco, y.Throttle, y.Brake, Yard.Marker("ShuntingStopMarker").Position, paceKmh: 25);
        Assert.Equal(MumbaiRoute.ArrivalRoute, y.Loco.RouteIndex);
        Assert.True(host.RunUntil(() => stop.isStopped, 1f));
        Assert.True(y.Loco.EmergencyBrake);
        Assert.False(y.Controls.ActiveSelf);
        Assert.Equal(0, y.Rig.previousIndex);
        Assert.Equal(YardMissions.Lines[3].Text, y.Say("Next"));

        // Take Over: the shunter becomes the train's locomotive and the cameras go with it.
        Assert.Equal(YardMissions.Lines[4].Text, y.Say("Take Over"));
        Assert.Same(shunter, customModeModules.currentLoco);
        // The first view's orbit camera must follow the new locomotive; otherwise the player would
        // drive the shunter while watching the engine left behind.
        Assert.Same(shunter.Transform, y.Rig.cameras[0].camera!.GetComponent<Mainline.Sdks.OrbitCamera>()!.target);
        // Collects the indexes of the views whose buttons can be pressed. With only views 0 and 2
        // enabled it would give [0, 2], and it must match the stop's own list in content and
        // order.
        var selectable = Enumerable.Range(0, y.Rig.cameras.Length).Where(i => y.Rig.cameras[i].cameraChange!.Interactable).ToArray();
        Assert.Equal(stop.cameraIndex, selectable);
        Assert.Equal(YardMissions.Lines[13].Text, y.Say("Start Engine"));
        Assert.True(shunter.EngineOn);
        Assert.True(y.ShunterControls.ActiveSelf);
        Assert.Equal(ShuntingTrigger.ShunterTopSpeedKmh, shunter.MaxSpeedKmh);
        // Reverse only: the throttle reaches -15 to 0.
        host.DragSlider(y.ShunterThrottle, 50, frames: 2);
        // The drag to 50 is clamped to the slider's top of 0, so the shunter cannot be sent
        // forward, away from the coaches. In the same way -100 ends at -15.
        Assert.Equal(0f, y.ShunterThrottle.Value);
        host.DragSlider(y.ShunterThrottle, -100, frames: 3);
        Assert.Equal(-15f, y.ShunterThrottle.Value);
        host.DragSlider(y.ShunterThrottle, -8, frames: 3);

        // Backing out of the spur onto the coaches; she speaks up on the way.
        float fastest = 0;
        // Reversing gives a negative speed, so the absolute value is needed; with the plain speed
        // the maximum would stay at 0. The throttle set at -8 should then bring it to at least 7.
        host.BeforeFrame += () => fastest = MathF.Max(fastest, MathF.Abs(shunter.SpeedKmh));
        var cover = host.FindWidget<CanvasGroup>("CouplingCoverCanvas/CouplingCover");
        Assert.True(host.RunUntil(() => y.Guide.characterDialogue!.Value == YardMissions.Lines[YardMissions.BackingLine].Text, 20f));
        y.Say("OK");
        // Any alpha above 0 marks the start of the fade, which is the moment to check that the
        // shunter is still moving. The message is built after the wait, so it shows where the
        // shunter got to.
        Assert.True(host.RunUntil(() => cover.Alpha > 0f, 120f), $"shunter at {shunter.DistanceM:0} m of route {shunter.RouteIndex}");
        Assert.True(shunter.SpeedKmh < 0f, "still rolling into the coupling");
        Assert.InRange(fastest, 7f, 15f);
        // Behind the cover it is braked to a stand before anything is coupled.
        Assert.True(host.RunUntil(() => shunter.SpeedKmh == 0f, 10f));
        // Waits for both the coupled line and a fully cleared cover, because the state checked
        // next is set up behind that cover.
        Assert.True(host.RunUntil(() => y.Guide.characterDialogue!.Value == YardMissions.Lines[14].Text && cover.Alpha == 0f, 10f));
        Assert.Equal(rake, shunter.ConnectedWagons.Cast<Wagon?>());
        Assert.Empty(y.Loco.ConnectedWagons);
        Assert.Equal(MumbaiRoute.ShuntingRoute, shunter.RouteIndex);
        Assert.Equal(ShuntCoupller.YardPosition, shunter.PositionAlongRoute, 3);
        // The coupling swaps the slider's range from -15..0 to 0..100 and leaves it at 0, so the
        // shunter can pull forward but does not set off by itself.
        Assert.Equal((0f, 100f, 0f), (y.ShunterThrottle.MinValue, y.ShunterThrottle.MaxValue, y.ShunterThrottle.Value));
        Assert.False(shunter.EmergencyBrake);
        Assert.Equal(0, y.Rig.previousIndex);
        // The stop's narrow choice of views is lifted again. A view marked masterCamer is
        // selectable only if it has a cameraPosition; the others are selectable without one.
        Assert.All(y.Rig.cameras, v => Assert.Equal(v.masterCamer ? v.cameraPosition is not null : true, v.cameraChange!.Interactable));
        Assert.Null(y.Heading);

        // Forward into the spur with the whole rake, to the marker.
        y.Say("Let's go");
        Assert.True(y.ShunterControls.ActiveSelf);
        ActivityRun.DriveToMarker(host, shunter, y.ShunterThrottle, y.ShunterBrake, Yard.Marker("SpurEndMarker").Position, paceKmh: 12);
        Assert.True(host.RunUntil(() => y.Heading is not null, 3f));
        Assert.Equal(GameOverTrigger.CompletedHeading, y.Heading);
        // Compared again after the drive, so a coach lost on the way into the spur would fail the
        // test.
        Assert.Equal(rake, shunter.ConnectedWagons.Cast<Wagon?>());
        Assert.InRange(GameOverManager.instance!.coin, 1500, 2000);
        ActivityRun.BackToMenu(host);
    }

    /// <summary>
    /// The whole decoupling path: halt, lining up behind a fade, the Decouple press, two more guide
    /// lines, then driving off alone. The coaches must stay exactly where they were released.
    /// </summary>
    [Fact]
    public void Decoupling_is_played_from_the_missions_screen_as_the_guide_says_and_the_engine_drives_away_from_the_standing_coaches_to_the_reward()
    {
        using var host = ActivityRun.FromMissionsScreen(ActivityRun.DecouplingCard);
        var y = new Yard(host);
        var rake = customModeModules.wagons.ToList();
        var stop = EngineObject.FindObjectOfType<ShuntingManager>()!;
        var asked = new List<int>();
        // Subscribed before anything is driven, so a request made too early, or made twice, would
        // also end up in the list and spoil the comparison below.
        y.Loco.DecoupleRequested += asked.Add;
        y.StartEngine();

        ActivityRun.DriveToMarker(host, y.Loco, y.Throttle, y.Brake, Yard.Marker("DecouplingStopMarker").Position, paceKmh: 25);
        Assert.True(host.RunUntil(() => stop.stoped, 1f));
        Assert.False(y.Controls.ActiveSelf);
        Assert.True(y.Guide.dialogueScreen!.ActiveSelf);

        // She lines the train up behind a fade; the Decouple button only once the cover has gone.
        var decouple = host.FindWidget<Button>("YardCanvas/Decouple");
        Assert.Equal(YardMissions.Lines[YardMissions.DecouplingStop].Text, y.Say("OK"));
        // The game's own clock, read just after the answer, so the delay measured below does not
        // depend on how fast the test machine runs.
        float pressed = host.Context.Time.Time;
        Assert.Equal(8, y.Rig.previousIndex);
        // While the train is being lined up the view is held at index 8 and no camera button
        // works, so the player cannot look away from the cover.
        Assert.All(y.Rig.cameras, v => Assert.False(v.cameraChange!.Interactable));
        Assert.False(decouple.GameObject.ActiveSelf);
        Assert.True(host.RunUntil(() => decouple.GameObject.ActiveSelf, 2f));
        // The button must not appear before 0.75 s, while the cover could still be up; the span to
        // 0.9 leaves room for whole frames and for the polling.
        Assert.InRange(host.Context.Time.Time - pressed, 0.75f, 0.9f);
        Assert.Equal(ShuntingManager.YardPosition, y.Loco.PositionAlongRoute, 3);
        Assert.Equal(rake, y.Loco.ConnectedWagons.Cast<Wagon?>());
        Assert.Equal(YardMissions.Lines[YardMissions.DecoupleLine].Text, y.Say("OK"));

        // Decouple: every wagon of the rake is asked for, in order, and none stays on the engine.
        host.Click(decouple);
        // Eleven wagons give the indexes 0 to 10, each requested once and in rising order.
        Assert.Equal(Enumerable.Range(0, 11), asked);
        Assert.Empty(y.Loco.ConnectedWagons);
        Assert.All(rake, w => Assert.False(w!.IsCoupled));
        // Once uncoupled, the coaches have no engine to hold them; their hand brakes must be on
        // for them to stand still.
        Assert.All(rake, w => Assert.True(w!.HandBrake));
        Assert.False(decouple.GameObject.ActiveSelf);
        Assert.True(y.Controls.ActiveSelf);
        Assert.False(y.Loco.EmergencyBrake);
        // Letting go of the coaches does not take them out of the activity's wagon list.
        Assert.Equal(rake, customModeModules.wagons);
        // ToArray stores the positions as they are now; a lazy query would read them again at the
        // end and compare the coaches with themselves.
        var standing = rake.Select(w => w!.Transform.Position).ToArray();
        Assert.Equal(YardMissions.Lines[YardMissions.DecoupledLine].Text, y.Say("Next"));
        Assert.Equal(YardMissions.Lines[YardMissions.DriveAwayLine].Text, y.Say("Let's go"));
        Assert.True(stop.canExit);
        Assert.Equal(0, y.Rig.previousIndex);

        ActivityRun.DriveToMarker(host, y.Loco, y.Throttle, y.Brake, Yard.Marker("RoadEndMarker").Position, paceKmh: 20);
        Assert.True(host.RunUntil(() => y.Heading is not null, 3f));
        Assert.Equal(GameOverTrigger.CompletedHeading, y.Heading);
        Assert.Equal(YardMissions.Lines[YardMissions.BufferStopsLine].Text, y.Guide.characterDialogue!.Value);
        // The coaches never moved; the engine is well away from them.
        Assert.Equal(standing, rake.Select(w => w!.Transform.Position));
        // Measured from the first coach's front coupler, the end the engine left from, so the gap
        // is the distance really opened between them.
        Assert.True(y.Loco.DistanceM - rake[0]!.Slot.FrontCouplerM > 150);
        ActivityRun.BackToMenu(host);
    }
}

/// <summary>The yard activities' stops and volumes where a player gets it wrong, or the scene is short of a part.</summary>
public sealed class YardEdgeTests
{
    /// <summary>
    /// Hands the host to the caller, who must dispose it. That is why each test starts with "using
    /// var _ = host".
    /// </summary>
    private static (HeadlessHost Host, YardTests.Yard Yard) Start(int mission)
    {
        var host = ActivityRun.Start(GameEntry.MumbaiBuildIndex, mission);
        var y = new YardTests.Yard(host);
        y.StartEngine();
        return (host, y);
    }

    /// <summary>
    /// Places the train a short way before the marker instead of driving the whole route, then
    /// brings it to a stand there. Pace and start are both 6 km/h, so it has no need to speed up
    /// first.
    /// </summary>
    private static void HaltAt(YardTests.Yard y, string marker)
    {
        ActivityRun.RollUpTo(y.Host, y.Loco, y.Throttle, YardTests.Yard.Marker(marker).Position, MumbaiRoute.ArrivalRoute, 6);
        ActivityRun.DriveToMarker(y.Host, y.Loco, y.Throttle, y.Brake, YardTests.Yard.Marker(marker).Position, paceKmh: 6);
    }

    /// <summary>
    /// Both stops are expected to fail with the same heading and description, so the constants of
    /// ShuntingTrigger serve for the decoupling mission too.
    /// </summary>
    [Theory]
    [InlineData(YardMissions.ShuntingMission, "ShuntingStopMarker")]
    [InlineData(YardMissions.DecouplingMission, "DecouplingStopMarker")]
    public void Running_through_a_yard_stop_without_halting_fails_the_activity(int mission, string marker)
    {
        var (host, y) = Start(mission);
        using var _ = host;
        ActivityRun.RollUpTo(host, y.Loco, y.Throttle, YardTests.Yard.Marker(marker).Position, MumbaiRoute.ArrivalRoute, 12);
        Assert.True(host.RunUntil(() => y.Heading is not null, 30f), $"{ActivityRun.Ahead(y.Loco, YardTests.Yard.Marker(marker).Position):0} m from the marker at {y.Loco.SpeedKmh:0} km/h");
        Assert.Equal((ShuntingTrigger.FailedHeading, ShuntingTrigger.FailedDescription), (y.Heading, GameOverManager.instance!.description!.Value));
        Assert.InRange(GameOverManager.instance.coin, GameOverTrigger.LoseMinCoins, GameOverTrigger.LoseMaxCoins);
        // Nothing of the stop's own work was done.
        Assert.Same(y.Loco, customModeModules.currentLoco);
        // A search that finds nothing returns null, and null does not match the property pattern.
        // The check therefore holds in a mission that has only one of the two stops.
        Assert.False(EngineObject.FindObjectOfType<ShuntingTrigger>() is { isStopped: true } || EngineObject.FindObjectOfType<ShuntingManager>() is { stoped: true });
    }

    [Fact]
    public void A_train_still_creeping_at_the_decoupling_stop_is_not_explained_until_it_stands_and_then_only_once()
    {
        var (host, y) = Start(YardMissions.DecouplingMission);
        using var _ = host;
        var stop = EngineObject.FindObjectOfType<ShuntingManager>()!;
        var marker = YardTests.Yard.Marker("DecouplingStopMarker").Position;
        ActivityRun.RollUpTo(host, y.Loco, y.Throttle, marker, MumbaiRoute.ArrivalRoute, 6);
        Assert.True(host.RunUntil(() => ActivityRun.Ahead(y.Loco, marker) < 9, 30f));
        // Slows the train to a creep within 9 m of the marker. The speed is checked after two
        // seconds, so the "not stopped" result really concerns a moving train.
        host.DragSlider(y.Throttle, 0.5f, frames: 2);
        host.Run(2f);
        Assert.True(y.Loco.SpeedKmh > 0f);
        Assert.False(stop.stoped);
        Assert.True(y.Controls.ActiveSelf);
        Assert.Null(y.Heading);

        host.PointerDownOn(y.Brake);
        Assert.True(host.RunUntil(() => stop.stoped, 10f));
        host.PointerUpOn(y.Brake);
        Assert.False(y.Controls.ActiveSelf);
        host.Run(1f);
        Assert.Equal(YardMissions.Lines[YardMissions.DecouplingStop].Text, y.Guide.characterDialogue!.Value);
        Assert.Equal(YardMissions.Lines[YardMissions.DecouplingStop].Text, y.Say("OK"));
        // Standing on in the stop does not start the explanation again.
        host.Run(3f);
        // The answer took the guide on to the decouple line. Had the stop started over while the
        // train stood there, the earlier line would be showing again.
        Assert.Equal(YardMissions.Lines[YardMissions.DecoupleLine].Text, y.Guide.characterDialogue.Value);
        Assert.Null(y.Heading);
    }

    /// <summary>
    /// Takes one component away from the shunter and checks what still works: the locomotive
    /// changes over, but the guide's next line and the move of the cameras are left out.
    /// </summary>
    [Fact]
    public void A_shunter_without_its_control_component_still_takes_over_with_the_warning_and_no_line_and_the_cameras_stay()
    {
        var (host, y) = Start(YardMissions.ShuntingMission);
        using var _ = host;
        var stop = EngineObject.FindObjectOfType<ShuntingTrigger>()!;
        var shunter = stop.Wds6!;
        // Found through its interface, then cast to Component because Destroy works on engine
        // objects. The step that follows lets the removal take effect before the stop needs the
        // component.
        EngineObject.Destroy((Component)shunter.GetComponent<ILocomotiveControls>()!);
        host.Step();
        HaltAt(y, "ShuntingStopMarker");
        Assert.True(host.RunUntil(() => stop.isStopped, 1f));
        y.Say("Next");
        var orbit = y.Rig.cameras[0].camera!.GetComponent<Mainline.Sdks.OrbitCamera>()!;
        Assert.Same(y.Loco.Transform, orbit.target);
        Assert.Equal(YardMissions.Lines[YardMissions.TakeOverLine].Text, y.Say("Take Over"));
        host.Run(1f);
        Assert.Same(shunter, customModeModules.currentLoco);
        Assert.True(host.Log.Contains(customModeModules.NoControlWarning, LogLevel.Warning));
        Assert.NotEqual(YardMissions.Lines[ShuntingTrigger.SwapLine].Text, y.Guide.characterDialogue!.Value);
        // The orbit camera was seen on the first engine before the take-over and must still be on
        // it, although currentLoco has already changed.
        Assert.Same(y.Loco.Transform, orbit.target);
        Assert.All(y.Rig.cameras, v => Assert.Equal(v.masterCamer ? v.cameraPosition is not null : true, v.cameraChange!.Interactable));
    }

    /// <summary>
    /// Tries the coupling volume three ways: with a plain box, with the shunter's first entry, and
    /// with the shunter entering again. Only the second may change who holds the rake.
    /// </summary>
    [Fact]
    public void Only_the_shunter_couples_and_only_on_its_first_entry_into_the_coupling_volume()
    {
        var (host, y) = Start(YardMissions.ShuntingMission);
        using var _ = host;
        var stop = EngineObject.FindObjectOfType<ShuntingTrigger>()!;
        var shunter = stop.Wds6!;
        // The search includes inactive objects because the volume only has to be active once the
        // shunter has taken over, which is checked after the three answers.
        var coupling = EngineObject.FindObjectOfType<ShuntCoupller>(includeInactive: true)!;
        var cover = host.FindWidget<CanvasGroup>("CouplingCoverCanvas/CouplingCover");
        var rake = customModeModules.wagons.ToList();
        HaltAt(y, "ShuntingStopMarker");
        y.Say("Next");
        y.Say("Take Over");
        y.Say("Start Engine");
        Assert.True(coupling.GameObject.ActiveInHierarchy);

        // Something that is not a locomotive goes through the volume: no cover, no coupling.
        var stray = new GameObject("Trolley");
        // The box starts 40 m above the volume and is moved in after a step, so that it enters
        // from outside instead of first appearing within.
        stray.Transform.Position = coupling.Transform.Position + new System.Numerics.Vector3(0, 40, 0);
        stray.AddComponent<BoxCollider>(b => b.Size = new System.Numerics.Vector3(2, 2, 2));
        host.Step();
        stray.Transform.Position = coupling.Transform.Position;
        host.Run(1f);
        // check is the volume's mark of having been used. If the box set it, the shunter's own
        // entry would no longer count as the first.
        Assert.False(coupling.check);
        Assert.Equal(0f, cover.Alpha);
        EngineObject.Destroy(stray);

        host.DragSlider(y.ShunterThrottle, -8, frames: 3);
        Assert.True(host.RunUntil(() => y.Guide.characterDialogue!.Value == YardMissions.Lines[ShuntCoupller.CoupledLine].Text && cover.Alpha == 0f, 150f));
        Assert.Equal(rake, shunter.ConnectedWagons.Cast<Wagon?>());

        // Out of the volume and back in: the rake stays as it is.
        var asked = new List<int>();
        // Listens only from here, after the coupling, so the list shows just what the second entry
        // asks for.
        shunter.DecoupleRequested += asked.Add;
        var route = shunter.Route!;
        double at = shunter.DistanceM;
        // 40 m further along the route takes the shunter out of the volume, and the three steps
        // let that register. Going back to the stored distance then makes a true second entry.
        shunter.PlaceOn(route, at + 40);
        host.Step(3);
        shunter.PlaceOn(route, at);
        host.Run(1.5f);
        Assert.Empty(asked);
        // After 1.5 s a second coupling would have shown itself in a raised cover, a decouple
        // request or a changed rake, so each of these is checked.
        Assert.Equal(0f, cover.Alpha);
        Assert.Equal(rake, shunter.ConnectedWagons.Cast<Wagon?>());
        Assert.Equal(YardMissions.Lines[ShuntCoupller.CoupledLine].Text, y.Guide.characterDialogue!.Value);
        Assert.Null(y.Heading);
    }
}
