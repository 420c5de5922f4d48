using System.Numerics;

namespace Mainline.Rail;

/// <summary>
/// One piece of track: a C1-continuous cubic Hermite spline through control points, with Catmull-Rom
/// directions scaled by each segment's chord (no loops or overshoot on uneven spacing), a cant per
/// control point, and an arc-length table so that every query is by distance in metres.
/// </summary>
public sealed class TrackSection
{
    /// <summary>Spacing of the distance table. Positions between entries are interpolated in the spline parameter.</summary>
    public const double TableStepM = 0.25;

    private readonly Vector3[] _points;
    private readonly Vector3[] _outTangents; // tangent leaving point i (segment i)
    private readonly Vector3[] _inTangents;  // tangent arriving at point i + 1 (segment i)
    private readonly float[] _cants;
    private readonly float[] _paramAtDistance; // global parameter (segment + t) every TableStepM
    private readonly double _length;

    /// <param name="points">At least two control points; consecutive points must differ.</param>
    /// <param name="cantDegrees">Cant at each control point (same count as points), or null for none.</param>
    /// <param name="startDirection">Running direction at the first point, or null to take it from the points.</param>
    /// <param name="endDirection">Running direction at the last point, or null to take it from the points.</param>
    /// <param name="closed">The last point joins the first smoothly (a loop in one section).</param>
    public TrackSection(IReadOnlyList<Vector3> points, IReadOnlyList<float>? cantDegrees = null,
        Vector3? startDirection = null, Vector3? endDirection = null, bool closed = false, string name = "")
    {
        ArgumentNullException.ThrowIfNull(points);
        var list = new List<Vector3>(points);
        if (closed && list.Count > 2 && Vector3.Distance(list[0], list[^1]) < 1e-4f) list.RemoveAt(list.Count - 1);
        if (closed && list.Count < 3) throw new ArgumentException("A closed section needs at least three distinct points.", nameof(points));
        if (list.Count < 2) throw new ArgumentException("A section needs at least two points.", nameof(points));
        if (cantDegrees is not null && cantDegrees.Count != points.Count && !(closed && cantDegrees.Count == list.Count))
            throw new ArgumentException("One cant per control point.", nameof(cantDegrees));
        foreach (var p in list)
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new ArgumentException("Control points must be finite.", nameof(points));

        Name = name;
        IsClosed = closed;
        if (closed) list.Add(list[0]);
        _points = list.ToArray();
        int n = _points.Length;
        for (int i = 0; i + 1 < n; i++)
            if (Vector3.DistanceSquared(_points[i], _points[i + 1]) < 1e-8f)
                throw new ArgumentException($"Control points {i} and {i + 1} coincide.", nameof(points));

        _cants = new float[n];
        if (cantDegrees is not null)
            for (int i = 0; i < n; i++) _cants[i] = i < cantDegrees.Count ? cantDegrees[i] : cantDegrees[0];
        if (closed) _cants[n - 1] = _cants[0];

        // Running direction at every control point.
        var dirs = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            Vector3 d;
            if (i == 0 || i == n - 1)
            {
                if (closed) d = _points[1] - _points[n - 2];
                else if (i == 0) d = startDirection ?? (_points[1] - _points[0]);
                else d = endDirection ?? (_points[n - 1] - _points[n - 2]);
            }
            else d = Vector3.Normalize(_points[i + 1] - _points[i]) + Vector3.Normalize(_points[i] - _points[i - 1]);
            if (d.LengthSquared() < 1e-12f) d = i + 1 < n ? _points[i + 1] - _points[i] : _points[i] - _points[i - 1];
            dirs[i] = Vector3.Normalize(d);
        }
        int segments = n - 1;
        _outTangents = new Vector3[segments];
        _inTangents = new Vector3[segments];
        for (int i = 0; i < segments; i++)
        {
            float chord = Vector3.Distance(_points[i], _points[i + 1]);
            _outTangents[i] = dirs[i] * chord;
            _inTangents[i] = dirs[i + 1] * chord;
        }

