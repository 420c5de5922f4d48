using System.Numerics;
using Mainline.Engine;
using PhysicsFront = Mainline.Engine.Physics;

namespace Mainline.Engine.Tests.Physics;

public class HeightfieldTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FramesPerSecond = 50 });
    private const int GroundLayer = 9;

    public HeightfieldTests()
    {
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A 100 m square of 10 m cells: flat at 0, with a 20 m hill whose top is the square x 40..60, z 40..60, and a hole at the far corner.</summary>
    private static HeightfieldCollider Ground(float outside = float.NegativeInfinity, Vector3? at = null)
    {
        var heights = new float[11 * 11];
        for (int j = 0; j <= 10; j++)
            for (int i = 0; i <= 10; i++)
                heights[j * 11 + i] = i is >= 4 and <= 6 && j is >= 4 and <= 6 ? 20f : 0f;
        heights[10 * 11 + 10] = float.NaN;
        var go = new GameObject("Ground") { Layer = GroundLayer };
        go.Transform.Position = at ?? Vector3.Zero;
        return go.AddComponent<HeightfieldCollider>(h =>
        {
            h.SetHeights(heights, 11, 11, 10f, Vector2.Zero);
            h.OutsideHeight = outside;
        });
    }

    [Fact]
    public void Heights_are_interpolated_between_points_and_follow_the_object()
    {
        var g = Ground(at: new Vector3(1000, 5, 0));
        Assert.Equal(25f, g.HeightAt(1050, 50), 3);
        Assert.Equal(15f, g.HeightAt(1035, 50), 3);
        Assert.Equal(5f, g.HeightAt(1010, 10), 3);
        Assert.True(float.IsNaN(g.HeightAt(0, 0)), "no ground beyond the grid");
    }

    [Theory]
    // Straight down onto the hill top and onto the plain.
    [InlineData(50f, 100f, 50f, 0f, -1f, 0f, true, 80f)]
    [InlineData(10f, 100f, 10f, 0f, -1f, 0f, true, 100f)]
    // Level across the plain at 30 m passes over the hill.
    [InlineData(-20f, 30f, 50f, 1f, 0f, 0f, false, 0f)]
    // Level at 10 m meets the hill's side where it has risen to 10 m (x = 35).
    [InlineData(-20f, 10f, 50f, 1f, 0f, 0f, true, 55f)]
    // Straight up from under the ground: a ray starting inside does not hit.
    [InlineData(50f, 5f, 50f, 0f, 1f, 0f, false, 0f)]
    // Down through the hole at the corner: nothing there.
    [InlineData(99.5f, 50f, 99.5f, 0f, -1f, 0f, false, 0f)]
    public void Rays_meet_the_ground_where_it_rises(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float distance)
    {
        Ground();
        bool hit = PhysicsFront.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), out var h, float.PositiveInfinity, 1 << GroundLayer);
        Assert.Equal(hits, hit);
        if (hits) Assert.Equal(distance, h.Distance, 1);
    }

    [Fact]
    public void Beyond_the_grid_the_ground_is_the_outside_plane_and_rays_stop_at_their_length()
    {
        Ground(outside: -14f);
        Assert.True(PhysicsFront.Raycast(new Vector3(-500, 10, 50), -Vector3.UnitY, out var h, 100f, 1 << GroundLayer));
        Assert.Equal(24f, h.Distance, 2);
        Assert.False(PhysicsFront.Raycast(new Vector3(-500, 10, 50), -Vector3.UnitY, 20f, 1 << GroundLayer));
        // A ray from far out towards the hill meets the grid's hill, not the plane.
        Assert.True(PhysicsFront.Raycast(new Vector3(-200, 10, 50), Vector3.UnitX, out h, 1000f, 1 << GroundLayer));
        Assert.Equal(235f, h.Distance, 1);
    }

    [Theory]
    [InlineData(50f, 23f, 50f, 2f, false)]
    [InlineData(50f, 21.5f, 50f, 2f, true)]
    [InlineData(50f, -3f, 50f, 1f, true)]
    // Beside the hill's foot: the sphere's lower rim touches the slope.
    [InlineData(33f, 9.5f, 50f, 3f, true)]
    [InlineData(10f, 4f, 10f, 3f, false)]
    public void Spheres_touch_the_ground_when_they_reach_down_to_it_or_lie_under_it(float x, float y, float z, float r, bool touches)
    {
        Ground();
        Assert.Equal(touches, PhysicsFront.CheckSphere(new Vector3(x, y, z), r, 1 << GroundLayer));
    }

    [Fact]
    public void Ground_raises_no_trigger_calls_and_ignored_layers_raise_none_either()
    {
        Ground();
        var zone = new GameObject("Zone") { Layer = 11 };
        zone.Transform.Position = new Vector3(50, 20, 50);
        var log = zone.AddComponent<Recorder>();
        zone.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 10, 10); c.IsTrigger = true; });
        var post = new GameObject("Post") { Layer = 12 };
        post.Transform.Position = new Vector3(52, 20, 50);
        post.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(48, 20, 50);
        crate.AddComponent<BoxCollider>();
        PhysicsFront.IgnoreLayerCollision(11, 12);
        _host.Step(3);
        Assert.Equal(new[] { "Crate" }, log.Entered);
        Assert.True(PhysicsFront.GetIgnoreLayerCollision(12, 11));
        // Queries still see what the layers ignore.
        Assert.True(PhysicsFront.CheckSphere(new Vector3(52, 20, 50), 0.1f, 1 << 12, QueryTriggerInteraction.Collide));
    }

    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Entered = new();
        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject.Name);
    }

    [Fact]
    public void A_grid_of_the_wrong_size_is_refused()
    {
        var go = new GameObject("Bad");
        var h = go.AddComponent<HeightfieldCollider>();
        Assert.Throws<ArgumentException>(() => h.SetHeights(new float[5], 2, 2, 1f, Vector2.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => h.SetHeights(new float[4], 2, 2, 0f, Vector2.Zero));
    }
}
