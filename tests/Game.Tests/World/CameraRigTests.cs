/*
 * Checks the camera rig of the driving scene: which vehicle carries a view, how the master camera
 * moves, and which buttons, keys and sticks may change the view. RigFixture.Start builds the rig,
 * after running an optional action that sets the train's make-up in CustomModeSelectionApi, and
 * the tests then act through its Controller, Rig, Master and Host. Controller.previousIndex is the
 * index of the view now shown, despite its name. The last test uses the real route scene instead,
 * to compare the screen areas of camera and driving controls.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Sdks;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.World;

public sealed class CameraRigTests
{
    /// <summary>
    /// Compares by distance, because glides and rotations leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    /// <summary>
    /// The numbers are indices into wagons, which leaves out the locomotive. Nine coaches between
    /// two generator cars make 11 vehicles, 0 to 10, so the doors ride 9 and the rear view 10;
    /// eight coaches alone end at 7.
    /// </summary>
    [Theory]
    // Quick play: generator car, nine coaches, generator car: doors on the ninth coach, rear on the generator car.
    [InlineData(9, true, 9, 10)]
    // Eight coaches alone: doors on the seventh, rear on the eighth.
    [InlineData(8, false, 6, 7)]
    public void Door_views_ride_the_second_to_last_vehicle_and_the_rear_view_the_last(int coaches, bool generator, int doorCar, int rearCar)
    {
        using var f = RigFixture.Start(() => { CustomModeSelectionApi.coachLimit = coaches; CustomModeSelectionApi.GeneratorCarAvailable = generator; });
        var w = customModeModules.wagons;
        foreach (var (type, car, child) in new[] { (CameraType.DOORVIEW, doorCar, "doorview"), (CameraType.DOORVIEWRIGHT, doorCar, "doorviewR"), (CameraType.REVERSE, rearCar, "reverse") })
        {
            f.Controller.SwitchCamera(f.IndexOf(type));
            // The camera is attached to the anchor at once, but its position only matches after
            // the glide, hence the two seconds before the next check.
            Assert.Same(w[car]!.Transform.Find(child), f.Master.Parent);
            f.Host.Run(2f);
            Near(w[car]!.Transform.Find(child)!.Position, f.Master.Position);
        }
    }

    [Fact]
    public void A_locomotive_running_alone_carries_the_door_and_rear_views_itself_and_every_view_can_be_picked()
    {
        using var f = RigFixture.Start(() => CustomModeSelectionApi.onlyLoco = true);
        var loco = customModeModules.currentLoco!.Transform;
        Assert.Same(loco.Find("reverse"), f.Controller.cameras[f.IndexOf(CameraType.REVERSE)].cameraPosition);
        Assert.Same(loco.Find("doorview"), f.Controller.cameras[f.IndexOf(CameraType.DOORVIEW)].cameraPosition);
        // With no wagons, a view left without an anchor would have its button greyed out, so this
        // covers the views not named above.
        Assert.All(f.Controller.cameras, v => Assert.True(v.cameraChange!.Interactable, v.cameraName));
    }

    [Fact]
    public void The_master_camera_glides_from_just_above_the_anchor_onto_it_and_again_when_the_view_is_picked_again()
    {
        using var f = RigFixture.Start();
        int front = f.IndexOf(CameraType.FRONT);
        var raised = new List<(GameObject?, CameraType)>();
        // A named local function, so that the same handler can be removed from the static event
        // further down.
        void Listen(GameObject? go, CameraType t) => raised.Add((go, t));
        CameraController.getActiveCamera += Listen;
        f.Controller.SwitchCamera(front);
        Near(CameraController.GlideStartOffset, f.Master.LocalPosition);
        f.Host.Run(0.7f);
        var halfway = f.Master.LocalPosition;
        // Strictly between both ends, which rules out a jump as well as a camera that never left
        // its start. After 1.5 s in total it rests on the anchor.
        Assert.True(halfway.Length() is > 0.01f and < 1.4f, $"halfway at {halfway}");
        f.Host.Run(0.8f);
        Near(Vector3.Zero, f.Master.LocalPosition);
        Assert.True(MathUtil.Angle(Quaternion.Identity, f.Master.LocalRotation) < 0.01f);

        f.Host.Click(f.Controller.cameras[front].cameraChange!);
        Assert.True(f.Master.LocalPosition.Length() > 1f, "picked again, it glides again");
        // Once removed, the listener must miss the switch to view 1, so the list holds two
        // entries: the first switch and the second pick of the same view.
        CameraController.getActiveCamera -= Listen;
        f.Controller.SwitchCamera(1);
        Assert.Equal(new[] { (f.Rig.MasterCamera, CameraType.FRONT), (f.Rig.MasterCamera, CameraType.FRONT) }, raised.Select(r => (r.Item1!, r.Item2)));
    }

    [Fact]
    public void A_view_without_the_master_camera_leaves_it_where_it_was_and_switches_it_off()
    {
        using var f = RigFixture.Start();
        f.Controller.SwitchCamera(f.IndexOf(CameraType.CABIN));
        // Lets the glide end first; otherwise the local position noted below would still be
        // changing.
        f.Host.Run(2f);
        var parent = f.Master.Parent;
        var local = f.Master.LocalPosition;
        foreach (var type in new[] { CameraType.ORBIT, CameraType.DYNAMICCAMERA })
        {
            f.Controller.SwitchCamera(f.IndexOf(type));
            f.Host.Run(1f);
            Assert.Same(parent, f.Master.Parent);
            Near(local, f.Master.LocalPosition);
            Assert.False(f.Rig.MasterCamera.ActiveSelf);
            Assert.True(f.Controller.cameras[f.IndexOf(type)].camera!.ActiveSelf);
            // Exactly one camera draws.
            Assert.Single(Camera.AllCameras());
        }
    }

    [Fact]
    public void The_selected_view_is_tinted_amber_and_named_and_its_own_controls_show()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        // Goes through the views in turn and compares all the buttons each time, so a tint left
        // behind by the view before would show.
        for (int i = 0; i < c.cameras.Length; i++)
        {
            c.SwitchCamera(i);
            for (int k = 0; k < c.cameras.Length; k++)
                Assert.Equal(k == i ? CameraController.SelectedTint : CameraController.UnselectedTint, c.cameras[k].cameraChange!.TargetGraphic!.Color);
            Assert.Equal(c.cameras[i].cameraName, c.cameraName!.Value);
            Assert.Equal(c.cameras[i].canChangePos, c.previous!.ActiveSelf);
            Assert.Equal(c.cameras[i].canChangePos, c.next!.ActiveSelf);
            Assert.Equal(c.cameras[i].cameraType == CameraType.DYNAMICCAMERA, c.dynamicCameraSwitch!.GameObject.ActiveSelf);
        }
        // Only the orbit view steps along the train.
        Assert.Equal(new[] { CameraType.ORBIT }, c.cameras.Where(v => v.canChangePos).Select(v => v.cameraType));
        // The camera button hides the list and brings it back.
        var toggle = f.Rig.Canvas.Transform.Find("CameraListToggle")!.GetComponent<Button>()!;
        f.Host.Click(toggle);
        Assert.False(c.cameraList!.ActiveSelf);
        f.Host.Click(toggle);
        Assert.True(c.cameraList.ActiveSelf);
    }

    /// <summary>
    /// Two coaches and no generator car give a train of three: index 0 is the locomotive and index
    /// n is wagons[n - 1]. Five clicks therefore stop at index 2, which is wagons[1].
    /// </summary>
    [Fact]
    public void The_vehicle_steps_move_the_orbit_target_along_the_train_and_never_past_either_end()
    {
        using var f = RigFixture.Start(() => { CustomModeSelectionApi.coachLimit = 2; CustomModeSelectionApi.GeneratorCarAvailable = false; });
        var orbit = f.Rig.OrbitView.GetComponent<OrbitCamera>()!;
        var next = f.Controller.next!.GetComponent<Button>()!;
        var back = f.Controller.previous!.GetComponent<Button>()!;
        var train = f.Rig.Stepper.Train;
        Assert.Equal(3, train.Count);
        Assert.Same(customModeModules.currentLoco!.Transform, orbit.target);
        Assert.False(back.Interactable);
        for (int i = 0; i < 5; i++) f.Host.Click(next);
        Assert.Equal(2, f.Rig.Stepper.currentIndex);
        Assert.Same(customModeModules.wagons[1]!.Transform, orbit.target);
        Assert.False(next.Interactable);
        Assert.True(back.Interactable);
        // A step past the end does nothing, even when asked for directly.
        f.Rig.Stepper.StepForward();
        Assert.Equal(2, f.Rig.Stepper.currentIndex);
        // Five steps from index 2 reach 0 after two; the other three must do nothing.
        for (int i = 0; i < 5; i++) f.Rig.Stepper.StepBack();
        Assert.Equal(0, f.Rig.Stepper.currentIndex);
        Assert.Same(customModeModules.currentLoco!.Transform, orbit.target);
    }

    [Fact]
    public void Circling_a_coach_from_close_the_orbit_camera_stays_out_of_the_coach_behind()
    {
        using var f = RigFixture.Start();
        var orbit = f.Rig.OrbitView.GetComponent<OrbitCamera>()!;
        // Train counts the locomotive as 0, so four steps lead to the fourth wagon, which has
        // vehicles on both sides.
        for (int i = 0; i < 4; i++) f.Rig.Stepper.StepForward();
        // Places the camera low, straight behind the coach and as near as allowed, where the next
        // coach is in its way.
        orbit.Yaw = 0f;
        orbit.Pitch = 2f;
        orbit.Distance = orbit.MinDistance;
        f.Host.Run(2f);
        var eye = f.Rig.OrbitView.Transform.Position;
        // Out of the coach it circles, and out of the one behind it.
        foreach (var w in customModeModules.wagons)
        {
            var box = w!.GetComponent<BoxCollider>()!;
            // For an eye inside a box the closest point is the eye itself and the distance 0, so
            // one limit catches both inside and too near.
            Assert.True(Vector3.Distance(box.ClosestPoint(eye), eye) > 0.3f, $"in or against {w.GameObject.Name} at {eye}");
        }
        // The camera must also stay more than 10 units behind the coach's centre, so being pulled
        // in close to the target does not pass.
        Assert.True(eye.Z < f.Rig.Stepper.Train[4].Transform.Position.Z - 10f);
    }

    /// <summary>
    /// The only vehicle is both the first and the last, so neither direction has a step left.
    /// </summary>
    [Fact]
    public void With_a_locomotive_alone_both_step_buttons_are_off()
    {
        using var f = RigFixture.Start(() => CustomModeSelectionApi.onlyLoco = true);
        Assert.Single(f.Rig.Stepper.Train);
        Assert.False(f.Controller.next!.GetComponent<Button>()!.Interactable);
        Assert.False(f.Controller.previous!.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Activities_lock_and_unlock_the_view_buttons()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        // The second argument locks the list: the view changes to 8 and all the buttons go off,
        // the one for view 8 included.
        c.ChangeCamera(8, true);
        Assert.Equal(8, c.previousIndex);
        Assert.Equal(CameraType.SIDEVIEW, c.ActiveView!.cameraType);
        Assert.All(c.cameras, v => Assert.False(v.cameraChange!.Interactable));
        // A click on a locked button changes nothing.
        f.Host.Click(c.cameras[1].cameraChange!);
        Assert.Equal(8, c.previousIndex);

        c.ChangeCamera(0, false);
        Assert.Equal(0, c.previousIndex);
        Assert.All(c.cameras, v => Assert.True(v.cameraChange!.Interactable));
        // The list is exact: the views it names become selectable and the others, here 2 and 8
        // upward, are locked.
        c.EnableSelectedCamera(new[] { 0, 1, 3, 4, 5, 6, 7 });
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 6, 7 }, Enumerable.Range(0, c.cameras.Length).Where(i => c.cameras[i].cameraChange!.Interactable));
        // An empty list locks all the views but does not change the one shown.
        c.EnableSelectedCamera(Array.Empty<int>());
        Assert.All(c.cameras, v => Assert.False(v.cameraChange!.Interactable));
        Assert.Equal(0, c.previousIndex);
    }

    [Fact]
    public void A_master_view_the_train_gives_no_anchor_is_greyed_out_and_cannot_be_shown()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        // A locomotive model without a station-view point.
        int rear = f.IndexOf(CameraType.STATIONVIEW);
        // Clearing the anchor has no effect on the button by itself; CameraSetup has to run again
        // to grey it out.
        c.cameras[rear].cameraPosition = null;
        c.CameraSetup();
        Assert.False(c.cameras[rear].cameraChange!.Interactable);
        // Unlocking all the buttons must not bring back a view that has no anchor.
        c.EnableAllCameraButton();
        Assert.False(c.cameras[rear].cameraChange!.Interactable);
        // A direct call gets past the greyed button, so the controller refuses by itself: it stays
        // on view 0 and logs a warning.
        c.SwitchCamera(rear);
        Assert.Equal(0, c.previousIndex);
        Assert.True(f.Host.Log.Contains($"Camera view {rear} (STATIONVIEW) has no anchor on this train", LogLevel.Warning));
        // An index outside the list is ignored without an exception.
        c.SwitchCamera(99);
        Assert.Equal(0, c.previousIndex);
    }

    [Fact]
    public void Touch_permissions_follow_master_views_and_stay_as_they_were_for_the_others()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        var touch = c.touchCameraController!;
        int side = f.IndexOf(CameraType.SIDEVIEW);
        // Taken away by hand, so that the side view differs from the cabin view and a permission
        // carried over can be told from a new one.
        c.cameras[side].canTouch = false;
        c.SwitchCamera(side);
        Assert.False(touch.canRotate || touch.canZoom);
        // The orbit view does not use the master camera, so both permissions stay off as the side
        // view left them. After the cabin view, the dynamic view keeps them on in the same way.
        c.SwitchCamera(f.IndexOf(CameraType.ORBIT));
        Assert.False(touch.canRotate || touch.canZoom);
        c.SwitchCamera(f.IndexOf(CameraType.CABIN));
        Assert.True(touch.canRotate && touch.canZoom);
        c.SwitchCamera(f.IndexOf(CameraType.DYNAMICCAMERA));
        Assert.True(touch.canRotate && touch.canZoom);
    }

    [Fact]
    public void The_new_angle_button_asks_the_locomotives_director_for_another_shot()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        Assert.Same(customModeModules.currentLoco!.GetComponent<DynamicCamera.DynamicCameraController>(), c.DynamicCameraController);
        c.SwitchCamera(f.IndexOf(CameraType.DYNAMICCAMERA));
        f.Host.Step();
        var cinema = f.Rig.DynamicCameraObject.Transform;
        var shots = new HashSet<Vector3>();
        // A shot may come up again, so six presses need only three different positions. The
        // position is read right after the click, which a slow glide would not satisfy.
        for (int i = 0; i < 6; i++)
        {
            f.Host.Click(c.dynamicCameraSwitch!);
            shots.Add(cinema.Position);
        }
        Assert.True(shots.Count >= 3, "each press cuts to another angle");
    }

    [Fact]
    public void Keys_and_shoulder_buttons_pick_and_cycle_the_views_the_list_allows()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        // Digit keys are one ahead of the index: 3 picks view 2, and 0 stands for the tenth, view
        // 9.
        f.Host.PressKey(KeyCode.Alpha3);
        Assert.Equal(2, c.previousIndex);
        f.Host.PressKey(KeyCode.Alpha0);
        Assert.Equal(9, c.previousIndex);
        f.Host.PressKey(KeyCode.C);
        Assert.Equal(10, c.previousIndex);
        // View 10 is the last, so the next step wraps round to 0; with Shift held the same key
        // goes back from 0 to 10.
        f.Host.PressKey(KeyCode.C);
        Assert.Equal(0, c.previousIndex);
        f.Host.KeyDown(KeyCode.LeftShift);
        f.Host.PressKey(KeyCode.C);
        f.Host.KeyUp(KeyCode.LeftShift);
        Assert.Equal(10, c.previousIndex);
        f.Host.PressKey(KeyCode.GamepadRightShoulder);
        Assert.Equal(0, c.previousIndex);

        // Locked views stay locked to the keys; cycling skips them.
        c.EnableSelectedCamera(new[] { 0, 4 });
        f.Host.PressKey(KeyCode.Alpha2);
        Assert.Equal(0, c.previousIndex);
        f.Host.PressKey(KeyCode.GamepadRightShoulder);
        Assert.Equal(4, c.previousIndex);
        f.Host.PressKey(KeyCode.GamepadLeftShoulder);
        Assert.Equal(0, c.previousIndex);

        // Paused, nothing switches.
        c.EnableAllCameraButton();
        Time.TimeScale = 0f;
        f.Host.PressKey(KeyCode.Alpha5);
        Assert.Equal(0, c.previousIndex);
    }

    [Fact]
    public void The_right_stick_looks_round_the_cab_within_its_limits_and_circles_the_orbit_view()
    {
        using var f = RigFixture.Start();
        var c = f.Controller;
        var orbit = f.Rig.OrbitView.GetComponent<OrbitCamera>()!;
        float yaw = orbit.Yaw;
        // Axis 4 turns sideways and axis 5 tilts. The value is held until set again, so it still
        // acts after the switch to the cab.
        f.Host.Input.SetAxis(4, 1f);
        f.Host.Run(0.5f);
        Assert.True(orbit.Yaw > yaw + 30f);

        c.SwitchCamera(f.IndexOf(CameraType.CABIN));
        f.Host.Run(2f);
        var touch = c.touchCameraController!;
        // Exact equality works because two seconds of full stick run into the limit, and the
        // rotation is held at that value.
        Assert.Equal(touch.maxYRotation, touch.currentRotation.Y);
        // Released before the tilt is tried, so that only one axis acts in the second part.
        f.Host.Input.SetAxis(4, 0f);
        f.Host.Input.SetAxis(5, 1f);
        f.Host.Run(2f);
        Assert.Equal(touch.minXRotation, touch.currentRotation.X);
        f.Host.Input.SetAxis(5, 0f);
        // The look is kept relative to the cab: the camera still rides its anchor.
        var anchor = c.ActiveView!.cameraPosition!;
        // The anchor's rotation comes first and the look is applied within it, so the result
        // follows the cab when the train turns.
        var expected = anchor.Rotation * MathUtil.FromEulerDegrees(touch.currentRotation);
        Assert.True(MathUtil.Angle(expected, f.Master.Rotation) < 0.1f);
    }

    [Fact]
    public void On_the_driving_screen_the_camera_controls_read_in_full_and_cover_none_of_the_driving_controls()
    {
        using var host = new HeadlessHost();
        GameEntry.Register(host.Context, new GameLaunch());
        host.LoadScene(Mainline.Game.Authoring.Routes.BlyRoute.SceneName);
        // With the engine running the driving controls are up.
        host.FindWidget<Button>("DrivingCanvas/EngineStart/StartEngine").OnClick.Invoke();
        // The controls do not appear at once after the engine starts; five seconds is the longest
        // wait before the test fails.
        Assert.True(host.RunUntil(() => GameObject.Find("DrivingControls") is not null, 5f));
        var rig = CameraController.instance!;
        // Every view shows its own controls in turn: check each state.
        var canvas = GameObject.Find("CameraCanvas")!.Transform;
        var mine = new[] { "CameraList", "CameraListToggle", "CameraName", "PreviousVehicle", "NextVehicle", "NewAngle" };
        var names = new[] { "Speedometer", "BrakingAid", "Throttle", "Brake", "Horn", "Headlight", "ControlOpacity" };
        var theirs = host.Context.Objects.All.Where(g => names.Contains(g.Name) && g.Transform is RectTransform).Select(g => (RectTransform)g.Transform).ToList();
        // Guards the overlap check: a driving control that was renamed or is missing would
        // otherwise be left out without notice.
        Assert.Equal(names.Length, theirs.Count);
        foreach (var view in new[] { 0, 9 })
        {
            rig.SwitchCamera(view);
            host.Step();
            // Brings the layout up to date.
            host.ScreenPointOf((RectTransform)canvas);
            foreach (var name in mine)
            {
                var rt = (RectTransform)canvas.FindDeep(name)!;
                // Controls that the current view hides take up no screen space and may lie over
                // others.
                if (!rt.GameObject.ActiveInHierarchy) continue;
                foreach (var other in theirs)
                {
                    var overlap = rt.ScreenRect.Intersect(other.ScreenRect);
                    // An overlap needs both a width and a height above zero, so controls whose
                    // edges just touch are accepted.
                    Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"{name} covers {other.GameObject.Name} in view {view}");
                }
            }
        }
        foreach (var text in canvas.GameObject.GetComponentsInChildren<Text>())
        {
            if (text.Value.Length == 0) continue;
            // Half a unit of slack allows for rounding in the text measurement.
            Assert.True(text.PreferredWidth <= text.RectTransform.Rect.Width + 0.5f, $"\"{text.Value}\" does not fit its box");
        }
    }
}
