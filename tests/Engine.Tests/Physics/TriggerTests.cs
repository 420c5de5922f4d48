/*
 * Steps a headless host and checks which enter, stay and exit calls trigger colliders raise, and
 * which pairs of shapes count as overlapping. The event tests place objects with Box and Ball,
 * change something, call Step and compare the strings their TriggerLog collected. The shape tests
 * build colliders with Make and read Pairs, the physics world's count of live trigger pairs,
 * instead of events. Nothing is reported until a step runs, so each change must be followed by
 * Step before its assertion. The last test compares the same count with a plain check of each pair
 * against each other.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    /// <summary>
    /// Records the calls its object receives as "enter name", "stay name" or "exit name", where the
    /// name is the other object's. Tests compare the whole list, so a duplicate, missing or
    /// misplaced call fails them.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Events = new();
        public Action<Collider>? OnEnter;
        /// <summary>
        /// The event is added before OnEnter runs, so a handler that throws or disables something
        /// still leaves its "enter" in the list.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) { Events.Add("enter " + other.GameObject.Name); OnEnter?.Invoke(other); }
        protected override void OnTriggerStay(Collider other) => Events.Add("stay " + other.GameObject.Name);
        protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);
    }

    // One physics step per frame.
    private readonly HeadlessHost _host = new(new HeadlessOptions { FramesPerSecond = 50 });

    /// <summary>
    /// xUnit builds a new instance of this class for each test, so every test starts with its own
    /// host and an empty loaded scene, and no colliders are left over from an earlier test.
    /// </summary>
    public TriggerTests()
    {
        _host.AddScene("S", _ => { });
        _host.LoadScene("S");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts pairs, not calls: one overlap that raises events on both objects is still 1. It falls
    /// back to 0 once the overlap has ended.
    /// </summary>
    private int Pairs => _host.Context.Physics.TriggerPairCount;

    /// <summary>
    /// The box is 2 units wide, so it reaches 1 unit from pos along each axis. The log goes on the
    /// same object as the collider, which is how it hears that collider's calls.
    /// </summary>
    private static (GameObject Go, TriggerLog Log) Box(string name, Vector3 pos, bool trigger)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<BoxCollider>(c => { c.Size = new Vector3(2, 2, 2); c.IsTrigger = trigger; });
        return (go, go.AddComponent<TriggerLog>());
    }

    /// <summary>
    /// With radius 0.5, a ball at the height and depth of a box at the origin overlaps it while its
    /// x is within 1.5 of zero.
    /// </summary>
    private static (GameObject Go, TriggerLog Log) Ball(string name, Vector3 pos, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        go.AddComponent<SphereCollider>(c => { c.Radius = 0.5f; c.IsTrigger = trigger; });
        return (go, go.AddComponent<TriggerLog>());
    }

    [Fact]
    public void Passing_through_a_trigger_raises_enter_stay_exit_on_both_objects()
    {
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        var (ball, ballLog) = Ball("ball", new Vector3(-5, 0, 0));
        // One step per position: -5 is clear, -1 enters, 0 and 1 stay, 5 exits, and 6 proves that
        // the exit is not repeated. The entering step raises no stay, and the leaving step raises
        // exit alone.
        foreach (var x in new[] { -5f, -1f, 0f, 1f, 5f, 6f })
        {
            ball.Transform.Position = new Vector3(x, 0, 0);
            _host.Step();
        }
        Assert.Equal(new[] { "enter ball", "stay ball", "stay ball", "exit ball" }, zone.Events);
        Assert.Equal(new[] { "enter zone", "stay zone", "stay zone", "exit zone" }, ballLog.Events);
    }

    /// <summary>
    /// The ways an overlap can end. MovingParentAway changes the ball's world position without
    /// touching its own transform, and the last four take away the collider or its object instead
    /// of moving it.
    /// </summary>
    public enum EndBy { MovingAway, MovingParentAway, DisablingCollider, Deactivating, Destroying, DestroyingCollider }

    /// <summary>
    /// The flag says whether the ball's own log hears the exit. It does while its object stays
    /// active, even with the collider disabled or destroyed, but not once the whole object is
    /// deactivated or destroyed. The zone hears the exit in every case.
    /// </summary>
    [Theory]
    [InlineData(EndBy.MovingAway, true)]
    [InlineData(EndBy.MovingParentAway, true)]
    [InlineData(EndBy.DisablingCollider, true)]
    [InlineData(EndBy.Deactivating, false)]
    [InlineData(EndBy.Destroying, false)]
    [InlineData(EndBy.DestroyingCollider, true)]
    public void An_overlap_ends_with_one_exit_however_it_ends(EndBy how, bool leaverHearsIt)
    {
        var rig = new GameObject("rig");
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        var (ball, ballLog) = Ball("ball", Vector3.Zero);
        ball.Transform.SetParent(rig.Transform);
        // Two steps bring the pair past its enter into a stay. The logs are then cleared, so what
        // they hold at the end comes from the ending alone.
        _host.Step(2);
        Assert.Equal(1, Pairs);
        zone.Events.Clear();
        ballLog.Events.Clear();

        switch (how)
        {
            case EndBy.MovingAway: ball.Transform.Position = new Vector3(0, 10, 0); break;
            case EndBy.MovingParentAway: rig.Transform.Position = new Vector3(0, 10, 0); break;
            case EndBy.DisablingCollider: ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            // Deactivates the parent, not the ball, so the ball becomes inactive through the
            // hierarchy.
            case EndBy.Deactivating: rig.SetActive(false); break;
            case EndBy.Destroying: EngineObject.Destroy(ball); break;
            case EndBy.DestroyingCollider: EngineObject.Destroy(ball.GetComponent<SphereCollider>()); break;
        }
        // One step would be enough for the exit. The extra two would expose a second exit or a
        // stay raised after the end.
        _host.Step(3);

        Assert.Equal(new[] { "exit ball" }, zone.Events);
        Assert.Equal(leaverHearsIt ? new[] { "exit zone" } : Array.Empty<string>(), ballLog.Events.ToArray());
        Assert.Equal(0, Pairs);
    }

    [Fact]
    public void A_collider_enabled_again_enters_again()
    {
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        var (ball, _) = Ball("ball", Vector3.Zero);
        _host.Step();
        ball.SetActive(false);
        _host.Step();
        ball.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "enter ball", "exit ball", "enter ball" }, zone.Events);
        // Off and on again between two steps.
        ball.SetActive(false);
        ball.SetActive(true);
        _host.Step();
        Assert.Equal(new[] { "enter ball", "exit ball", "enter ball", "exit ball", "enter ball" }, zone.Events);
    }

    [Fact]
    public void Resting_overlaps_keep_staying_until_neither_side_is_a_trigger()
    {
        var (zoneGo, zone) = Box("zone", Vector3.Zero, trigger: true);
        var (ball, _) = Ball("ball", Vector3.Zero);
        _host.Step(3);
        Assert.Equal(new[] { "enter ball", "stay ball", "stay ball" }, zone.Events);
        // The trigger role passes from the zone to the ball between two steps. At the next step
        // one side is still a trigger, so the same overlap goes on with a stay rather than an exit
        // and a new enter.
        ball.GetComponent<Collider>()!.IsTrigger = true;
        zoneGo.GetComponent<Collider>()!.IsTrigger = false;
        _host.Step();
        Assert.Equal("stay ball", zone.Events[^1]);
        ball.GetComponent<Collider>()!.IsTrigger = false;
        // With both sides solid the pair ends although neither has moved. The second step shows
        // that the exit comes once.
        _host.Step(2);
        Assert.Equal(new[] { "enter ball", "stay ball", "stay ball", "stay ball", "exit ball" }, zone.Events);
    }

    [Fact]
    public void A_move_seen_first_by_a_query_still_ends_the_overlap_at_the_next_step()
    {
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        var (ball, _) = Ball("ball", Vector3.Zero);
        _host.Step();
        ball.Transform.Position = new Vector3(0, 10, 0);
        // The query has to find the ball at its new place before any step has run, so it takes in
        // the move first. The step must still notice that move and end the old pair. The full name
        // is needed because a bare Physics would mean this test's own namespace.
        Assert.Single(Mainline.Engine.Physics.OverlapSphere(new Vector3(0, 10, 0), 0.1f));
        _host.Step();
        Assert.Equal(new[] { "enter ball", "exit ball" }, zone.Events);
    }

    [Fact]
    public void Unloading_a_scene_raises_no_exits_inside_it_but_kept_objects_hear_theirs()
    {
        _host.AddScene("Next", _ => { });
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        var (_, ballLog) = Ball("ball", Vector3.Zero);
        var (keeper, keeperLog) = Ball("keeper", Vector3.Zero);
        // Keeps the ball named keeper through the scene change, while the zone and the other ball
        // go with the old scene.
        EngineObject.DontDestroyOnLoad(keeper);
        _host.Step();
        SceneManager.LoadScene("Next");
        _host.Step();
        // Stays are filtered out because the test is about enters and exits, and the number of
        // stays around the load is not what it checks.
        static IEnumerable<string> NoStays(List<string> events) => events.Where(e => !e.StartsWith("stay"));
        // Sorted, because the zone enters two pairs in the same step and their order is not under
        // test. No exit appears here, even for the surviving keeper, because the zone itself is
        // being unloaded.
        Assert.Equal(new[] { "enter ball", "enter keeper" }, NoStays(zone.Events).OrderBy(e => e));
        Assert.Equal(new[] { "enter zone" }, NoStays(ballLog.Events));
        Assert.Equal(new[] { "enter zone", "exit zone" }, NoStays(keeperLog.Events));
    }

    [Fact]
    public void Two_solid_colliders_raise_nothing_and_two_triggers_do()
    {
        var (_, a) = Box("a", Vector3.Zero, trigger: false);
        var (_, b) = Ball("b", Vector3.Zero, trigger: false);
        _host.Step(2);
        Assert.Empty(a.Events);
        Assert.Empty(b.Events);
        // The third object is the one trigger among the three. Its box spans -0.5 to 1.5 in x, so
        // it touches both solids and hears one enter from each.
        var (_, c) = Box("c", new Vector3(0.5f, 0, 0), trigger: true);
        _host.Step();
        Assert.Equal(new[] { "enter a", "enter b" }, c.Events.OrderBy(e => e));
    }

    [Fact]
    public void Only_active_enabled_behaviours_hear_trigger_calls()
    {
        var (zoneGo, zone) = Box("zone", Vector3.Zero, trigger: true);
        // A second log on the same object, disabled before the first step. The enabled log beside
        // it must still hear the enter, so the choice is made per behaviour and not per object.
        var second = zoneGo.AddComponent<TriggerLog>();
        second.Enabled = false;
        Ball("ball", Vector3.Zero);
        _host.Step();
        Assert.Equal(new[] { "enter ball" }, zone.Events);
        Assert.Empty(second.Events);
    }

    [Fact]
    public void A_growing_shape_is_seen_without_the_object_moving()
    {
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        // The ball reaches from 1.5 to 2.5 in x while the zone ends at 1, a gap of 0.5. With
        // radius 1.5 it reaches back to 0.5 and overlaps, though its transform was not touched.
        var (ball, _) = Ball("ball", new Vector3(2f, 0, 0));
        _host.Step();
        Assert.Empty(zone.Events);
        ball.GetComponent<SphereCollider>()!.Radius = 1.5f;
        _host.Step();
        Assert.Equal(new[] { "enter ball" }, zone.Events);
    }

    [Fact]
    public void A_handler_that_disables_the_other_collider_gets_enter_then_exit()
    {
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        // The zone was made first, so it hears its enter first and disables the ball's collider
        // before the ball has been told. The zone must then get its matching exit, and the ball
        // must not hear an enter for a pair that is already over.
        zone.OnEnter = other => other.Enabled = false;
        var (_, ballLog) = Ball("ball", Vector3.Zero);
        _host.Step(3);
        Assert.Equal(new[] { "enter ball", "exit ball" }, zone.Events);
        Assert.DoesNotContain("enter zone", ballLog.Events);
        Assert.Equal(0, Pairs);
    }

    /// <summary>
    /// The two ways the zone's enter handler ends the overlap while enters are still being sent: by
    /// switching off the ball's collider, or by deactivating the zone's own object.
    /// </summary>
    public enum EndIn { DisablingTheOther, DeactivatingItself }

    [Theory]
    [InlineData(EndIn.DisablingTheOther, true)]
    [InlineData(EndIn.DisablingTheOther, false)]
    [InlineData(EndIn.DeactivatingItself, true)]
    [InlineData(EndIn.DeactivatingItself, false)]
    public void An_overlap_ended_by_an_enter_handler_sends_no_exit_to_a_side_that_heard_no_enter(EndIn how, bool zoneFirst)
    {
        // Which side hears its enter first follows the order the objects were made in.
        GameObject zoneGo; TriggerLog zone, ballLog;
        // Both orders are tried because they decide whether the ball has already heard its enter
        // when the zone's handler runs.
        if (zoneFirst) { (zoneGo, zone) = Box("zone", Vector3.Zero, trigger: true); (_, ballLog) = Ball("ball", Vector3.Zero); }
        else { (_, ballLog) = Ball("ball", Vector3.Zero); (zoneGo, zone) = Box("zone", Vector3.Zero, trigger: true); }
        zone.OnEnter = other => { if (how == EndIn.DisablingTheOther) other.Enabled = false; else zoneGo.SetActive(false); };
        _host.Step(3);
        // The ball may hear nothing or a complete enter and exit. A lone enter or a lone exit
        // fails. Stays are dropped because they do not affect that balance.
        var heard = ballLog.Events.Where(e => !e.StartsWith("stay")).ToArray();
        Assert.True(heard.Length == 0 || heard.SequenceEqual(new[] { "enter zone", "exit zone" }), string.Join(", ", heard));
        Assert.Equal(0, Pairs);
    }

    [Fact]
    public void A_handler_exception_is_logged_and_the_other_side_still_hears()
    {
        var (_, zone) = Box("zone", Vector3.Zero, trigger: true);
        // The throw happens inside the zone's call. The ball must still hear its enter in the same
        // step, and the exception's text must reach the log as an error instead of escaping from
        // Step.
        zone.OnEnter = _ => throw new InvalidOperationException("bad handler");
        var (_, ballLog) = Ball("ball", Vector3.Zero);
        _host.Step();
        Assert.Equal(new[] { "enter zone" }, ballLog.Events);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("bad handler"));
    }

    // Exact shape tests: in every case the world bounds overlap, so only the narrow phase decides.
    public record Shape(string Kind, Vector3 Pos, Vector3 Euler = default, float Scale = 1f, Vector3 Size = default, float Radius = 0.5f, float Height = 2f, int Dir = 1)
    {
        /// <summary>
        /// Keeps test names short. Size, radius and height are left out, so cases that differ in
        /// those alone read the same.
        /// </summary>
        public override string ToString() => $"{Kind}@{Pos} rot {Euler}";
    }

    /// <summary>
    /// Vector3.One cannot be a default parameter value, so an omitted size arrives as the zero
    /// vector and is replaced here. A box of zero size can therefore not be asked for through this
    /// helper.
    /// </summary>
    private static Shape B(float x, float y, float z, float yaw = 0, Vector3 size = default) => new("box", new(x, y, z), new(0, yaw, 0), Size: size == default ? Vector3.One : size);
    private static Shape S(float x, float y, float z, float r = 0.5f, float scale = 1f) => new("sphere", new(x, y, z), Radius: r, Scale: scale);
    /// <summary>
    /// Height includes the round ends: with h 3 and r 0.5 the inner segment runs 1 unit either way
    /// from the centre. Direction 0, 1 or 2 lays it along the local x, y or z axis.
    /// </summary>
    private static Shape C(float x, float y, float z, int dir = 1, float r = 0.5f, float h = 3f, Vector3 euler = default) => new("capsule", new(x, y, z), euler, Radius: r, Height: h, Dir: dir);

    /// <summary>
    /// Most of the cases sit near the limit. Spheres of radius 0.5 offset by (0.7, 0.72) are 1.004
    /// apart, just over the 1.0 needed, though their bounds overlap. The default capsule's segment
    /// ends at y 1, so a sphere at (0.6, 1.85) is 1.04 from it and misses. A unit box turned 45
    /// degrees reaches 0.707 in x, so at 1.1 it still meets the other's 0.5.
    /// </summary>
    public static TheoryData<Shape, Shape, bool> Cases => new()
    {
        { S(0, 0, 0), S(0.99f, 0, 0), true },
        { S(0, 0, 0), S(0.7f, 0.72f, 0), false },
        { S(0, 0, 0), S(1.4f, 0, 0, scale: 2f), true },
        { B(0, 0, 0), S(0.9f, 0, 0), true },
        { B(0, 0, 0), S(0.9f, 0.9f, 0), false },
        { B(0, 0, 0), S(0.8f, 0.8f, 0.8f), false },
        { B(0, 0, 0), B(1.1f, 0, 0, yaw: 45), true },
        { B(0, 0, 0), B(1.2f, 0, 0.6f, yaw: 45), false },
        { B(0, 0, 0, yaw: 45), B(1f, 0, 1f, yaw: 45), false },
        { B(0, 0, 0, yaw: 45), B(0.6f, 0, 0.6f, yaw: 45), true },
        { B(0, 0, 0, yaw: 90, size: new(4, 1, 1)), S(0, 0, 2.2f), true },
        { B(0, 0, 0, yaw: 90, size: new(4, 1, 1)), S(0.9f, 0, 2.4f), false },
        { C(0, 0, 0), S(0, 1.9f, 0), true },
        { C(0, 0, 0), S(0.6f, 1.85f, 0), false },
        { C(0, 0, 0), S(0.99f, 0, 0), true },
        { C(0, 0, 0), S(0.8f, 1.7f, 0), false },
        { C(0, 0.9f, 0, dir: 0), B(0, 0, 0), true },
        { C(0.9f, 0.9f, 0, dir: 2), B(0, 0, 0), false },
        { C(0.95f, 0, 0, euler: new(0, 0, 90)), B(0, 0, 0), true },
        { C(1f, 1f, 0, euler: new(0, 0, 45)), B(0, 0, 0, yaw: 45), false },
        { C(0.75f, 0.75f, 0, euler: new(0, 0, 45)), B(0, 0, 0, yaw: 45), true },
        { C(1.05f, 1.05f, 0, dir: 0, r: 0.9f, h: 3.07f, euler: new(0, 0, -45)), B(0, 0, 0), true },
        { C(1.05f, 1.05f, 0, dir: 0, r: 0.7f, h: 2.67f, euler: new(0, 0, -45)), B(0, 0, 0), false },
        { C(0, 0, 0), C(0.99f, 0, 0), true },
        { C(0, 0, 0), C(0, 0, 0.9f, dir: 0), true },
        { C(0, 0, 0), C(0.9f, 0, 0.9f, dir: 0, euler: new(0, 45, 0)), false },
        { C(0, 0, 0), C(0.8f, 1.95f, 0.6f, dir: 0, h: 2f), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlap_is_decided_by_the_exact_shapes(Shape a, Shape b, bool overlap)
    {
        var ca = Make("a", a, trigger: true);
        var cb = Make("b", b, trigger: false);
        _host.Step();
        // Guards the table itself. A case whose bounds are apart would give 0 pairs without the
        // exact test ever being needed.
        Assert.True(ca.Bounds.Intersects(cb.Bounds), "the bounds overlap, so only the exact test decides");
        Assert.Equal(overlap ? 1 : 0, Pairs);
    }

    [Theory]
    [InlineData(30, 45, 0)]
    [InlineData(10, 70, 25)]
    [InlineData(55, 15, 40)]
    public void Boxes_just_past_a_face_of_a_tilted_box_do_not_overlap(float x, float y, float z)
    {
        var a = Make("a", B(0, 0, 0), trigger: true);
        var b = Make("b", B(0, 0, 0), trigger: false);
        b.Transform.EulerAngles = new Vector3(x, y, z);
        var t = b.Transform;
        // Takes the tilted box's three face directions in turn. Each is the axis that separates
        // the boxes in the first half of the loop.
        foreach (var n in new[] { t.Right, t.Up, t.Forward })
        {
            // Projected half sizes of both unit boxes on n, plus a small gap.
            float ra = 0.5f * (MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z));
            // n is one of b's own unit axes, so one dot product is 1 and the other two are 0,
            // which makes rb 0.5. ra varies with the tilt, up to about 0.87.
            float rb = 0.5f * (MathF.Abs(Vector3.Dot(n, t.Right)) + MathF.Abs(Vector3.Dot(n, t.Up)) + MathF.Abs(Vector3.Dot(n, t.Forward)));
            t.Position = n * (ra + rb + 0.02f);
            _host.Step();
            Assert.True(a.Bounds.Intersects(b.Bounds));
            Assert.Equal(0, Pairs);
            // Puts b's centre 0.4 from a's, which is inside a, so they must overlap. It also gives
            // the next direction a live pair that its gap has to end.
            t.Position = n * 0.4f;
            _host.Step();
            Assert.Equal(1, Pairs);
        }
    }

    /// <summary>
    /// Places, turns and scales the object before adding the collider, and returns the collider so
    /// that tests can read its bounds. Any kind other than "box" or "sphere" becomes a capsule.
    /// </summary>
    private static Collider Make(string name, Shape s, bool trigger)
    {
        var go = new GameObject(name);
        go.Transform.Position = s.Pos;
        go.Transform.EulerAngles = s.Euler;
        go.Transform.LocalScale = new Vector3(s.Scale);
        Collider c = s.Kind switch
        {
            "box" => go.AddComponent<BoxCollider>(x => x.Size = s.Size),
            "sphere" => go.AddComponent<SphereCollider>(x => x.Radius = s.Radius),
            _ => go.AddComponent<CapsuleCollider>(x => { x.Radius = s.Radius; x.Height = s.Height; x.Direction = s.Dir; }),
        };
        c.IsTrigger = trigger;
        return c;
    }

    [Fact]
    public void Many_scattered_colliders_find_exactly_the_overlapping_pairs()
    {
        // Trigger boxes on a coarse grid (neighbours overlap) and balls strewn among them: the sweep must agree with brute force.
        var rnd = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            // Grid points are 1.5 apart and the boxes 2 wide, so neighbours overlap by 0.5 while
            // boxes two points apart, at 3, do not touch. This keeps box pairs away from exact
            // contact. A point may be drawn twice, which gives two boxes in the same place.
            var p = new Vector3(rnd.Next(0, 20) * 1.5f, rnd.Next(0, 3) * 1.5f, rnd.Next(0, 20) * 1.5f);
            Make("t" + i, B(p.X, p.Y, p.Z, size: new Vector3(2, 2, 2)), trigger: true);
        }
        for (int i = 0; i < 60; i++)
            Make("s" + i, S(rnd.NextSingle() * 30, rnd.NextSingle() * 4, rnd.NextSingle() * 30), trigger: false);
        var all = EngineObject.FindObjectsOfType<Collider>();
        _host.Step();
        // Makes sure the layout contains a fair number of overlaps, since agreeing on zero would
        // prove little.
        Assert.True(BrutePairs(all) > 10);
        Assert.Equal(BrutePairs(all), Pairs);
        // Then some balls and some boxes move while the rest rest.
        for (int round = 0; round < 5; round++)
        {
            // About one collider in four moves per round. Balls jump anywhere in the area, boxes
            // shift by up to 0.5 in x and z. Pairs between resting colliders must survive, and
            // those of moved ones must be found or dropped.
            foreach (var c in all)
                if (rnd.Next(4) == 0)
                    c.Transform.Position = c is SphereCollider
                        ? new Vector3(rnd.NextSingle() * 30, rnd.NextSingle() * 4, rnd.NextSingle() * 30)
                        : c.Transform.Position + new Vector3(rnd.NextSingle() - 0.5f, 0, rnd.NextSingle() - 0.5f);
            _host.Step();
            Assert.Equal(BrutePairs(all), Pairs);
        }
    }

    /// <summary>
    /// Starting j after i counts each pair once and never pairs a collider with itself.
    /// </summary>
    private static int BrutePairs(List<Collider> all)
    {
        int expected = 0;
        for (int i = 0; i < all.Count; i++)
        for (int j = i + 1; j < all.Count; j++)
        {
            var (x, y) = (all[i], all[j]);
            // Two solids make no trigger pair. As the balls here are solid, this also means
            // BruteOverlap is not given two of them.
            if (!x.IsTrigger && !y.IsTrigger) continue;
            if (BruteOverlap(x, y)) expected++;
        }
        return expected;
    }

    /// <summary>
    /// Holds for unrotated, unscaled boxes and spheres, as the test above makes them. It compares
    /// with the plain Radius, and the cast would throw for a capsule paired with a box.
    /// </summary>
    private static bool BruteOverlap(Collider x, Collider y)
    {
        // Unrotated boxes and spheres: closest point of the box to the sphere centre, or box-box bounds.
        if (x is BoxCollider && y is BoxCollider) return x.Bounds.Intersects(y.Bounds);
        var (box, ball) = x is SphereCollider ? (y, (SphereCollider)x) : (x, (SphereCollider)y);
        var c = ball.Transform.Position;
        return Vector3.Distance(box.ClosestPoint(c), c) <= ball.Radius;
    }
}
