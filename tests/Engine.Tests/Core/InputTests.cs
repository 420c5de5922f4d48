/*
 * Tests how raw pointer, wheel, key and touch events become the state that Input reports for a
 * frame. Events go to the host or its Input object, Step turns them into one frame's state, and
 * the static Input class is then queried. Checks therefore come after a Step, since edges such as
 * GetKeyDown belong to a frame. Each test has its own host.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_left_button_is_finger_zero_through_begin_move_stay_and_end()
    {
        var a = new Vector2(100, 200);
        var b = new Vector2(130, 180);
        // One entry per frame. The release frame still has a touch, with phase Ended, and the next
        // has none. Delta is the move since the frame before: (30, -20) in the second.
        var frames = new (Vector2 Pos, bool Pressed, TouchPhase? Phase, Vector2 Delta)[]
        {
            (a, true, TouchPhase.Began, Vector2.Zero),
            (b, true, TouchPhase.Moved, b - a),
            (b, true, TouchPhase.Stationary, Vector2.Zero),
            (b, false, TouchPhase.Ended, Vector2.Zero),
            (b, false, null, Vector2.Zero),
        };
        foreach (var (pos, pressed, phase, delta) in frames)
        {
            _host.Pointer(pos, pressed);
            _host.Step();
            if (phase is null)
            {
                Assert.Equal(0, Input.TouchCount);
                continue;
            }
            Assert.Equal(1, Input.TouchCount);
            var t = Input.GetTouch(0);
            Assert.Equal(phase, t.Phase);
            Assert.Equal(0, t.FingerId);
            Assert.Equal(pos, t.Position);
            Assert.Equal(delta, t.DeltaPosition);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void The_wheel_makes_a_two_finger_pinch_that_opens_for_wheel_up(float notches)
    {
        _host.Input.SetPointerPosition(new Vector2(500, 500));
        _host.Input.AddWheel(notches);
        _host.Step();
        Assert.Equal(2, Input.TouchCount);
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        float now = Vector2.Distance(t0.Position, t1.Position);
        // Position minus DeltaPosition is where a finger was before, so one frame shows the
        // direction: +1 must widen the gap and -2 narrow it.
        float before = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        Assert.Equal(MathF.Sign(notches), MathF.Sign(now - before));
        // The pinch lasts a single frame, with no Ended frame after it.
        _host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Key_down_and_up_last_one_frame_while_held_lasts()
    {
        _host.KeyDown(KeyCode.Space);
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Input.AnyKeyDown);
        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        // In the frame of release GetKeyUp is true and GetKey already false.
        _host.KeyUp(KeyCode.Space);
        _host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        _host.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_not_lost()
    {
        // A quick tap (or a touchpad click) can go down and up again before the next frame.
        var input = _host.Input;
        input.SetKey(KeyCode.Space, true);
        input.SetKey(KeyCode.Space, false);
        input.SetMouseButton(MouseButton.Left, true);
        input.SetMouseButton(MouseButton.Left, false);
        // Both events came before this Step, yet the press shows in this frame and the release in
        // the next, so code polling once a frame sees each.
        _host.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
        _host.Step();
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.True(Input.GetMouseButtonUp(MouseButton.Left));
        Assert.False(Input.GetKey(KeyCode.Space));
        _host.Step();
        Assert.False(Input.GetKeyDown(KeyCode.Space) || Input.GetKeyUp(KeyCode.Space) || Input.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void Touches_from_a_touch_screen_replace_the_mouse_until_lifted()
    {
        _host.Pointer(new Vector2(10, 10), true);
        // The held mouse button adds no fourth touch while the touch screen has contacts.
        _host.Input.SetTouches(new[]
        {
            new Touch(0, new Vector2(100, 100), new Vector2(5, 0), TouchPhase.Moved),
            new Touch(1, new Vector2(300, 100), Vector2.Zero, TouchPhase.Stationary),
            new Touch(2, new Vector2(500, 100), Vector2.Zero, TouchPhase.Began),
        });
        _host.Step();
        Assert.Equal(3, Input.TouchCount);
        Assert.Equal(new Vector2(500, 100), Input.GetTouch(2).Position);
        // An empty set means that all fingers are lifted. The button was not released, so the
        // mouse takes over at its last position.
        _host.Input.SetTouches(ReadOnlySpan<Touch>.Empty);
        _host.Step();
        // Back to the mouse: the held left button is finger 0 again.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(10, 10), Input.GetTouch(0).Position);
    }
}
