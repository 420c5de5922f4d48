namespace Mainline.LoadBench;

/// <summary>
/// Request times in microseconds, kept per client (no sharing while measuring) and merged at the end.
/// Buckets are 1 µs wide up to 1 ms, then grow by about 1 % each, so percentiles are within 1 %.
/// </summary>
public sealed class LatencyHistogram
{
    private const int LinearLimit = 1000;
    private const double Growth = 1.01;
    private static readonly int s_bucketCount = LinearLimit + (int)Math.Ceiling(Math.Log(60_000_000.0 / LinearLimit) / Math.Log(Growth)) + 1;

    private readonly long[] _counts = new long[s_bucketCount];
    private long _max;

    public long Count { get; private set; }

    public void Add(long microseconds)
    {
        if (microseconds < 0) microseconds = 0;
        _counts[Bucket(microseconds)]++;
        Count++;
        if (microseconds > _max) _max = microseconds;
    }

    public void Merge(LatencyHistogram other)
    {
        for (int i = 0; i < _counts.Length; i++) _counts[i] += other._counts[i];
        Count += other.Count;
        _max = Math.Max(_max, other._max);
    }

    public double MaxMilliseconds => _max / 1000.0;

    /// <summary>The time (ms) within which <paramref name="fraction"/> of the requests finished.</summary>
    public double PercentileMilliseconds(double fraction)
    {
        if (Count == 0) return 0;
        long rank = (long)Math.Ceiling(fraction * Count);
        long seen = 0;
        for (int i = 0; i < _counts.Length; i++)
        {
            seen += _counts[i];
            if (seen >= rank) return Math.Min(UpperEdge(i), _max) / 1000.0;
        }
        return _max / 1000.0;
    }

    private static int Bucket(long us)
    {
        if (us < LinearLimit) return (int)us;
        int b = LinearLimit + (int)(Math.Log((double)us / LinearLimit) / Math.Log(Growth));
        return Math.Min(b, s_bucketCount - 1);
    }

    private static double UpperEdge(int bucket) =>
        bucket < LinearLimit ? bucket + 1 : LinearLimit * Math.Pow(Growth, bucket - LinearLimit + 1);
}
