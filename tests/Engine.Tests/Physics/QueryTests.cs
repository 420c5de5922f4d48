/*
 * Checks the physics queries, meaning sphere overlaps, single rays and rays that collect several
 * hits, together with the layer names and masks that filter them. The constructor loads an empty
 * scene into a new host, and tests fill it, mostly through Add, which places one collider on an
 * object of its own. Queries run straight after that without stepping the host, so they must see
 * the current state of the objects. The expected distances rest on the default shapes: a unit box,
 * and a radius of 0.5 for spheres and capsules.
 */
using System.Numerics;
using Mainline.Engine;
using PhysicsFront = Mainline.Engine.Physics;

namespace Mainline.Engine.Tests.Physics;

public class QueryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public QueryTests()
    {
        // The scene's build callback does nothing, so a query can meet only what the test itself
        // adds.
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object gets its layer and position before the collider is added. The init callback runs
    /// after IsTrigger is set, so it can change the shape and would also win over the trigger
    /// argument.
    /// </summary>
    private static T Add<T>(string name, Vector3 pos, int layer = 0, bool trigger = false, Action<T>? init = null) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = pos;
        return go.AddComponent<T>(c => { c.IsTrigger = trigger; init?.Invoke(c); });
    }

    private static void Near(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each value stands for a pair of settings: the global switch, which is on for Global alone,
    /// and the argument passed with the call.
    /// </summary>
    public enum Triggers { Global, GlobalOff, Ignore, CollideWithGlobalOff }

    /// <summary>
    /// The zone capsule is centred 1.5 away with radius 0.5, so it just touches the query sphere of
    /// radius 1, and touching counts as overlap. The far sphere begins at 9.5 and stays out. Mask 1
    /// | (1 &lt;&lt; 8) selects layers 0 and 8.
    /// </summary>
    [Theory]
    [InlineData(~0, Triggers.Global, 8, new[] { "solid", "tagged", "zone" })]
    [InlineData(1 << 8, Triggers.Global, 8, new[] { "tagged" })]
    [InlineData(1 | (1 << 8), Triggers.Ignore, 8, new[] { "solid", "tagged" })]
    [InlineData(~0, Triggers.GlobalOff, 8, new[] { "solid", "tagged" })]
    [InlineData(~0, Triggers.CollideWithGlobalOff, 8, new[] { "solid", "tagged", "zone" })]
    [InlineData(~0, Triggers.Global, 2, new[] { "solid", "tagged" })]
    public void Sphere_overlap_filters_by_layer_and_trigger_setting(int mask, Triggers triggers, int bufferSize, string[] expected)
    {
        Add<BoxCollider>("solid", new Vector3(1, 0, 0));
        Add<SphereCollider>("tagged", new Vector3(-1, 0, 0), layer: 8);
        Add<CapsuleCollider>("zone", new Vector3(0, 0, 1.5f), trigger: true);
        Add<SphereCollider>("far", new Vector3(10, 0, 0));
        PhysicsFront.QueriesHitTriggers = triggers is Triggers.Global;
        var q = triggers switch
        {
            Triggers.Ignore => QueryTriggerInteraction.Ignore,
            Triggers.CollideWithGlobalOff => QueryTriggerInteraction.Collide,
            _ => QueryTriggerInteraction.UseGlobal,
        };
        var buffer = new Collider[bufferSize];
        int n = PhysicsFront.OverlapSphereNonAlloc(Vector3.Zero, 1f, buffer, mask, q);
        // The return value is the number of entries written, capped by the buffer. In the last row
        // three colliders match but two fit, and the row expects the two that were added first.
        Assert.Equal(Math.Min(expected.Length, bufferSize), n);
        // Entries past n are unfilled, so they are cut off before names are read. Sorting makes
        // the check independent of the order in which the query finds colliders.
        var names = buffer.Take(n).Select(c => c.GameObject.Name).OrderBy(x => x).ToArray();
        if (bufferSize >= expected.Length) Assert.Equal(expected, names);
        else Assert.Subset(expected.ToHashSet(), names.ToHashSet());
    }

    [Fact]
    public void Sphere_overlap_sees_a_collider_moved_this_frame_and_not_a_disabled_one()
    {
        var c = Add<SphereCollider>("ball", new Vector3(5, 0, 0));
        Assert.Empty(PhysicsFront.OverlapSphere(Vector3.Zero, 1f));
        // No step follows the move, so the query itself has to take up the new position; the same
        // goes for disabling the collider below.
        c.Transform.Position = new Vector3(0.5f, 0, 0);
        Assert.Single(PhysicsFront.OverlapSphere(Vector3.Zero, 1f));
        c.Enabled = false;
        Assert.Empty(PhysicsFront.OverlapSphere(Vector3.Zero, 1f));
    }

    [Fact]
    public void A_ray_reports_the_nearest_hit_with_point_normal_distance_and_transform()
    {
        var near = Add<BoxCollider>("near", new Vector3(0, 0, 5));
        Add<SphereCollider>("far", new Vector3(0, 0, 10));
        // The direction has length 2, yet the distance must come back in world units: the box's
        // near face is at 5 - 0.5 = 4.5, not 2.25.
        Assert.True(PhysicsFront.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        Assert.Equal(4.5f, hit.Distance, 3);
        Near(new Vector3(0, 0, 4.5f), hit.Point);
        Near(new Vector3(0, 0, -1), hit.Normal);
        // The face at 4.5 lies beyond the limit of 4.
        Assert.False(PhysicsFront.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 4f));
        Assert.False(PhysicsFront.Raycast(Vector3.Zero, -Vector3.UnitZ, out _));
        // A zero direction has no line to follow and reports a miss instead of raising or
        // returning NaN.
        Assert.False(PhysicsFront.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Theory]
    [InlineData("box-turned", 3f, 0, 0, -1)]
    [InlineData("sphere", 4.5f, 0, 0, -1)]
    [InlineData("capsule-side", 4.5f, 0, 0, -1)]
    [InlineData("capsule-cap", 4.7f, 0, 0.8f, -0.6f)]
    [InlineData("box-tilted-face", 4.2929f, 0, 0, -1)]
    public void Rays_hit_each_shape_at_its_surface(string shape, float distance, float nx, float ny, float nz)
    {
        var origin = Vector3.Zero;
        switch (shape)
        {
            case "box-turned":
                // The turn puts the 4 m side along the ray, so the face lies at 5 - 4 / 2 = 3.
                Add<BoxCollider>("b", new Vector3(0, 0, 5), init: c => c.Size = new Vector3(4, 1, 1)).Transform.EulerAngles = new Vector3(0, 90, 0);
                break;
            case "sphere":
                Add<SphereCollider>("s", new Vector3(0, 0, 5));
                break;
            case "capsule-side":
                Add<CapsuleCollider>("c", new Vector3(0, 0, 5), init: c => c.Height = 3f);
                break;
            case "capsule-cap":
                // The top cap's centre is at y = 1; at y = 1.4 the ray meets the cap 0.3 before its centre plane.
                Add<CapsuleCollider>("c", new Vector3(0, 0, 5), init: c => c.Height = 3f);
                // The hit is 0.4 above and 0.3 before the cap's centre; divided by the radius 0.5
                // that gives the normal (0, 0.8, -0.6), and the distance is 5 - 0.3 = 4.7.
                origin = new Vector3(0, 1.4f, 0);
                break;
            default:
                // Scale acts along the box's own axes (a roll leaves its depth on z): half depth 0.7071.
                var t = Add<BoxCollider>("b", new Vector3(0, 0, 5)).Transform;
                // The unit box's half depth becomes 0.5 * 1.4142 = 0.7071, so the face is met at 5
                // - 0.7071 = 4.2929.
                t.LocalScale = new Vector3(2, 2, 1.4142f);
                t.EulerAngles = new Vector3(0, 0, 45);
                break;
        }
        Assert.True(PhysicsFront.Raycast(origin, Vector3.UnitZ, out var hit));
        Assert.Equal(distance, hit.Distance, 3);
        Near(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_shape_centre_is_placed_by_the_objects_turn_and_scale(string shape)
    {
        // Centre (0, 0, 3) on an object turned a quarter to the right and scaled by two sits at (6, 0, 0).
        var go = new GameObject("o");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var centre = new Vector3(0, 0, 3);
        Collider c = shape switch
        {
            "box" => go.AddComponent<BoxCollider>(b => b.Center = centre),
            "sphere" => go.AddComponent<SphereCollider>(b => b.Center = centre),
            _ => go.AddComponent<CapsuleCollider>(b => { b.Center = centre; b.Direction = 1; }),
        };
        Assert.True(PhysicsFront.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var hit));
        Assert.Same(c, hit.Collider);
        // Scaling doubles the half width of 0.5 to 1, so the surface facing the ray is at x = 7,
        // which is 3 from the start at x = 10. This holds for the three shapes alike.
        Assert.Equal(3f, hit.Distance, 3);
        Near(new Vector3(6, 0, 0), c.Bounds.Center);
    }

    [Fact]
    public void Rays_skip_masked_layers_triggers_when_asked_and_colliders_they_start_in()
    {
        // This box surrounds the ray's origin, so it must not be reported by the casts below.
        Add<BoxCollider>("start", Vector3.Zero);
        Add<BoxCollider>("masked", new Vector3(0, 0, 3), layer: 9);
        Add<BoxCollider>("zone", new Vector3(0, 0, 6), trigger: true);
        Add<BoxCollider>("wall", new Vector3(0, 0, 9));
        // Gives the name of the nearest hit, or "-" for a miss, so one comparison covers both
        // outcomes.
        string First(int mask, QueryTriggerInteraction q)
            => PhysicsFront.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100f, mask, q) ? h.Collider.GameObject.Name : "-";
        Assert.Equal("masked", First(~0, QueryTriggerInteraction.UseGlobal));
        // Masking out layer 9 uncovers the trigger behind it. UseGlobal reports triggers only
        // while the global switch is on, which this test expects without setting it.
        Assert.Equal("zone", First(~(1 << 9), QueryTriggerInteraction.UseGlobal));
        Assert.Equal("wall", First(~(1 << 9), QueryTriggerInteraction.Ignore));
        // None of the objects is on layer 4, so the ray finds nothing.
        Assert.Equal("-", First(1 << 4, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void The_all_hits_ray_sorts_nearest_first_and_keeps_the_nearest_when_the_buffer_is_short()
    {
        // Adding the spheres out of order ensures that a sorted result cannot come from the order
        // of creation.
        foreach (var z in new[] { 9f, 3f, 6f })
            Add<SphereCollider>("s" + z, new Vector3(0, 0, z));
        var hits = new RaycastHit[8];
        int n = PhysicsFront.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits);
        Assert.Equal(new[] { "s3", "s6", "s9" }, hits.Take(n).Select(h => h.Collider.GameObject.Name));
        // The farthest sphere was added first, so filling the buffer with the first hits found
        // would wrongly keep s9.
        var two = new RaycastHit[2];
        n = PhysicsFront.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two, maxDistance: 100f);
        Assert.Equal(new[] { "s3", "s6" }, two.Take(n).Select(h => h.Collider.GameObject.Name));
        // The surfaces are at 2.5, 5.5 and 8.5, so a limit of 4 leaves one hit.
        Assert.Equal(1, PhysicsFront.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, maxDistance: 4f));
    }

    [Fact]
    public void Layer_names_cover_the_built_in_ones_and_those_the_game_sets()
    {
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        Assert.Equal(-1, LayerMask.NameToLayer("Train"));
        // Looking up a name for a layer outside 0 to 31 gives empty text, whereas setting a name
        // or an object's layer outside that range throws.
        Assert.Equal("", LayerMask.LayerToName(40));
        LayerMask.SetLayerName(8, "Train");
        Assert.Equal(8, LayerMask.NameToLayer("Train"));
        // The unknown name adds no bit to the mask, leaving 1 + 256 = 257.
        Assert.Equal(1 | (1 << 8), LayerMask.GetMask("Default", "Train", "Nowhere"));
        // Layer 5 has a built-in name, which the game may not replace.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(5, "Menus"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.SetLayerName(32, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);
        // The default mask for rays leaves out layer 2, the one named "Ignore Raycast".
        Assert.Equal(PhysicsFront.AllLayers & ~(1 << 2), PhysicsFront.DefaultRaycastLayers);
        // Names set by the game do not carry over: once another host is created, "Train" is
        // unknown again.
        using var next = new HeadlessHost();
        Assert.Equal(-1, LayerMask.NameToLayer("Train"));
    }
}
