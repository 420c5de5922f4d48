using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mainline.Engine;

namespace Mainline.Bench;

/// <summary>Moving colliders and trigger volumes shared by the frame benchmarks.</summary>
internal sealed class Shuttle : Behaviour
{
    public float Phase;
    public float Z;
    protected override void Update()
    {
        float x = 60f * (0.5f + 0.5f * MathF.Sin(Time.TimeSinceStart * 1.5f + Phase));
        Transform.Position = new Vector3(x, 0f, Z);
    }
}

internal sealed class Sensor : Behaviour
{
    public int Inside;
    public int Entered;
    protected override void OnTriggerEnter(Collider other) { Inside++; Entered++; }
    protected override void OnTriggerExit(Collider other) => Inside--;
}

/// <summary>
/// One headless engine frame of a busy scene: 2,000 behaviours with a per-frame call, 300 static
/// trigger volumes laid out like track-side sensors, and 50 colliders driving back and forth
/// through them (every frame has one physics step at 50 frames a second).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    private sealed class Ticker : Behaviour
    {
        public float Value;
        protected override void Update() => Value += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = 50 });
        _host.AddScene("Bench", _ =>
        {
            var world = new GameObject("World");
            for (int i = 0; i < 2000; i++)
                GameObject.Create("Ticker" + i, world.Transform).AddComponent<Ticker>();
            for (int row = 0; row < 10; row++)
            for (int col = 0; col < 30; col++)
            {
                var go = GameObject.Create($"Sensor{row}_{col}", world.Transform, new Vector3(col * 2f, 0f, row * 4f));
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(1f, 2f, 2f);
                box.IsTrigger = true;
                go.AddComponent<Sensor>();
            }
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("Shuttle" + i);
                var s = go.AddComponent<Shuttle>();
                s.Phase = i * 0.7f;
                s.Z = (i % 10) * 4f + (i / 10) * 0.3f;
                go.AddComponent<SphereCollider>().Radius = 0.5f;
            }
        });
        _host.LoadScene("Bench");
        // Two full sweeps so every pair has been seen and every buffer has grown to its working size.
        _host.Run(10f);
        int entered = 0;
        foreach (var sensor in EngineObject.FindObjectsOfType<Sensor>()) entered += sensor.Entered;
        if (entered == 0 || _host.Context.Physics.ColliderCount != 350)
            throw new InvalidOperationException($"bench scene is not exercising triggers ({entered} entries)");
        Console.WriteLine($"// warm-up: {entered} trigger entries, {_host.Context.Physics.TriggerPairCount} live pairs");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "EngineFrame: 2000 updaters, 300 triggers, 50 movers")]
    public void Frame() => _host.Step();
}

/// <summary>
/// The same kind of scene with ten times the colliders: the frame cost should grow about tenfold
/// (the trigger sweep stays near-linear), not a hundredfold.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class EngineFrameScalingBench
{
    private HeadlessHost _host = null!;

    [Params(1, 10)]
    public int Scale;


    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = 50 });
        int rows = 10 * Scale;
        _host.AddScene("Bench", _ =>
        {
            for (int row = 0; row < rows; row++)
            for (int col = 0; col < 30; col++)
            {
                var go = new GameObject("Sensor");
                go.Transform.Position = new Vector3(col * 2f, 0f, row * 4f);
                go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 2f, 2f); b.IsTrigger = true; });
                go.AddComponent<Sensor>();
            }
            for (int i = 0; i < 5 * rows; i++)
            {
                var go = new GameObject("Shuttle");
                go.AddComponent<Shuttle>(s => { s.Phase = i * 0.7f; s.Z = (i % rows) * 4f + (i / rows) * 0.3f; });
                go.AddComponent<SphereCollider>();
            }
        });
        _host.LoadScene("Bench");
        _host.Run(10f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
