using System.Collections;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string Label = "";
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

        [ProcessReset]
        private static void Reset() => Calls.Clear();
    }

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
            if (child is not null) return;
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
        Assert.Equal(new[] { "p.Update", "c.OnDisable", "c.OnDestroy" }, Recorder.Calls.Where(c => !c.StartsWith("c.Update")).ToArray());
    }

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
}
