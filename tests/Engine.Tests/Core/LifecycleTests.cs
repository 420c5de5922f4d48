/*
 * Checks the order in which the engine calls a behaviour's lifecycle methods, and the moment at
 * which objects wake, start, stop and are destroyed. A test creates a HeadlessHost, loads a scene,
 * makes objects and moves time on by hand with Step or Run. Recorder behaviours append one entry
 * per call to a static list, which the test compares with the expected sequence. Several
 * comparisons cover the whole list from its first entry, so they count on the ProcessReset methods
 * having emptied it for the new host.
 */
using System.Collections;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The list is static so that calls from several objects land in one sequence and their order
    /// relative to each other can be asserted. The label tells the objects apart.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// Runs inside Update, after the entry is written, so a test can create objects in the
        /// middle of a frame.
        /// </summary>
        public Action? OnUpdate;

        protected override void Awake() => Calls.Add(Label + ".Awake");
        protected override void OnEnable() => Calls.Add(Label + ".OnEnable");
        protected override void Start() => Calls.Add(Label + ".Start");
        protected override void Update()
        {
            Calls.Add(Label + ".Update");
            OnUpdate?.Invoke();
        }
        protected override void OnDisable() => Calls.Add(Label + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");

        /// <summary>
        /// The static list outlives a host. Entries left by an earlier test would break the
        /// comparisons that expect an exact sequence.
        /// </summary>
        [ProcessReset]
        private static void Reset() => Calls.Clear();
    }

    /// <summary>
    /// LoadNow has built and woken the scene by the time it returns, so two entries exist before
    /// any Step. The label is set after AddComponent returns, yet the entry reads "a.Awake" and not
    /// ".Awake": waking waits until the scene's builder has set the fields.
    /// </summary>
    [Fact]
    public void Scene_content_wakes_after_its_fields_are_set_and_starts_before_first_update()
    {
        using var host = new HeadlessHost();
        host.AddScene("S", _ =>
        {
            var go = new GameObject("a");
            var r = go.AddComponent<Recorder>();
            r.Label = "a";
        });
        host.Context.Scenes.LoadNow("S");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update" }, Recorder.Calls);
    }

    [Fact]
    public void Object_created_during_update_starts_next_frame_and_destroy_is_deferred()
    {
        using var host = new HeadlessHost();
        host.AddScene("S", _ => { });
        host.LoadScene("S");
        var parent = new GameObject("p").AddComponent<Recorder>();
        parent.Label = "p";
        Recorder? child = null;
        parent.OnUpdate = () =>
        {
            // Update calls this in each frame, so the guard keeps it to one child. The "is not
            // null" pattern tests the plain reference and bypasses the == operator, under which a
            // destroyed object equals null.
            if (child is not null) return;
            // The scene is already built here, so the component wakes inside AddComponent. The
            // label has to be set in the callback, since setting it afterwards would be too late
            // for the "c.Awake" entry.
            child = new GameObject("c").AddComponent<Recorder>(r => r.Label = "c");
        };
        host.Step();
        Assert.Contains("c.Awake", Recorder.Calls);
        Assert.DoesNotContain("c.Start", Recorder.Calls);
        host.Step();
        Assert.True(Recorder.Calls.IndexOf("c.Start") < Recorder.Calls.LastIndexOf("c.Update"));

        Recorder.Calls.Clear();
        EngineObject.Destroy(child!.GameObject);
        Assert.True(child != null, "destroyed objects stay alive until the end of the frame");
        host.Step();
        Assert.True(child == null);
        // The parent's Update comes before the child's teardown, which shows that destruction
        // waits for the end of the frame. The filter drops "c.Update" entries, so the test leaves
        // open whether the child still updates in its last frame.
        Assert.Equal(new[] { "p.Update", "c.OnDisable", "c.OnDestroy" }, Recorder.Calls.Where(c => !c.StartsWith("c.Update")).ToArray());
    }

    /// <summary>
    /// Both routines start before the time scale drops to zero. Run(2f) then passes two seconds
    /// that only the real-time wait counts. Once the scale is back at 1, the scaled wait still
    /// needs its full second, and 1.05 leaves a few frames to spare.
    /// </summary>
    [Fact]
    public void Scaled_waits_pause_at_time_scale_zero_while_real_waits_run()
    {
        using var host = new HeadlessHost();
        host.AddScene("S", _ => { });
        host.LoadScene("S");
        var owner = new GameObject("o").AddComponent<Recorder>();
        bool scaledDone = false, realDone = false;
        owner.StartCoroutine(Wait(new WaitForSeconds(1f), () => scaledDone = true));
        owner.StartCoroutine(Wait(new WaitForSecondsRealtime(1f), () => realDone = true));
        Time.TimeScale = 0f;
        host.Run(2f);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Time.TimeScale = 1f;
        host.Run(1.05f);
        Assert.True(scaledDone);

        static IEnumerator Wait(object wait, Action done)
        {
            yield return wait;
            done();
        }
    }

    /// <summary>
    /// With activation held back, a full second of frames brings progress to 0.9 and no further,
    /// and the builder of B has not run. Setting the flag back lets the next single Step build the
    /// scene, finish the operation and make B active.
    /// </summary>
    [Fact]
    public void Held_back_activation_stops_at_point_nine_until_allowed()
    {
        using var host = new HeadlessHost();
        bool built = false;
        host.AddScene("A", _ => { }).AddScene("B", _ => built = true);
        host.LoadScene("A");
        var op = SceneManager.LoadSceneAsync("B");
        op.AllowSceneActivation = false;
        host.Run(1f);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.False(built);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(built);
        Assert.Equal("B", SceneManager.GetActiveScene().Name);
    }

    /// <summary>
    /// Records the physics and late calls as well, which the exact lists of the simpler recorder
    /// would not expect.
    /// </summary>
    private sealed class FullRecorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
        /// <summary>
        /// Receives the recorder itself and runs inside Start, after the entry is written. It has
        /// to be assigned before the first frame, for example in the AddComponent callback.
        /// </summary>
        public Action<FullRecorder>? OnStart;

        protected override void Awake() => Calls.Add(Label + ".Awake");
        protected override void OnEnable() => Calls.Add(Label + ".OnEnable");
        protected override void Start()
        {
            Calls.Add(Label + ".Start");
            OnStart?.Invoke(this);
        }
        protected override void FixedUpdate() => Calls.Add(Label + ".FixedUpdate");
        protected override void Update() => Calls.Add(Label + ".Update");
        protected override void LateUpdate() => Calls.Add(Label + ".LateUpdate");
        protected override void OnDisable() => Calls.Add(Label + ".OnDisable");
        protected override void OnDestroy() => Calls.Add(Label + ".OnDestroy");

        [ProcessReset]
        private static void Reset() => Calls.Clear();
    }

    /// <summary>
    /// Returns a host whose empty scene is already active, so objects made afterwards join it and
    /// wake without a Step. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost EmptyScene(int fps = 60)
    {
        var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = fps });
        host.AddScene("S", _ => { });
        host.LoadScene("S");
        return host;
    }

    [Fact]
    public void Frame_calls_follow_start_and_run_fixed_then_update_then_late()
    {
        // At 50 frames a second every frame has exactly one physics step.
        using var host = EmptyScene(fps: 50);
        new GameObject("a").AddComponent<FullRecorder>(r => r.Label = "a");
        host.Step(2);
        // The first frame gives the object Start, Update and LateUpdate but no FixedUpdate. From
        // the second frame on, FixedUpdate comes ahead of Update.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable",
            "a.Start", "a.Update", "a.LateUpdate",
            "a.FixedUpdate", "a.Update", "a.LateUpdate",
        }, FullRecorder.Calls);
    }

    [Fact]
    public void Object_created_inside_start_wakes_at_once_and_starts_before_its_first_update()
    {
        using var host = EmptyScene();
        new GameObject("p").AddComponent<FullRecorder>(r =>
        {
            r.Label = "p";
            // Creates the child while the engine is in the middle of starting the parent, the case
            // in which a new object could be missed or started twice.
            r.OnStart = _ => new GameObject("c").AddComponent<FullRecorder>(c => c.Label = "c");
        });
        host.Step();
        var calls = FullRecorder.Calls;
        int pStart = calls.IndexOf("p.Start");
        // The two entries directly after "p.Start" belong to the child, so it woke inside the
        // parent's Start and not later in the frame.
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, calls.Skip(pStart + 1).Take(2));
        // IndexOf gives -1 for a missing entry, which would pass the "less than" test alone. The
        // check for zero or more rules that out.
        Assert.True(calls.IndexOf("c.Start") >= 0 && calls.IndexOf("c.Start") < calls.IndexOf("c.Update"));
        Assert.Single(calls, "c.Start");
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_frame_calls_and_enabling_does_not_start_it_again()
    {
        using var host = EmptyScene();
        var r = new GameObject("a").AddComponent<FullRecorder>(x => x.Label = "a");
        host.Step();
        FullRecorder.Calls.Clear();
        r.Enabled = false;
        host.Step(3);
        Assert.Equal(new[] { "a.OnDisable" }, FullRecorder.Calls);
        Assert.False(r.IsActiveAndEnabled);
        FullRecorder.Calls.Clear();
        r.Enabled = true;
        host.Step();
        // At 50 frames a second there is one physics step per frame, so a step spans 0.02 seconds.
        // A frame here lasts about 0.0167 seconds and may contain no step, so the FixedUpdate
        // entries are filtered out to keep the expected list stable. "a.Start" is absent because
        // it ran in the first frame.
        Assert.Equal(new[] { "a.OnEnable", "a.Update", "a.LateUpdate" }, FullRecorder.Calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Behaviour_disabled_before_its_first_frame_starts_only_once_enabled()
    {
        using var host = EmptyScene();
        // Disabling it in the callback happens before waking. Awake still runs, because it depends
        // on the object being active, while OnEnable and Start wait for the component to be
        // enabled.
        var r = new GameObject("a").AddComponent<FullRecorder>(x => { x.Label = "a"; x.Enabled = false; });
        host.Step(2);
        Assert.Equal(new[] { "a.Awake" }, FullRecorder.Calls);
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, FullRecorder.Calls);
    }

    /// <summary>
    /// Deactivation reaches the parent's behaviour first and then the child's, at once and without
    /// a Step. The routine on the child ends for good: activating the parent again brings back the
    /// frame calls but not the ticks.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_disables_it_and_its_children_and_stops_their_routines()
    {
        using var host = EmptyScene();
        var parent = new GameObject("p");
        var p = parent.AddComponent<FullRecorder>(x => x.Label = "p");
        var child = GameObject.Create("c", parent.Transform);
        var c = child.AddComponent<FullRecorder>(x => x.Label = "c");
        int ticks = 0;
        c.StartCoroutine(Tick());
        host.Step();
        FullRecorder.Calls.Clear();
        // The value is 2 here: one tick when the routine started and one in the single Step.
        int ticksBefore = ticks;

        parent.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, FullRecorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the child's own flag and does not change with the parent, whereas
        // ActiveInHierarchy also takes the ancestors into account.
        Assert.True(child.ActiveSelf);
        host.Step(3);
        Assert.Equal(2, FullRecorder.Calls.Count);
        Assert.Equal(ticksBefore, ticks);

        parent.SetActive(true);
        host.Step(2);
        Assert.Contains("p.OnEnable", FullRecorder.Calls);
        Assert.Contains("c.OnEnable", FullRecorder.Calls);
        Assert.Contains("c.Update", FullRecorder.Calls);
        // Start already ran in the first Step, so coming back to life repeats OnEnable only.
        Assert.DoesNotContain("c.Start", FullRecorder.Calls);
        Assert.Equal(ticksBefore, ticks);

        IEnumerator Tick()
        {
            while (true) { ticks++; yield return null; }
        }
    }

    /// <summary>
    /// On an inactive object not even Awake runs, unlike a disabled component on an active one.
    /// Activation then gives the full sequence, Awake included.
    /// </summary>
    [Fact]
    public void Components_added_to_an_inactive_object_wake_when_it_is_activated()
    {
        using var host = EmptyScene();
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<FullRecorder>(x => x.Label = "a");
        host.Step();
        Assert.Empty(FullRecorder.Calls);
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, FullRecorder.Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_at_the_end_of_the_frame()
    {
        using var host = EmptyScene();
        var parent = new GameObject("p");
        var child = GameObject.Create("c", parent.Transform);
        var c = child.AddComponent<FullRecorder>(x => x.Label = "c");
        host.Step();
        EngineObject.Destroy(parent);
        // Destroy makes the child count as inactive immediately, although references to it compare
        // as non-null until the frame ends.
        Assert.False(c.IsActiveAndEnabled);
        Assert.True(child != null);
        host.Step();
        Assert.True(child == null);
        Assert.True(c == null);
        Assert.Null(GameObject.Find("c"));
        Assert.Equal(new[] { "c.OnDisable", "c.OnDestroy" }, FullRecorder.Calls.Skip(FullRecorder.Calls.Count - 2));
    }

    /// <summary>
    /// Both times are measured from the call to Destroy, so the second Run covers only the
    /// difference: 0.6 - 0.45 = 0.15 seconds in the first row. With a delay of zero there is no
    /// moment to check for survival, and 0.02 seconds is just over one frame at 60 frames a second.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.45f, 0.6f)]
    [InlineData(0f, 0f, 0.02f)]
    public void Delayed_destroy_waits_the_given_scaled_seconds(float delay, float aliveAt, float goneBy)
    {
        using var host = EmptyScene();
        var go = new GameObject("a");
        EngineObject.Destroy(go, delay);
        if (aliveAt > 0f) { host.Run(aliveAt); Assert.True(go != null); }
        host.Run(goneBy - aliveAt);
        Assert.True(go == null);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var host = EmptyScene();
        var go = new GameObject("a");
        var r = go.AddComponent<FullRecorder>(x => x.Label = "a");
        host.Step();
        EngineObject.Destroy(r);
        host.Step();
        Assert.True(go != null);
        // GetComponent no longer finds the destroyed component, while the object that carried it
        // lives on.
        Assert.Null(go.GetComponent<FullRecorder>());
        Assert.Contains("a.OnDestroy", FullRecorder.Calls);
    }

    /// <summary>
    /// Writes into the list of FullRecorder so that its own calls and those of the component it
    /// adds form one sequence.
    /// </summary>
    private sealed class Builder : Behaviour
    {
        public FullRecorder? Made;
        protected override void Awake()
        {
            FullRecorder.Calls.Add("builder.Awake");
            Made = GameObject.AddComponent<FullRecorder>(r => r.Label = "made");
            // Read before this Awake has returned, so the entry shows whether the new component
            // was already awake at that point.
            FullRecorder.Calls.Add("builder.Awake.end " + (Made.IsActiveAndEnabled ? "made awake" : "made asleep"));
        }
        protected override void OnEnable() => FullRecorder.Calls.Add("builder.OnEnable");
    }

    /// <summary>
    /// The calls nest: the added component goes through Awake and OnEnable inside its creator's
    /// Awake, and the creator's OnEnable follows only when its own Awake has finished. This holds
    /// even during a scene build, where waking is otherwise held back.
    /// </summary>
    [Fact]
    public void A_component_added_inside_awake_wakes_at_once_without_waking_its_creator_early()
    {
        using var host = new HeadlessHost();
        host.AddScene("S", _ => new GameObject("a").AddComponent<Builder>());
        host.Context.Scenes.LoadNow("S");
        Assert.Equal(new[]
        {
            "builder.Awake", "made.Awake", "made.OnEnable", "builder.Awake.end made awake", "builder.OnEnable",
        }, FullRecorder.Calls);
    }

    private sealed class Linked : Behaviour
    {
        public Transform? Part;
        /// <summary>
        /// An ordinary public field, so Instantiate copies its value along with Part.
        /// </summary>
        public int Awakes;
        protected override void Awake() => Awakes++;
    }

    [Fact]
    public void Instantiate_copies_the_hierarchy_remaps_inner_references_and_wakes_the_copy()
    {
        using var host = EmptyScene();
        var original = new GameObject("Loco") { Tag = "Player", Layer = 8 };
        var cab = GameObject.Create("Cab", original.Transform, new System.Numerics.Vector3(0, 2, 0));
        var outside = new GameObject("Outside");
        var link = original.AddComponent<Linked>(l => l.Part = cab.Transform);
        var copy = EngineObject.Instantiate(original);
        var copyLink = copy.GetComponent<Linked>()!;
        Assert.NotSame(original, copy);
        Assert.Equal(("Player", 8), (copy.Tag, copy.Layer));
        // The original woke once, so the copy takes over 1 and its own Awake raises it to 2. A
        // result of 1 would mean that the fields were copied after waking, or that the copy never
        // woke.
        Assert.Equal(link.Awakes + 1, copyLink.Awakes); // fields are copied, then the copy wakes once
        Assert.NotNull(copyLink.Part);
        Assert.NotSame(cab.Transform, copyLink.Part);
        Assert.Same(copy.Transform.Find("Cab"), copyLink.Part);
        Assert.Same(SceneManager.GetActiveScene(), copy.Transform.Find("Cab")!.GameObject.Scene);
        // Now the reference points outside the copied hierarchy. It has no counterpart in the
        // copy, so it must stay the same object.
        link.Part = outside.Transform;
        var second = EngineObject.Instantiate(link);
        Assert.Same(outside.Transform, second.Part);
    }

    /// <summary>
    /// The factory sets the label after AddComponent returns, so the entries can read
    /// "signal.Awake" only if waking waits for the factory. An inactive parent delays it further,
    /// until the parent is activated.
    /// </summary>
    [Fact]
    public void A_prefab_wakes_after_its_factory_has_set_it_up_and_stays_asleep_under_an_inactive_parent()
    {
        using var host = EmptyScene();
        var prefab = new Prefab("Signal", () =>
        {
            var go = new GameObject("Signal");
            var r = go.AddComponent<FullRecorder>();
            r.Label = "signal";
            return go;
        });
        var shed = new GameObject("Shed");
        shed.SetActive(false);
        var inShed = Prefab.Instantiate(prefab, shed.Transform);
        Assert.Empty(FullRecorder.Calls);
        Assert.Same(prefab, inShed.Prefab);
        // Copying an instance that has never woken must not wake it, and the copy keeps the link
        // to the same prefab.
        var copy = EngineObject.Instantiate(inShed, shed.Transform);
        Assert.Empty(FullRecorder.Calls);
        Assert.Same(prefab, copy.Prefab);
        shed.SetActive(true);
        // The first instance completes Awake and OnEnable before the second one begins.
        Assert.Equal(new[] { "signal.Awake", "signal.OnEnable", "signal.Awake", "signal.OnEnable" }, FullRecorder.Calls);
    }
}
