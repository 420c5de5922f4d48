/*
 * Checks how transforms behave in a hierarchy: reparenting, Euler angles, look-at, point
 * conversion, change tracking and lookup by name. xUnit builds a new instance of the class per
 * test case, so the host field is ready before the test body creates its objects and is disposed
 * afterwards. Tests that need a non-trivial parent take it from Parent(), and vector results go
 * through Near, which allows for rounding.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerance bounds the length of the difference, not the error per component. A NaN
    /// component makes the comparison false, so it fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A child offset (x, y, z) under this parent lands at world (10 + 2z, 2y, -2x), because the
    /// offset is scaled, then turned, then moved. The expected numbers in the parenting tests
    /// follow from that.
    /// </summary>
    private static GameObject Parent()
    {
        var p = new GameObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.EulerAngles = new Vector3(0, 90, 0);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void Parenting_that_keeps_the_world_pose_changes_the_local_values()
    {
        var p = Parent();
        var c = new GameObject("c");
        c.Transform.Position = new Vector3(1, 2, 3);
        c.Transform.EulerAngles = new Vector3(0, 30, 0);
        c.Transform.SetParent(p.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), c.Transform.Position);
        Near(new Vector3(0, 30, 0), c.Transform.EulerAngles, 0.01f);
        // The world scale of 1 must survive under a parent scaled by 2, so the local scale becomes
        // 1 / 2.
        Near(new Vector3(0.5f, 0.5f, 0.5f), c.Transform.LocalScale);
        Near(new Vector3(1, 1, 1), c.Transform.LossyScale);
        // Undoing the parent's pose takes world (1, 2, 3) to local (-1.5, 1, -4.5): 10 + 2 * -4.5
        // = 1, 2 * 1 = 2 and -2 * -1.5 = 3.
        Near(p.Transform.InverseTransformPoint(new Vector3(1, 2, 3)), c.Transform.LocalPosition);
    }

    [Fact]
    public void Parenting_without_keeping_the_world_pose_keeps_the_local_values()
    {
        var p = Parent();
        var c = new GameObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        c.Transform.SetParent(p.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        // Yaw 90 turns +x towards -z; scale 2 doubles the offset.
        Near(new Vector3(10, 0, -2), c.Transform.Position);
        // A null parent detaches the object, which must then be listed among the active scene's
        // roots.
        c.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(10, 0, -2), c.Transform.Position);
        Assert.Contains(c, SceneManager.GetActiveScene().RootObjects);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var a = new GameObject("a");
        var b = GameObject.Create("b", a.Transform);
        // b already hangs below a, so this call would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(0, 0, 370, 0, 0, 10)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    [InlineData(80, 300, 20, 80, 300, 20)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        var e = t.EulerAngles;
        // The comparison does not wrap around: reading 359.99 where 0 is expected fails, though
        // the two angles are nearly the same. The rows keep pitch within 90 degrees of level,
        // where the angles can be read back unchanged apart from whole turns.
        Near(new Vector3(ex, ey, ez), e, 0.02f);
        Assert.InRange(e.X, 0f, 360f);
        Assert.InRange(e.Y, 0f, 360f);
        Assert.InRange(e.Z, 0f, 360f);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 0, 40)]
    [InlineData(89.99f, 10, 20)]
    [InlineData(135, 200, 300)]
    public void Euler_angles_read_back_describe_the_same_rotation_near_and_past_straight_down(float x, float y, float z)
    {
        var q = MathUtil.FromEulerDegrees(x, y, z);
        var e = MathUtil.ToEulerDegrees(q);
        // Rotations are compared, not angles, because several triples describe one rotation. At
        // pitch 90 yaw and roll turn about the same axis, and (135, 200, 300) equals (45, 20,
        // 120).
        Assert.True(MathUtil.Angle(q, MathUtil.FromEulerDegrees(e)) < 0.1f, $"{e} is not the rotation of ({x}, {y}, {z})");
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Positive_yaw_turns_forward_towards_right_and_positive_pitch_tilts_it_down(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(0, 3, 4)]
    [InlineData(-2, -1, -7)]
    [InlineData(0, 10, 0)]
    public void Look_at_points_forward_at_the_target_and_keeps_up_upwards(float x, float y, float z)
    {
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(0, 1, 0);
        var target = new Vector3(x, y, z);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.Position), t.Forward);
        // The row (0, 10, 0) looks straight up from (0, 1, 0), where forward is parallel to the
        // world's up and a plain cross product of the two would vanish.
        Assert.False(float.IsNaN(t.Up.X));
        if (MathF.Abs(Vector3.Normalize(target - t.Position).Y) < 0.99f) Assert.True(t.Up.Y > 0f);
        // The difference is zero when right x up points along forward. A mirrored set of unit axes
        // would leave a vector of length 2.
        Near(Vector3.Zero, Vector3.Cross(t.Right, t.Up) - t.Forward * (Vector3.Cross(t.Right, t.Up).Length()), 1e-2f);
    }

    [Fact]
    public void Point_conversion_round_trips_through_nested_parents()
    {
        var p = Parent();
        var c = GameObject.Create("c", p.Transform, new Vector3(0, 1, 2));
        c.Transform.LocalEulerAngles = new Vector3(20, 0, 10);
        c.Transform.LocalScale = new Vector3(1, 3, 1);
        var local = new Vector3(0.3f, -2f, 5f);
        // The child adds its own tilt and uneven scale to the parent's pose, so the inverse has to
        // undo both levels in reverse order.
        var world = c.Transform.TransformPoint(local);
        Near(local, c.Transform.InverseTransformPoint(world));
        // The child's origin sits at its local position in the parent's frame.
        Near(p.Transform.TransformPoint(new Vector3(0, 1, 2)), c.Transform.Position);
    }

    [Fact]
    public void Moving_a_parent_moves_children_and_bumps_their_version()
    {
        var p = Parent();
        var c = GameObject.Create("c", p.Transform, new Vector3(1, 0, 0));
        int v = c.Transform.Version;
        var before = c.Transform.Position;
        p.Transform.Position += new Vector3(0, 5, 0);
        // Only the parent was written, yet the child's version must differ, so a version compared
        // with a stored one reveals moves made higher up. Reading it twice without a move gives
        // the same number.
        Assert.NotEqual(v, c.Transform.Version);
        Near(before + new Vector3(0, 5, 0), c.Transform.Position);
        int v2 = c.Transform.Version;
        Assert.Equal(v2, c.Transform.Version);
    }

    [Fact]
    public void Children_are_found_by_name_path_and_depth()
    {
        var root = new GameObject("Train");
        var car = GameObject.Create("Car", root.Transform);
        var door = GameObject.Create("Door", car.Transform);
        Assert.Same(door.Transform, root.Transform.Find("Car/Door"));
        Assert.Same(car.Transform, root.Transform.Find("Car"));
        // Find follows a path starting at direct children, so a grandchild's bare name gives null,
        // while FindDeep searches further down.
        Assert.Null(root.Transform.Find("Door"));
        Assert.Null(root.Transform.Find("Car/Window"));
        Assert.Same(door.Transform, root.Transform.FindDeep("Door"));
        Assert.Same(door, GameObject.Find("Door"));
        Assert.Same(door, GameObject.Find("Train/Car/Door"));
        // A bare name matches at depth, but a path given to GameObject.Find has to start at a root
        // object.
        Assert.Null(GameObject.Find("Car/Door"));
        // Deactivating the car also hides the door below it from GameObject.Find, while
        // Transform.Find still reaches it.
        car.SetActive(false);
        Assert.Null(GameObject.Find("Door"));
        Assert.Same(door.Transform, root.Transform.Find("Car/Door"));
    }
}
