/*
 * Checks scenes that load in two stages: a preparation that returns data, which may run on a
 * worker thread, and a build that turns the data into objects. Level supplies such a scene and
 * records the thread it was prepared on and the data it was built with. One test holds the worker
 * at a gate while frames go on. The others use the headless default, where preparation stays on
 * the main thread.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class PreparedSceneTests
{
    private sealed class Ticker : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    /// <summary>A scene whose preparation waits for a gate (so a test can hold it), counting threads and results.</summary>
    private sealed class Level
    {
        /// <summary>
        /// Starts open, so a test that does not reset it is never held up. That matters when
        /// preparation runs on the main thread, where nothing else could open the gate.
        /// </summary>
        public readonly ManualResetEventSlim Gate = new(true);
        /// <summary>
        /// Tells the test that the worker has reported its progress and is about to wait at the
        /// gate.
        /// </summary>
        public readonly ManualResetEventSlim Reached = new(false);
        public int PreparedOnThread = -1;
        public string? BuiltWith;
        public bool Throw;

        /// <summary>
        /// Each read creates a new PreparedScene, but its two callbacks write to the fields of this
        /// one Level.
        /// </summary>
        public PreparedScene Scene => new(progress =>
        {
            PreparedOnThread = Environment.CurrentManagedThreadId;
            progress.Report(0.5f);
            Reached.Set();
            // The time limit turns a forgotten gate into a failed preparation instead of a test
            // run that hangs.
            if (!Gate.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("gate never opened");
            if (Throw) throw new InvalidOperationException("bad table");
            return "geometry";
        }, (scene, prepared) =>
        {
            BuiltWith = (string)prepared;
            new GameObject(scene.Name + "Root");
        });
    }

    [Fact]
    public void An_asynchronous_load_prepares_off_the_main_thread_while_the_old_scene_keeps_running()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        host.AddScene("Menu", _ => new GameObject("MenuRoot").AddComponent<Ticker>());
        host.Context.Scenes.Register("Level", level.Scene);
        host.Context.Scenes.PrepareOffMainThread = true;
        host.LoadScene("Menu");
        var ticker = GameObject.Find("MenuRoot")!.GetComponent<Ticker>()!;

        // The gate must be closed before the load begins, or the worker could run straight through
        // it.
        level.Gate.Reset();
        var op = SceneManager.LoadSceneAsync("Level");
        Assert.True(level.Reached.Wait(TimeSpan.FromSeconds(10)));
        int before = ticker.Frames;
        host.Step(20);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        // Twenty steps give twenty updates, so the pending load holds up no frame of the old
        // scene.
        Assert.Equal(before + 20, ticker.Frames);
        Assert.InRange(op.Progress, 0.39f, 0.41f); // half of the preparation's share
        Assert.NotEqual(Environment.CurrentManagedThreadId, level.PreparedOnThread);

        level.Gate.Set();
        // The worker finishes on its own time: wait for it in real time, a frame at a time.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The short sleep gives the worker real time to finish, and the ten-second limit ends the
        // loop if it never does.
        while (!op.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) { host.Step(); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.Equal("Level", SceneManager.GetActiveScene().Name);
        Assert.Equal("geometry", level.BuiltWith);
        Assert.NotNull(GameObject.Find("LevelRoot"));
    }

    [Fact]
    public void Held_activation_waits_at_point_nine_after_the_preparation()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        host.AddScene("Menu", _ => { });
        host.Context.Scenes.Register("Level", level.Scene);
        host.LoadScene("Menu");
        var op = SceneManager.LoadSceneAsync("Level");
        op.AllowSceneActivation = false;
        host.Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.Equal("Menu", SceneManager.GetActiveScene().Name);
        // Headless: prepared on the main thread, in the load's first frame.
        Assert.Equal(Environment.CurrentManagedThreadId, level.PreparedOnThread);
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal("geometry", level.BuiltWith);
    }

    [Fact]
    public void A_synchronous_load_prepares_and_builds_at_once_and_a_failing_preparation_is_logged()
    {
        using var host = new HeadlessHost();
        var level = new Level();
        host.AddScene("Menu", _ => { });
        host.Context.Scenes.Register("Level", level.Scene);
        host.LoadScene("Level");
        Assert.Equal("geometry", level.BuiltWith);

        host.LoadScene("Menu");
        level.Throw = true;
        // The earlier load left "geometry" here. Clearing it lets the last assertion prove that
        // the build was skipped.
        level.BuiltWith = null;
        var op = SceneManager.LoadSceneAsync("Level");
        // A failed preparation still completes the operation, so code that waits for it does not
        // wait forever.
        Assert.True(host.RunUntil(() => op.IsDone, 2f));
        Assert.Contains(host.Log.Entries, e => e.Message.Contains("bad table"));
        Assert.Null(level.BuiltWith);
    }
}
