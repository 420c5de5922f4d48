using System.Numerics;

namespace Mainline.Rail;

/// <summary>
/// A line a train can run on: sections in order, each starting where the previous one ends.
/// Distances run from 0 at the start of the first section to <see cref="LengthM"/>. A closed route
/// wraps; on an open route the track carries on straight beyond both ends (buffer stops stop trains
/// there, but vehicles may stand on the extension).
/// </summary>
public sealed class Route
{
    /// <summary>Largest gap allowed between one section's end and the next one's start.</summary>
    public const float JoinToleranceM = 0.01f;

    private readonly TrackSection[] _sections;
    private readonly double[] _starts;

    public Route(IEnumerable<TrackSection> sections, bool closed = false, string name = "")
    {
        ArgumentNullException.ThrowIfNull(sections);
        _sections = sections.ToArray();
        if (_sections.Length == 0) throw new ArgumentException("A route needs at least one section.", nameof(sections));
        for (int i = 0; i + 1 < _sections.Length; i++)
        {
            float gap = Vector3.Distance(_sections[i].EndPoint, _sections[i + 1].StartPoint);
            if (gap > JoinToleranceM)
                throw new ArgumentException($"Section {i + 1} starts {gap:0.###} m away from the end of section {i}.", nameof(sections));
        }
        if (closed && _sections.Length > 1 && Vector3.Distance(_sections[^1].EndPoint, _sections[0].StartPoint) > JoinToleranceM)
            throw new ArgumentException("A closed route must end where it starts.", nameof(sections));
        IsClosed = closed || (_sections.Length == 1 && _sections[0].IsClosed);
        Name = name;
        _starts = new double[_sections.Length + 1];
        for (int i = 0; i < _sections.Length; i++) _starts[i + 1] = _starts[i] + _sections[i].LengthM;
        LengthM = _starts[^1];
    }

    public Route(params TrackSection[] sections) : this((IEnumerable<TrackSection>)sections) { }

    /// <summary>A route through control points in one section.</summary>
    public static Route Through(IReadOnlyList<Vector3> points, bool closed = false, IReadOnlyList<float>? cantDegrees = null, string name = "")
        => new(new[] { new TrackSection(points, cantDegrees, closed: closed, name: name) }, closed, name);

    /// <summary>A straight route from one point to another.</summary>
    public static Route Straight(Vector3 from, Vector3 to, string name = "")
        => new(new[] { new TrackSection(new[] { from, to }, name: name) }, false, name);

    public string Name { get; }
    public bool IsClosed { get; }
    public double LengthM { get; }
    public IReadOnlyList<TrackSection> Sections => _sections;
    /// <summary>Where a train is put when the route is applied without a custom position (fraction 0-1).</summary>
    public float DefaultPosition { get; set; }

    /// <summary>Distance at which section <paramref name="index"/> begins.</summary>
    public double SectionStartM(int index) => _starts[index];

    /// <summary>Index of the section holding a distance (after wrapping a closed route; clamped on an open one).</summary>
    public int SectionIndexAt(double distanceM)
    {
        double d = Normalise(distanceM);
        int lo = 0, hi = _sections.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_starts[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>A distance brought onto the route: wrapped when closed, unchanged when open.</summary>
    public double Normalise(double distanceM)
    {
        if (!IsClosed || (distanceM >= 0 && distanceM < LengthM)) return distanceM;
        double d = distanceM % LengthM;
        if (d < 0) d += LengthM;
        return d;
    }

    /// <summary>Distance of a fraction of the route (0 = start, 1 = end).</summary>
    public double DistanceAtFraction(double fraction) => Math.Clamp(fraction, 0, 1) * LengthM;

    public TrackPoint Sample(double distanceM)
    {
        double d = Normalise(distanceM);
        if (d < 0)
        {
            var s = _sections[0].Sample(0);
            return new TrackPoint(d, s.Position + s.Tangent * (float)d, s.Tangent, s.Up, s.CantDegrees);
        }
        if (d > LengthM)
        {
            var e = _sections[^1].Sample(_sections[^1].LengthM);
            return new TrackPoint(d, e.Position + e.Tangent * (float)(d - LengthM), e.Tangent, e.Up, e.CantDegrees);
        }
        int i = _sections.Length == 1 ? 0 : SectionIndexAt(d);
        var p = _sections[i].Sample(d - _starts[i]);
        return new TrackPoint(d, p.Position, p.Tangent, p.Up, p.CantDegrees);
    }

    public Vector3 PositionAt(double distanceM) => Sample(distanceM).Position;

    /// <summary>
    /// Track points every <paramref name="stepM"/> metres from <paramref name="fromM"/> to <paramref name="toM"/>
    /// (defaults: the whole route), for laying sleepers, rails and lineside objects. Appends to <paramref name="into"/>.
    /// </summary>
    public void SampleEvery(double stepM, List<TrackPoint> into, double fromM = 0, double? toM = null)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!(stepM > 0)) throw new ArgumentOutOfRangeException(nameof(stepM), "The step must be positive.");
        double end = toM ?? LengthM;
        int count = (int)Math.Floor((end - fromM) / stepM + 1e-9);
        for (int k = 0; k <= count; k++) into.Add(Sample(fromM + k * stepM));
    }

    public List<TrackPoint> SampleEvery(double stepM)
    {
        var list = new List<TrackPoint>();
        SampleEvery(stepM, list);
        return list;
    }
}