        // Dense walk for arc length, then an evenly spaced table of the parameter by distance.
        var dist = new List<double> { 0 };
        var param = new List<float> { 0 };
        double total = 0;
        for (int s = 0; s < segments; s++)
        {
            float chord = Vector3.Distance(_points[s], _points[s + 1]);
            int steps = Math.Clamp((int)MathF.Ceiling(chord / 0.05f), 8, 20000);
            Vector3 prev = _points[s];
            for (int k = 1; k <= steps; k++)
            {
                float t = (float)k / steps;
                Vector3 p = Evaluate(s, t);
                total += Vector3.Distance(prev, p);
                prev = p;
                dist.Add(total);
                param.Add(s + t);
            }
        }
        _length = total;
        int entries = (int)Math.Ceiling(total / TableStepM) + 2;
        _paramAtDistance = new float[entries];
        int j = 0;
        for (int e = 0; e < entries; e++)
        {
            double d = Math.Min(e * TableStepM, total);
            while (j + 1 < dist.Count - 1 && dist[j + 1] < d) j++;
            double span = dist[j + 1] - dist[j];
            double f = span > 0 ? (d - dist[j]) / span : 0;
            _paramAtDistance[e] = (float)(param[j] + (param[j + 1] - param[j]) * Math.Clamp(f, 0, 1));
        }
    }

    /// <summary>A section that carries on smoothly from the end of <paramref name="previous"/> through further points.</summary>
    public static TrackSection Following(TrackSection previous, IReadOnlyList<Vector3> points,
        IReadOnlyList<float>? cantDegrees = null, Vector3? endDirection = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(previous);
        var all = new List<Vector3> { previous.EndPoint };
        all.AddRange(points);
        List<float>? cants = null;
        if (cantDegrees is not null)
        {
            cants = new List<float> { previous.CantAtEnd };
            cants.AddRange(cantDegrees);
        }
        return new TrackSection(all, cants, previous.EndDirection, endDirection, false, name);
    }

    public string Name { get; }
    public bool IsClosed { get; }
    public double LengthM => _length;
    public int ControlPointCount => IsClosed ? _points.Length - 1 : _points.Length;
    public Vector3 StartPoint => _points[0];
    public Vector3 EndPoint => _points[^1];
    public Vector3 StartDirection => Vector3.Normalize(_outTangents[0]);
    public Vector3 EndDirection => Vector3.Normalize(_inTangents[^1]);
    internal float CantAtEnd => _cants[^1];

    /// <summary>The track at a distance from the start of this section (clamped to the section).</summary>
    public TrackPoint Sample(double distanceM)
    {
        double d = distanceM < 0 ? 0 : distanceM > _length ? _length : distanceM;
        double x = d * (1.0 / TableStepM);
        int e = (int)x;
        if (e >= _paramAtDistance.Length - 1) e = _paramAtDistance.Length - 2;
        // The last interval is shorter than a step: it ends at the section's end.
        double e0 = e * TableStepM, e1 = Math.Min(e0 + TableStepM, _length);
        float f = e1 > e0 ? (float)((d - e0) / (e1 - e0)) : 0f;
        if (f > 1f) f = 1f;
        float u = _paramAtDistance[e] + (_paramAtDistance[e + 1] - _paramAtDistance[e]) * f;
        int seg = (int)u;
        if (seg >= _outTangents.Length) seg = _outTangents.Length - 1;
        float t = u - seg;
        if (t > 1f) t = 1f;
        Vector3 pos = Evaluate(seg, t);
        Vector3 tan = Derivative(seg, t);
        float len = tan.Length();
        tan = len > 1e-9f ? tan / len : Vector3.Normalize(_points[seg + 1] - _points[seg]);
        float s = t * t * (3f - 2f * t);
        float cant = _cants[seg] + (_cants[seg + 1] - _cants[seg]) * s;
        return new TrackPoint(d, pos, tan, UpFor(tan, cant), cant);
    }

    public Vector3 PositionAt(double distanceM) => Sample(distanceM).Position;

    internal static Vector3 UpFor(Vector3 tangent, float cantDegrees)
    {
        // Level right vector, then roll about the tangent.
        float h2 = tangent.X * tangent.X + tangent.Z * tangent.Z;
        Vector3 right = h2 < 1e-10f ? Vector3.UnitX : new Vector3(tangent.Z, 0, -tangent.X) * (1f / MathF.Sqrt(h2));
        Vector3 up = Vector3.Cross(tangent, right);
        if (cantDegrees == 0f) return up;
        float a = cantDegrees * (MathF.PI / 180f);
        float sin, cos;
        if (MathF.Abs(a) < 0.35f)
        {
            // Real cants are a few degrees: a short series is exact to float precision there and much cheaper.
            float a2 = a * a;
            sin = a * (1f - a2 / 6f * (1f - a2 / 20f));
            cos = 1f - a2 / 2f * (1f - a2 / 12f * (1f - a2 / 30f));
        }
        else
        {
            sin = MathF.Sin(a);
            cos = MathF.Cos(a);
        }
        // Positive cant raises the left rail: up leans towards the right.
        return up * cos + right * sin;
    }

    private Vector3 Evaluate(int s, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2 * t3 - 3 * t2 + 1, h10 = t3 - 2 * t2 + t, h01 = -2 * t3 + 3 * t2, h11 = t3 - t2;
        return h00 * _points[s] + h10 * _outTangents[s] + h01 * _points[s + 1] + h11 * _inTangents[s];
    }

    private Vector3 Derivative(int s, float t)
    {
        float t2 = t * t;
        float d00 = 6 * t2 - 6 * t, d10 = 3 * t2 - 4 * t + 1, d11 = 3 * t2 - 2 * t;
        return d00 * (_points[s] - _points[s + 1]) + d10 * _outTangents[s] + d11 * _inTangents[s];
    }
}
