using System.Numerics;

namespace Mainline.Game.Authoring.Routes;

/// <summary>A point of the line: where it is, which way it heads (yaw in radians, 0 = +z, positive towards +x).</summary>
public readonly record struct TrackPose(Vector3 Position, float Yaw)
{
    public Vector3 Forward => new(MathF.Sin(Yaw), 0f, MathF.Cos(Yaw));

    public Vector3 Right => new(MathF.Cos(Yaw), 0f, -MathF.Sin(Yaw));

    /// <summary>A point beside the line: <paramref name="sideM"/> to the right (negative: left), <paramref name="upM"/> up.</summary>
    public Vector3 Offset(float sideM, float upM = 0f) => Position + Right * sideM + new Vector3(0, upM, 0);
}

/// <summary>
/// The centre line of a route from its sections and grades, queried by distance along the line.
/// Arcs are exact (no sampling error), heights are the integral of the grade profile.
/// </summary>
public sealed class TrackPlan
{
    private readonly TrackSection[] _sections;
    private readonly float[] _startM;
    private readonly Vector2[] _startXz;
    private readonly float[] _startYaw;
    private readonly GradeChange[] _grades;
    private readonly float[] _gradeStartY;

    public TrackPlan(RouteData route) : this(route.Sections, route.Grades) { }

    public TrackPlan(IReadOnlyList<TrackSection> sections, IReadOnlyList<GradeChange> grades)
    {
        if (sections.Count == 0) throw new ArgumentException("a track plan needs at least one section", nameof(sections));
        _sections = sections.ToArray();
        _startM = new float[_sections.Length];
        _startXz = new Vector2[_sections.Length];
        _startYaw = new float[_sections.Length];
        float s = 0f, yaw = 0f;
        var xz = Vector2.Zero;
        for (int i = 0; i < _sections.Length; i++)
        {
            if (_sections[i].LengthM <= 0f) throw new ArgumentException("section lengths must be positive", nameof(sections));
            _startM[i] = s;
            _startXz[i] = xz;
            _startYaw[i] = yaw;
            (xz, yaw) = Advance(_sections[i], xz, yaw, _sections[i].LengthM);
            s += _sections[i].LengthM;
        }
        LengthM = s;

        _grades = grades.OrderBy(g => g.AtM).ToArray();
        _gradeStartY = new float[_grades.Length];
        float y = 0f;
        for (int i = 0; i < _grades.Length; i++)
        {
            if (i > 0) y += (_grades[i].AtM - _grades[i - 1].AtM) * _grades[i - 1].Permille / 1000f;
            _gradeStartY[i] = y;
        }
    }

    public float LengthM { get; }

    public TrackPose PoseAt(float distanceM)
    {
        float d = Math.Clamp(distanceM, 0f, LengthM);
        int i = SectionIndexAt(d);
        var (xz, yaw) = Advance(_sections[i], _startXz[i], _startYaw[i], d - _startM[i]);
        return new TrackPose(new Vector3(xz.X, HeightAt(d), xz.Y), yaw);
    }

    /// <summary>The first section end or grade change after a distance (the line's length when none is left).</summary>
    public float NextBreakAfter(float distanceM)
    {
        float next = LengthM;
        for (int i = 0; i < _startM.Length; i++)
            if (_startM[i] > distanceM) { next = _startM[i]; break; }
        foreach (var g in _grades)
            if (g.AtM > distanceM && g.AtM < next) { next = g.AtM; break; }
        return next;
    }

    /// <summary>Signed curvature radius at a distance (0 on straights).</summary>
    public float RadiusAt(float distanceM) => _sections[SectionIndexAt(Math.Clamp(distanceM, 0f, LengthM))].RadiusM;

    /// <summary>Height of the rail top above the start, in metres.</summary>
    public float HeightAt(float distanceM)
    {
        if (_grades.Length == 0 || distanceM <= _grades[0].AtM) return 0f;
        int i = _grades.Length - 1;
        while (i > 0 && _grades[i].AtM > distanceM) i--;
        return _gradeStartY[i] + (distanceM - _grades[i].AtM) * _grades[i].Permille / 1000f;
    }

    /// <summary>Grade in per mille at a distance.</summary>
    public float GradeAt(float distanceM)
    {
        float g = 0f;
        foreach (var c in _grades) if (c.AtM <= distanceM) g = c.Permille;
        return g;
    }

    private int SectionIndexAt(float d)
    {
        int lo = 0, hi = _sections.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (_startM[mid] <= d) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    private static (Vector2 Xz, float Yaw) Advance(TrackSection section, Vector2 xz, float yaw, float along)
    {
        if (section.RadiusM == 0f)
            return (xz + new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)) * along, yaw);
        float r = section.RadiusM;
        float end = yaw + along / r;
        // d/ds of (r cos(yaw0) - r cos(yaw), r sin(yaw) - r sin(yaw0)) is (sin yaw, cos yaw): unit speed along the heading.
        var p = xz + new Vector2(r * (MathF.Cos(yaw) - MathF.Cos(end)), r * (MathF.Sin(end) - MathF.Sin(yaw)));
        return (p, end);
    }
}
