/*
 * Times one host frame while Count endless tweens run, half of them on array slots through
 * delegates and half on transforms.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Mainline.Engine;
using Mainline.Tween;

namespace Mainline.Bench;

/// <summary>One frame of a busy menu: many looping tweens on transforms and plain values.</summary>
[MemoryDiagnoser]
public class TweenBench
{
    private HeadlessHost _host = null!;
    /// <summary>
    /// Must hold at least the largest Count, since tweens index it directly.
    /// </summary>
    private readonly float[] _values = new float[1000];

    [Params(100, 1000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Count; i++)
        {
            // The delegates need a copy: a for loop has one i, which they would share.
            int k = i;
            if (i % 2 == 0)
            {
                // Durations run from 0.5 to 1.1 s.
                Tweens.To(() => _values[k], v => _values[k] = v, 1f, 0.5f + k % 7 * 0.1f)
                    .SetEase((Ease)(k % 31)).SetLoops(-1, LoopType.Yoyo);
            }
            else
            {
                var t = new GameObject("t" + k).Transform;
                t.TweenLocalMove(new Vector3(k, 1, 0), 1f).SetLoops(-1, LoopType.Yoyo);
            }
        }
        _host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();
}
