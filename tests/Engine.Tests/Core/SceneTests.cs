/*
 * Checks how scenes replace one another: when the old one is torn down, when the new one is built,
 * and which objects outlive the change. Most tests use ThreeScenes, whose builders note their
 * names and create one marked root object each, so a test can see what was built and what was
 * destroyed. SceneManager requests take effect while the host steps, whereas LoadNow switches at
 * once. The remaining tests make handlers, updates and teardown code interfere with a load.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Notes the name of its object on destruction, in a static list that can still be read when
    /// the object is gone.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public static readonly List<string> Destroyed = new();
        protected override void OnDestroy() => Destroyed.Add(GameObject.Name);

        [ProcessReset]
        private static void Reset() => Destroyed.Clear();
    }

    /// <summary>
    /// The build index follows the order of registration: Boot is 0, Menu 1 and Level 2. The
    /// caller's list receives the names in the order in which scenes are built, and the caller must
    /// dispose the host.
    /// </summary>
    private static HeadlessHost ThreeScenes(List<string> built)
    {
        var host = new HeadlessHost();
        foreach (var name in new[] { "Boot", "Menu", "Level" })
            host.AddScene(name, s => { built.Add(s.Name); new GameObject(s.Name + "Root").AddComponent<Marker>(); });
        return host;
    }

    /// <summary>
    /// A null name selects the overload that takes an index. In the row with a name, the -1 is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData("Level", -1)]
    [InlineData(null, 2)]
    public void A_scene_loads_by_name_or_index_at_the_end_of_the_frame(string? name, int index)
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        var op = name is null ? SceneManager.LoadScene(index) : SceneManager.LoadScene(name);
        // The request alone changes nothing. Boot and its objects stay in place until the frame is
        // stepped.
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("BootRoot"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("Level", SceneManager.GetActiveScene().Name);
        Assert.Equal(2, SceneManager.GetActiveScene().BuildIndex);
        Assert.Null(GameObject.Find("BootRoot"));
        Assert.Contains("BootRoot", Marker.Destroyed);
        Assert.NotNull(GameObject.Find("LevelRoot"));
    }

    /// <summary>
    /// The valid indexes are 0 to 2, so 7 is out of range. The caller still gets an operation and
    /// no exception, but it never completes, so waiting on it would not end.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", -1)]
    [InlineData(null, 7)]
    public void Loading_an_unknown_scene_logs_an_error_and_changes_nothing(string? name, int index)
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        var op = name is null ? SceneManager.LoadScene(index) : SceneManager.LoadScene(name);
        host.Step(5);
        Assert.False(op.IsDone);
        Assert.Equal("Boot", SceneManager.GetActiveScene().Name);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("couldn't be loaded"));
    }

    [Fact]
    public void Async_progress_rises_to_point_nine_and_reaches_one_once_activated()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        var op = SceneManager.LoadSceneAsync("Menu");
        op.AllowSceneActivation = false;
        float last = op.Progress;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            Assert.True(op.Progress >= last);
            // The small margin allows for float rounding around 0.9.
            Assert.True(op.Progress <= 0.9f + 1e-6f);
            last = op.Progress;
        }
        // Ten frames have passed and the Menu builder has not run: activation includes the build,
        // not just the switch.
        Assert.Equal(new[] { "Boot" }, built);
        bool completedRaised = false;
        op.Completed += _ => completedRaised = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.True(completedRaised);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(new[] { "Boot", "Menu" }, built);
    }

    /// <summary>
    /// The later request wins and Menu is never built. Its operation is still marked done, so code
    /// waiting on the first request is released.
    /// </summary>
    [Fact]
    public void When_two_loads_are_asked_in_one_frame_only_the_later_scene_is_built()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        var first = SceneManager.LoadScene("Menu");
        var second = SceneManager.LoadScene("Level");
        host.Step(3);
        Assert.Equal(new[] { "Boot", "Level" }, built);
        Assert.Equal("Level", SceneManager.GetActiveScene().Name);
        Assert.True(first.IsDone);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_children()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        var keeper = new GameObject("Keeper");
        var child = GameObject.Create("KeeperChild", keeper.Transform);
        child.AddComponent<Marker>();
        // Called on the child, yet the parent is kept too: the whole hierarchy moves to the
        // persistent scene, as the checks on both objects show.
        EngineObject.DontDestroyOnLoad(child);
        SceneManager.LoadScene("Menu");
        host.Step();
        SceneManager.LoadScene("Level");
        host.Step();
        Assert.True(keeper != null);
        Assert.True(child != null);
        Assert.Same(host.Context.Scenes.PersistentScene, keeper.Scene);
        Assert.Same(host.Context.Scenes.PersistentScene, child.Scene);
        Assert.DoesNotContain("KeeperChild", Marker.Destroyed);
        Assert.Contains("MenuRoot", Marker.Destroyed);
        Assert.Same(child, GameObject.Find("KeeperChild"));
    }

    /// <summary>
    /// Setting a parent moves an object into the parent's scene. Detaching it later does not move
    /// it back: it stays in the persistent scene and becomes one of its roots.
    /// </summary>
    [Fact]
    public void A_child_parented_under_a_kept_object_moves_to_its_scene()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        var keeper = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keeper);
        var late = new GameObject("Late");
        late.Transform.SetParent(keeper.Transform);
        Assert.Same(keeper.Scene, late.Scene);
        SceneManager.LoadScene("Menu");
        host.Step();
        late.Transform.SetParent(null);
        Assert.Same(host.Context.Scenes.PersistentScene, late.Scene);
        Assert.Contains(late, host.Context.Scenes.PersistentScene.RootObjects);
    }

    private sealed class Switcher : Behaviour
    {
        /// <summary>
        /// Shared by all instances, so only the first one to update triggers the load.
        /// </summary>
        public static bool Done;
        protected override void Update()
        {
            if (Done) return;
            // Set before the load, so that no other instance can start a second one while the
            // scene is being replaced.
            Done = true;
            EngineContext.Current.Scenes.LoadNow("Menu");
        }

        [ProcessReset]
        private static void Reset() => Done = false;
    }

    /// <summary>
    /// Six Switchers exist when the first to update replaces the scene under the running loop. The
    /// frame must cope with the other objects vanishing before their turn, without logging an
    /// error.
    /// </summary>
    [Fact]
    public void Building_a_scene_at_once_from_inside_an_update_does_not_break_the_frame()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.AddScene("Busy", _ =>
        {
            new GameObject("switch").AddComponent<Switcher>();
            for (int i = 0; i < 5; i++) new GameObject("other" + i).AddComponent<Switcher>();
        });
        host.LoadScene("Busy");
        host.Step(2);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The throwing handler is registered first, so the count of 1 shows that the one after it
    /// still runs. The load completes in spite of the error.
    /// </summary>
    [Fact]
    public void A_failing_scene_loaded_handler_is_logged_and_the_frame_goes_on()
    {
        var built = new List<string>();
        using var host = ThreeScenes(built);
        host.LoadScene("Boot");
        int later = 0;
        host.Context.Scenes.SceneLoaded += _ => throw new InvalidOperationException("handler broke");
        host.Context.Scenes.SceneLoaded += _ => later++;
        var op = SceneManager.LoadScene("Menu");
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, later);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("handler broke"));
    }

    /// <summary>
    /// Creates an object from within OnDestroy, when its own scene is already being taken down.
    /// </summary>
    private sealed class SpawnsOnDestroy : Behaviour
    {
        public bool Persistent;
        protected override void OnDestroy()
        {
            // A lazily made helper, reached from teardown code.
            var helper = new GameObject(Persistent ? "KeptHelper" : "StrayHelper");
            if (Persistent) EngineObject.DontDestroyOnLoad(helper);
        }
    }

    /// <summary>
    /// The helper made by a1 belongs to the dying scene and must disappear with it. The one made by
    /// a2 is moved to the persistent scene in time and survives.
    /// </summary>
    [Fact]
    public void Objects_made_while_a_scene_is_torn_down_go_with_it_unless_kept()
    {
        using var host = new HeadlessHost();
        host.AddScene("A", _ =>
        {
            new GameObject("a1").AddComponent<SpawnsOnDestroy>();
            new GameObject("a2").AddComponent<SpawnsOnDestroy>(b => b.Persistent = true);
        });
        host.AddScene("B", _ => { });
        host.LoadScene("A");
        host.LoadScene("B");
        Assert.Null(GameObject.Find("StrayHelper"));
        // Looks through the engine's own collection of objects as well, so a stray helper that
        // Find does not return would still be noticed.
        Assert.DoesNotContain(host.Context.Objects.All, g => g.Name == "StrayHelper");
        Assert.NotNull(GameObject.Find("KeptHelper"));
    }
}
