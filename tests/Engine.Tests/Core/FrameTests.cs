/*
 * Tests what runs in an engine frame, how often and in what order: physics steps, update
 * callbacks, tickers and posted work. Host builds a headless host with an empty scene at a chosen
 * frame rate, and small behaviours and tickers count or log their calls. Tests that count or log
 * first step one frame with the component in place, so that start-up stays out of the measurement.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class FrameTests
{
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        /// <summary>
        /// Inside a physics step Time.DeltaTime is the fixed step length, not the frame's.
        /// </summary>
        protected override void FixedUpdate() { Steps++; SeenDelta = Time.DeltaTime; }
    }

    private sealed class PhaseTicker : IFrameTicker
    {
        public readonly List<string> Log;
        private readonly string _name;
        public PhaseTicker(string name, List<string> log) { _name = name; Log = log; }
        public void Tick(EngineContext context) => Log.Add(_name);
    }

    private sealed class UpdateLogger : Behaviour
    {
        public List<string>? Log;
        protected override void Update() => Log?.Add("update");
        protected override void LateUpdate() => Log?.Add("late");
    }

    private static HeadlessHost Host(int fps)
    {
        var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = fps });
        host.AddScene("S", _ => { });
        host.LoadScene("S");
        return host;
    }

    [Theory]
    [InlineData(60, 1f, 50)]
    [InlineData(30, 1f, 50)]
    [InlineData(144, 1f, 50)]
    [InlineData(60, 0.5f, 25)]
    [InlineData(60, 0f, 0)]
    public void Physics_steps_run_fifty_times_a_second_of_scaled_time_whatever_the_frame_rate(int fps, float scale, int expected)
    {
        using var host = Host(fps);
        var c = new GameObject("c").AddComponent<FixedCounter>();
        host.Step();
        int before = c.Steps;
        Time.TimeScale = scale;
        host.Run(1f);
        // One second at scale 0.5 is 25 steps of 0.02 s. The margin covers time left over between
        // frames: at 144 frames a second a frame is shorter than a step, so some run none.
        Assert.InRange(c.Steps - before, expected - 1, expected + 1);
        if (expected > 0) Assert.Equal(0.02f, c.SeenDelta, 5);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.02f)]
    public void The_physics_step_length_must_be_positive(float seconds)
    {
        using var host = Host(60);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = seconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
    }

    [Fact]
    public void A_long_stall_runs_a_bounded_number_of_physics_steps()
    {
        using var host = Host(60);
        var c = new GameObject("c").AddComponent<FixedCounter>();
        host.Step();
        int before = c.Steps;
        // Without a limit, 5 s would owe 250 steps of 0.02 s; the frame's time is cut to
        // MaximumDeltaTime.
        host.Context.RunFrame(5f);
        Assert.InRange(c.Steps - before, 1, 8);
        Assert.Equal(TimeState.MaximumDeltaTime, host.Context.Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void Tickers_run_at_their_points_of_the_frame()
    {
        using var host = Host(60);
        var log = new List<string>();
        new GameObject("u").AddComponent<UpdateLogger>(u => u.Log = log);
        host.Step();
        // Each phase gets a ticker, so a new FramePhase value has to be added to the expected
        // order.
        foreach (var phase in Enum.GetValues<FramePhase>())
            host.Context.AddTicker(phase, new PhaseTicker(phase.ToString(), log));
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "EarlyUpdate", "update", "AfterUpdate", "late", "PreRender", "EndOfFrame" }, log);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        using var host = Host(60);
        int runs = 0;
        // Posts itself again during the drain, so draining until the queue is empty would never
        // end. One run per frame gives 1 + 3 = 4.
        void Again()
        {
            runs++;
            host.Context.Post(Again);
        }
        host.Context.Post(Again);
        host.Step();
        Assert.Equal(1, runs);
        host.Step(3);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_thread()
    {
        using var host = Host(60);
        int ranOn = -1;
        var t = new Thread(() => host.Context.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // Join makes sure the work is queued before Step. As -1 is no thread id, work that never
        // ran fails too.
        t.Join();
        host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
