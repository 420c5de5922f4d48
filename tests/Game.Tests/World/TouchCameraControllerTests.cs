/*
 * Feeds drags, touches and wheel turns to a TouchCameraController through the host's input and
 * checks the rotation and field of view that follow. The test class is created anew for each test,
 * so each starts with a fresh host, a camera under a turned anchor and one button on a canvas.
 * Input takes effect only when the host steps, which Fingers and Lift do for each frame they
 * describe.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Game.Tests.World;

public sealed class TouchCameraControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly TouchCameraController _touch;
    private readonly Camera _cam;
    private readonly Transform _anchor;
    private readonly Button _button;

    public TouchCameraControllerTests()
    {
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
        // The anchor on a train heading south: limits hold round the anchor, not the world.
        _anchor = new GameObject("Anchor").Transform;
        _anchor.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        var go = GameObject.Create("Master", _anchor);
        _cam = go.AddComponent<Camera>();
        // The zoom sums in the tests start from these 55 degrees.
        _cam.FieldOfView = 55f;
        _touch = go.AddComponent<TouchCameraController>();
        var canvas = UI.CreateCanvas("Canvas");
        _button = UI.CreateButton("Button", canvas.Transform, new Vector2(-700, -300), new Vector2(300, 200));
        // Runs one frame with everything in place before a test sends input.
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Plays one frame of touches. At is the position after the move, and a finger's place in the
    /// list is its touch id, so calls that describe one gesture must keep the fingers in the same
    /// order.
    /// </summary>
    private void Fingers(params (Vector2 At, Vector2 Moved)[] fingers)
    {
        var touches = fingers.Select((f, i) => new Touch(i, f.At, f.Moved, f.Moved == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved)).ToArray();
        _host.Input.SetTouches(touches);
        _host.Step();
    }

    private void Lift()
    {
        // A frame with no touches at all is what lets the controller see that the gesture has
        // ended.
        _host.Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        _host.Step();
    }

    [Fact]
    public void A_drag_turns_the_camera_round_its_anchor_within_the_pitch_and_yaw_limits()
    {
        _host.Drag(new Vector2(1000, 500), new Vector2(900, 600));
        // 0.2 degrees a pixel: up 100 px pitches 20 down, left 100 px yaws 20 right.
        Assert.Equal(20f, _touch.currentRotation.X, 2);
        Assert.Equal(20f, _touch.currentRotation.Y, 2);
        // The world heading is the anchor's 180 degrees plus the 20 of yaw, while currentRotation
        // holds only the part relative to the anchor.
        Assert.Equal(200f, _touch.Transform.EulerAngles.Y, 1);
        // At 0.2 degrees a pixel, 1400 px left and 900 px up would add 280 of yaw and 180 of
        // pitch, so the limits of 90 and 45 must cut both.
        _host.Drag(new Vector2(1500, 100), new Vector2(100, 1000));
        Assert.Equal(new Vector3(45f, 90f, 0f), _touch.currentRotation);
        // Facing south plus the yaw limit: the camera looks west, never behind the train.
        Assert.Equal(270f, _touch.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_does_not_turn_the_camera_even_once_it_leaves_it()
    {
        var from = _host.ScreenPointOf(_button);
        // The drag runs 600 by 400 px, enough to leave the 300 by 200 button, so where it began
        // must decide and not where the finger is now.
        _host.Drag(from, from + new Vector2(600, 400));
        Assert.Equal(Vector3.Zero, _touch.currentRotation);
    }

    [Fact]
    public void Spreading_two_fingers_narrows_the_view_within_its_limits_and_never_turns_it()
    {
        // The first frame only sets the fingers down 200 px apart. The second has them 300 px
        // apart, and 100 px at 0.1 degrees a pixel takes 55 down to 45.
        Fingers((new Vector2(800, 500), Vector2.Zero), (new Vector2(1000, 500), Vector2.Zero));
        Fingers((new Vector2(750, 500), new Vector2(-50, 0)), (new Vector2(1050, 500), new Vector2(50, 0)));
        Assert.Equal(45f, _cam.FieldOfView, 3);
        Assert.False(_touch.canRotate);
        // Ten more spreads of 100 px would take off far more than the 45 degrees left, so the
        // result has to stop at minFOV.
        for (int i = 0; i < 10; i++) Fingers((new Vector2(750 - 50 * i, 500), new Vector2(-50, 0)), (new Vector2(1050 + 50 * i, 500), new Vector2(50, 0)));
        Assert.Equal(_touch.minFOV, _cam.FieldOfView);
        // Pinching together widens it, up to the limit.
        for (int i = 0; i < 30; i++) Fingers((new Vector2(500, 500), new Vector2(40, 0)), (new Vector2(1300, 500), new Vector2(-40, 0)));
        Assert.Equal(_touch.maxFOV, _cam.FieldOfView);
        Assert.Equal(Vector3.Zero, _touch.currentRotation);
        Lift();
        Assert.True(_touch.canRotate, "turning comes back once the pinch is over");
    }

    [Fact]
    public void Three_fingers_neither_zoom_nor_turn()
    {
        // The movements would both spread or close a pair and turn the view if any one or two of
        // the fingers were followed. The second frame carries each finger on from the first.
        Fingers((new Vector2(800, 500), new Vector2(30, 30)), (new Vector2(1000, 500), new Vector2(-30, 0)), (new Vector2(1200, 500), new Vector2(0, 40)));
        Fingers((new Vector2(830, 530), new Vector2(30, 30)), (new Vector2(970, 500), new Vector2(-30, 0)), (new Vector2(1200, 540), new Vector2(0, 40)));
        Assert.Equal(55f, _cam.FieldOfView);
        Assert.Equal(Vector3.Zero, _touch.currentRotation);
    }

    [Fact]
    public void A_view_that_switches_turning_off_after_a_pinch_keeps_it_off()
    {
        Fingers((new Vector2(800, 500), Vector2.Zero), (new Vector2(1000, 500), Vector2.Zero));
        Fingers((new Vector2(790, 500), new Vector2(-10, 0)), (new Vector2(1010, 500), new Vector2(10, 0)));
        Lift();
        // The end of a pinch gives turning back, so switching it off comes after the lift. The
        // drag that follows shows that the finished pinch does not give it back a second time.
        _touch.SetRotationEnabled(false);
        _host.Drag(new Vector2(1000, 500), new Vector2(600, 700));
        Assert.False(_touch.canRotate);
        Assert.Equal(Vector3.Zero, _touch.currentRotation);
    }

    [Fact]
    public void The_wheel_zooms_like_a_pinch_and_each_view_starts_at_its_own_field_of_view()
    {
        _host.Input.SetPointerPosition(new Vector2(960, 540));
        _host.Input.AddWheel(2f);
        _host.Step();
        // Each wheel unit counts as 40 px at the pinch's 0.1 degrees a pixel, or 4 degrees, so two
        // units take 55 to 47.
        Assert.Equal(55f - 2 * 40f * 0.1f, _cam.FieldOfView, 3);
        _touch.ResetView();
        Assert.Equal(_touch.defaultFOV, _cam.FieldOfView);
    }
}
