/*
 * Drives an OrbitCamera in a headless scene and checks where its eye ends up. The constructor runs
 * before each test and leaves a target at z = 100 facing +z, with the orbit at yaw 0, pitch 20 and
 * distance 30. Tests then move the target, feed pointer input or add colliders, step the host so
 * the camera can react, and read Eye or the orbit's own values. Most checks wait in Settle,
 * because the camera eases towards some of its goals over many frames.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;

namespace Mainline.Sdks.Tests;

public sealed class OrbitCameraTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Transform _target;
    private readonly OrbitCamera _orbit;
    private const int Ground = 9;

    public OrbitCameraTests()
    {
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
        _target = new GameObject("Train").Transform;
        _target.Position = new Vector3(0, 0, 100);
        var go = new GameObject("Orbit");
        _orbit = go.AddComponent<OrbitCamera>(o =>
        {
            o.target = _target;
            o.Yaw = 0f;
            o.Pitch = 20f;
            o.Distance = 30f;
        });
        // The camera object is a child of the orbit object, so the pose under test is that of the
        // orbit's own transform.
        GameObject.Create("Camera", go.Transform).AddComponent<Camera>();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private Vector3 Eye => _orbit.Transform.Position;

    /// <summary>
    /// Steps long enough for the easing to die out, then measures from the eye to the point looked
    /// at, which is the target's position plus TargetOffset, not the bare position.
    /// </summary>
    private float Settle(int frames = 120)
    {
        _host.Step(frames);
        return Vector3.Distance(Eye, _target.Position + _orbit.TargetOffset);
    }

    [Fact]
    public void It_circles_the_target_at_its_distance_and_turns_with_a_train_rounding_a_curve()
    {
        // At pitch 20 the eye rides about 30 * sin 20 = 10 units above the point it looks at, well
        // over the 5 asked for below.
        Assert.Equal(30f, Settle(), 2);
        // Behind the target (which faces +z), above it.
        Assert.True(Eye.Z < _target.Position.Z && Eye.Y > 5f, $"eye at {Eye}");
        Assert.True(Vector3.Dot(_orbit.Transform.Forward, Vector3.Normalize(_target.Position + _orbit.TargetOffset - Eye)) > 0.999f);

        // The train moves on and heads east: the camera stays behind it, at once for the move.
        _target.Position += new Vector3(0, 0, 50);
        _host.Step();
        // A single step is enough here: a move of the same target carries the camera along in
        // full, unlike the turn below, which is given time to settle.
        Assert.Equal(30f, Vector3.Distance(Eye, _target.Position + _orbit.TargetOffset), 1);
        _target.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        Settle();
        // Facing +x, the train has the camera on its -x side, about 30 * cos 20 = 28 units back.
        Assert.True(Eye.X < _target.Position.X - 20f, $"eye at {Eye}");
    }

    [Fact]
    public void A_drag_turns_it_within_the_pitch_limits_and_the_wheel_zooms_within_the_distance_limits()
    {
        _host.Drag(new Vector2(900, 500), new Vector2(1100, 500));
        // 200 pixels to the right turn the yaw from 0 to 50 degrees, a quarter of a degree per
        // pixel.
        Assert.Equal(50f, _orbit.Yaw, 2);
        // The two long vertical drags ask for far more than the range allows, so the pitch must
        // stop exactly on its limit: upwards on screen gives MinPitch's opposite, MaxPitch, and
        // downwards gives MinPitch.
        _host.Drag(new Vector2(900, 300), new Vector2(900, -3000));
        Assert.Equal(_orbit.MaxPitch, _orbit.Pitch);
        _host.Drag(new Vector2(900, 0), new Vector2(900, 5000));
        Assert.Equal(_orbit.MinPitch, _orbit.Pitch);

        // Positive notches zoom in and negative ones zoom out. Each notch gets its own frame, and
        // there are more than enough of them to run into the limit.
        for (int i = 0; i < 40; i++) { _host.Input.AddWheel(1f); _host.Step(); }
        Assert.Equal(_orbit.MinDistance, _orbit.Distance);
        for (int i = 0; i < 80; i++) { _host.Input.AddWheel(-1f); _host.Step(); }
        Assert.Equal(_orbit.MaxDistance, _orbit.Distance);
    }

    [Fact]
    public void A_drag_or_wheel_that_starts_on_a_button_leaves_the_camera_alone()
    {
        var canvas = UI.CreateCanvas("Canvas");
        var button = UI.CreateButton("Button", canvas.Transform, Vector2.Zero, new Vector2(600, 300));
        var at = _host.ScreenPointOf(button);
        // Where the press begins decides who owns the drag, so the yaw and pitch must keep their
        // starting values even though the pointer moves far.
        _host.Drag(at, at + new Vector2(400, 200));
        Assert.Equal(0f, _orbit.Yaw);
        Assert.Equal(20f, _orbit.Pitch);
        _host.Input.SetPointerPosition(at);
        _host.Input.AddWheel(3f);
        _host.Step();
        Assert.Equal(30f, _orbit.Distance);
    }

    [Fact]
    public void It_stays_above_the_ground_and_in_front_of_a_wall()
    {
        // A hill rising behind the train, higher than the camera would be.
        var heights = new float[21 * 21];
        for (int j = 0; j <= 20; j++)
            for (int i = 0; i <= 20; i++)
                heights[j * 21 + i] = j <= 9 ? 25f : 0f;
        // With cells of 10 units from z = 0, rows 0 to 9 form a plateau 25 high up to z = 90,
        // which slopes down to 0 at z = 100, under the train. At pitch 5 the orbit alone would
        // lift the eye by under 3 units.
        var hill = new GameObject("Hill") { Layer = Ground };
        hill.AddComponent<HeightfieldCollider>(h => h.SetHeights(heights, 21, 21, 10f, new Vector2(-100, 0)));
        _orbit.CollisionMask = 1 << Ground;
        _orbit.Pitch = 5f;
        Settle();
        Assert.True(Eye.Y >= hill.GetComponent<HeightfieldCollider>()!.HeightAt(Eye.X, Eye.Z) + _orbit.Clearance - 0.01f, $"eye at {Eye}");

        // On flat ground, a wall across between the train and the camera.
        hill.SetActive(false);
        var wall = new GameObject("Wall") { Layer = Ground };
        wall.Transform.Position = new Vector3(0, 5, 85);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(40, 20, 1));
        Settle();
        // The wall is 1 thick around z = 85, so its near face is at 85.5. The eye must stop
        // between that face and the train, which leaves a distance of roughly 14.5 instead of 30.
        Assert.InRange(Eye.Z, 85.5f, 100f);
        Assert.True(_orbit.CurrentDistance < 16f);
    }

    [Fact]
    public void A_new_target_is_reached_by_gliding_not_by_a_jump()
    {
        Settle();
        var coach = new GameObject("Coach").Transform;
        coach.Position = new Vector3(0, 0, 40);
        var before = _orbit.Focus;
        _orbit.target = coach;
        _host.Step();
        // The coach is 60 units away, so a jump would show up as a focus change of about 60 in
        // this one frame.
        Assert.True(Vector3.Distance(_orbit.Focus, before) < 15f, "the first frame moves only part of the way");
        _host.Step(120);
        Assert.Equal(30f, Vector3.Distance(Eye, coach.Position + _orbit.TargetOffset), 1);
        Assert.True(Vector3.Distance(_orbit.Focus, coach.Position + _orbit.TargetOffset) < 0.01f);
    }
}
