/*
 * Collects one frame time and one allocation figure per Add call in two parallel lists, and turns
 * them into a single line of text when Summary is called.
 */
using System.Globalization;

namespace Mainline.Desktop;

/// <summary>Frame times and managed allocation per frame, summarised at exit for --stats.</summary>
public sealed class FrameStats
{
    private readonly List<double> _frameMs = new(4096);
    private readonly List<long> _allocBytes = new(4096);

    /// <summary>Frames at the start left out of the summary (shader compile, first uploads, JIT).</summary>
    public int WarmupFrames { get; init; } = 30;

    public int Count => _frameMs.Count;

    public void Add(double frameMs, long allocatedBytes)
    {
        _frameMs.Add(frameMs);
        _allocBytes.Add(allocatedBytes);
    }

    public string Summary()
    {
        // Warm-up frames are dropped only when more than twice as many exist: with the default, 60
        // frames keep all, 61 lose 30 and leave 31.
        int skip = _frameMs.Count > WarmupFrames * 2 ? WarmupFrames : 0;
        var times = _frameMs.Skip(skip).ToArray();
        var alloc = _allocBytes.Skip(skip).ToArray();
        if (times.Length == 0) return "stats: no frames";
        Array.Sort(times);
        double mean = times.Average();
        // Nearest-rank percentile on the sorted times: 31 frames give ceil(29.45) - 1 = index 29,
        // the second largest.
        double p95 = times[Math.Clamp((int)Math.Ceiling(times.Length * 0.95) - 1, 0, times.Length - 1)];
        double max = times[^1];
        double allocMean = alloc.Average();
        long allocMax = alloc.Max();
        var sortedAlloc = alloc.ToArray();
        Array.Sort(sortedAlloc);
        // Upper middle for an even count: four values give index 2.
        long allocMedian = sortedAlloc[sortedAlloc.Length / 2];
        int allocFrames = alloc.Count(a => a > 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {times.Length} frames (after {skip} warm-up): frame time mean {mean:F2} ms, p95 {p95:F2} ms, max {max:F2} ms; " +
            $"managed allocation per frame median {allocMedian} B, mean {allocMean:F0} B, max {allocMax} B, frames allocating {allocFrames}");
    }
}
