/*
 * Checks the tweens that move, scale and turn a Transform or recolour a Material, set against the
 * properties of real engine objects. Position and rotation are tested both in local space and in
 * world space under a moved or turned parent. Rotations need the most care, since a yaw read back
 * from a quaternion does not tell how many turns were made. Those tests therefore compare angles
 * between rotations or add up the change of each frame.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Tween.Tests;

public class TransformTweenTests : HostTest
{
    private static Transform NewTransform(string name = "thing") => new GameObject(name).Transform;

    /// <summary>
    /// The angle is folded into a single turn: a rotation of 540 degrees reads as 180.
    /// </summary>
    private static float Yaw(Transform t) => MathUtil.ToEulerDegrees(t.LocalRotation).Y;

    [Fact]
    public void Per_axis_moves_change_one_axis_and_keep_the_others_live()
    {
        var t = NewTransform();
        t.LocalPosition = new Vector3(1, 2, 3);
        t.TweenLocalMoveY(-10f, 1f).SetEase(Ease.Linear);
        Host.Step(30);
        t.LocalPosition = t.LocalPosition with { X = 7 }; // someone else moves x meanwhile
        Host.Step(30);
        Assert.Equal(new Vector3(7, -10, 3), t.LocalPosition);
    }

    [Fact]
    public void World_moves_reach_the_world_position_under_a_moved_parent()
    {
        var parent = NewTransform("parent");
        parent.Position = new Vector3(10, 0, 0);
        var child = NewTransform("child");
        child.SetParent(parent, worldPositionStays: false);
        child.TweenMove(new Vector3(0, 5, 0), 0.5f);
        // Runs beside the move above, and both write z; x and y, which are asserted, come from the
        // first tween alone.
        child.TweenMoveZ(2f, 0.5f);
        Host.Step(30);
        Assert.Equal(0f, child.Position.X, 4);
        Assert.Equal(5f, child.Position.Y, 4);
        // The parent stands at x = 10, so a world x of 0 needs a local x of -10.
        Assert.Equal(new Vector3(-10, 5, 0).X, child.LocalPosition.X, 4);
    }

    [Fact]
    public void Scales_uniform_and_per_axis()
    {
        var t = NewTransform();
        t.LocalScale = new Vector3(0, 1, 1);
        t.TweenScaleX(1f, 0.5f);
        Host.Step(30);
        Assert.Equal(Vector3.One, t.LocalScale);
        t.TweenScale(1.3f, 0.5f).SetEase(Ease.OutBack);
        float peak = 0f;
        // OutBack shoots past its end before settling, so the peak has to exceed 1.3 although the
        // final scale is exactly 1.3.
        for (int i = 0; i < 30; i++) { Host.Step(); peak = MathF.Max(peak, t.LocalScale.Y); }
        Assert.True(peak > 1.3f);
        Assert.Equal(new Vector3(1.3f), t.LocalScale);
    }

    [Fact]
    public void The_shortest_rotation_crosses_zero_rather_than_going_round()
    {
        var t = NewTransform();
        t.LocalRotation = MathUtil.FromEulerDegrees(0, 350, 0);
        t.TweenLocalRotate(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        Host.Step(30);
        // Half way along the 20 degrees from 350 to 10 lies 0, which rounding may turn into just
        // under 360. The long way round would pass 180 here.
        float yaw = Yaw(t);
        Assert.True(yaw < 0.5f || yaw > 359.5f, $"yaw {yaw}");
        Host.Step(30);
        Assert.Equal(10f, Yaw(t), 2);
    }

    [Theory]
    [InlineData(RotateMode.Add, 720f, 15, 180f)]
    [InlineData(RotateMode.Add, 720f, 45, 180f)]  // 540: half a turn past the first full one
    [InlineData(RotateMode.Add, 360f, 20, 120f)]
    [InlineData(RotateMode.BeyondFullTurn, 360f, 30, 180f)]
    public void Rotations_beyond_a_full_turn_spin_the_whole_way(RotateMode mode, float angle, int frames, float expectedYaw)
    {
        var t = NewTransform();
        var tween = t.TweenLocalRotate(new Vector3(0, angle, 0), 1f, mode).SetEase(Ease.Linear);
        float travelled = 0f, last = 0f;
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            float y = Yaw(t);
            // Summing signed changes counts whole turns, which the yaw alone loses. It works while
            // a frame turns less than 180 degrees; the fastest case does 720 / 60 = 12.
            travelled += MathUtil.DeltaAngle(last, y);
            last = y;
        }
        Assert.Equal(expectedYaw, Yaw(t), 1);
        Assert.Equal(angle * frames / 60f, travelled, 0);
        Host.Step(60);
        Assert.False(tween.IsActive);
        // Compared as an angle between rotations because 360 and 720 degrees end in the same
        // orientation as 0.
        Assert.Equal(0f, MathUtil.Angle(t.LocalRotation, MathUtil.FromEulerDegrees(0, angle, 0)), 1);
    }

    [Fact]
    public void An_added_rotation_about_z_restarts_from_its_start_on_every_loop()
    {
        var wheel = NewTransform("wheel");
        wheel.TweenLocalRotate(new Vector3(0, 0, 400f), 1.5f, RotateMode.Add).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
        // A loop takes 90 frames, and half of 400 is 200. Had the second loop added to the first,
        // the total of 600 would read as 240.
        Host.Step(90 + 45); // half way through the second loop
        Assert.Equal(200f, MathUtil.ToEulerDegrees(wheel.LocalRotation).Z, 1);
    }

    [Fact]
    public void World_rotation_tweens_reach_their_world_rotation_under_a_turned_parent()
    {
        var parent = NewTransform("parent");
        parent.LocalRotation = MathUtil.FromEulerDegrees(0, 90, 0);
        var child = NewTransform("child");
        child.SetParent(parent, worldPositionStays: false);
        child.TweenRotate(new Vector3(0, 30, 0), 0.5f);
        Host.Step(30);
        // Under a parent turned by 90 the child needs a local yaw of -60, so a tween that confused
        // the two spaces would miss this.
        Assert.Equal(0f, MathUtil.Angle(child.Rotation, MathUtil.FromEulerDegrees(0, 30, 0)), 1);
    }

    [Fact]
    public void Material_colour_and_alpha_fades()
    {
        var m = new Material("glow") { Color = new Color(1, 0, 0, 1) };
        m.TweenColor(new Color(0, 0, 1, 1), 0.5f).SetEase(Ease.Linear);
        Host.Step(15);
        Assert.Equal(0.5f, m.Color.R, 3);
        Assert.Equal(0.5f, m.Color.B, 3);
        Host.Step(15);
        // Created after the colour tween has ended, so nothing else writes the colour; the fade
        // changes alpha and must leave the blue alone.
        m.TweenFade(0f, 0.5f);
        Host.Step(30);
        Assert.Equal(new Color(0, 0, 1, 0), m.Color);
    }
}
