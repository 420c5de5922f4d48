/*
 * Decides whether spheres, capsules and oriented boxes overlap, and where a ray first meets them,
 * without keeping any state. Round shapes are reduced to a point or segment whose squared distance
 * is compared with a squared radius. Tests against a box first move into its frame, where it is
 * axis-aligned around the origin; two boxes are compared by projection instead. Touching counts as
 * overlap. Ray distances are in lengths of the direction vector, which must be a unit vector for
 * spheres and capsules.
 */
using System.Numerics;

namespace Mainline.Engine;

/// <summary>An oriented box in world space: centre, unit axes and half extents along them.</summary>
internal struct WorldBox
{
    public Vector3 Center;
    /// <summary>
    /// The axes must be unit length and perpendicular: ToLocal undoes the rotation with plain dot
    /// products, which is right only then.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float HalfOn(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    /// <summary>A world point in the box's own frame (centre at the origin).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// A direction has no position, so the centre is not subtracted. Lengths are kept, so a ray
    /// distance found in the box frame also holds in the world.
    /// </summary>
    public readonly Vector3 ToLocalDirection(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));

    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;

    public readonly Vector3 ToWorldDirection(Vector3 local) => AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/// <summary>Exact overlap and ray tests between spheres, capsules (segment + radius) and oriented boxes.</summary>
internal static class Geometry
{
    private const float Epsilon = 1e-6f;

    public static bool SphereSphere(Vector3 a, float ra, Vector3 b, float rb)
    {
        float r = ra + rb;
        return Vector3.DistanceSquared(a, b) <= r * r;
    }

    public static bool SphereBox(Vector3 c, float r, in WorldBox box)
    {
        var local = box.ToLocal(c);
        // Clamping gives the nearest point of the box. A centre inside is its own nearest point,
        // so the distance is 0.
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        return Vector3.DistanceSquared(local, clamped) <= r * r;
    }

    public static bool SegmentSphere(Vector3 p, Vector3 q, float r, Vector3 c, float rc)
    {
        float rr = r + rc;
        return Vector3.DistanceSquared(ClosestOnSegment(p, q, c), c) <= rr * rr;
    }

    public static bool SegmentSegment(Vector3 p1, Vector3 q1, float r1, Vector3 p2, Vector3 q2, float r2)
    {
        float rr = r1 + r2;
        return SegmentSegmentDistanceSquared(p1, q1, p2, q2) <= rr * rr;
    }

    public static bool SegmentBox(Vector3 p, Vector3 q, float r, in WorldBox box)
        => SegmentBoxDistanceSquared(box.ToLocal(p), box.ToLocal(q), box.Half) <= r * r;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 q, Vector3 x)
    {
        var d = q - p;
        float len2 = d.LengthSquared();
        // A segment this short is treated as the point p, which also avoids dividing by zero.
        if (len2 < Epsilon) return p;
        float t = Math.Clamp(Vector3.Dot(x - p, d) / len2, 0f, 1f);
        return p + d * t;
    }

    /// <summary>Squared distance between two segments (clamped closest points).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return r.LengthSquared();
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom shrinks to 0 as the segments become parallel, where many pairs can be
                // equally close, so s just starts at 0. Scaling the threshold by a * e makes it
                // depend on the angle and not the lengths.
                s = denom > Epsilon * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // s was chosen for the unclamped t. Once t is moved to an end of the second
                // segment, s must be solved again for that end, or the pair may not be the
                // closest.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Squared distance between a segment and an axis-aligned box centred at the origin. The distance
    /// along the segment is a convex piecewise quadratic whose pieces break where the segment crosses a
    /// face plane; each piece is minimised in closed form.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 p, Vector3 q, Vector3 half)
    {
        var d = q - p;
        // Room for both ends plus two face crossings on each of three axes: 2 + 6 = 8.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float di = Comp(d, axis);
            if (MathF.Abs(di) < Epsilon) continue;
            float pi = Comp(p, axis), h = Comp(half, axis);
            float t0 = (-h - pi) / di, t1 = (h - pi) / di;
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        ts[n++] = 1f;
        ts[..n].Sort();
        float best = float.PositiveInfinity;
        for (int k = 0; k + 1 < n; k++)
        {
            float ta = ts[k], tb = ts[k + 1];
            // The midpoint lies between the break points, so its side of each face holds for the
            // whole piece. Two equal breaks give an empty piece that only samples that point.
            float mid = 0.5f * (ta + tb);
            // On this piece each axis is either inside its slab or beyond one fixed face.
            float num = 0f, den = 0f;
            for (int axis = 0; axis < 3; axis++)
            {
                float pi = Comp(p, axis), di = Comp(d, axis), h = Comp(half, axis);
                float x = pi + di * mid;
                float face = x > h ? h : x < -h ? -h : float.NaN;
                if (float.IsNaN(face)) continue;
                float a = pi - face;
                // Builds the minimum of the summed (a + di * t) squared, which lies at -num / den.
                // For p = (-3, 2, 0), q = (3, 2, 0) and half 1 on each axis, the first piece runs
                // from 0 to 1/3 with num = -12 and den = 36, so t = 1/3 and the squared distance
                // is 1.
                num += a * di;
                den += di * di;
            }
            // A den near 0 means the distance barely changes on this piece, so its start will do.
            float t = den > Epsilon ? Math.Clamp(-num / den, ta, tb) : ta;
            best = MathF.Min(best, PointBoxDistanceSquared(p + d * t, half));
            if (best <= 0f) return 0f;
        }
        return MathF.Min(best, PointBoxDistanceSquared(q, half));
    }

    public static float PointBoxDistanceSquared(Vector3 x, Vector3 half)
        => Vector3.DistanceSquared(x, Vector3.Clamp(x, -half, half));

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Separating-axis test of two oriented boxes (3 + 3 face axes, 9 edge cross products).</summary>
    public static bool BoxBox(in WorldBox a, in WorldBox b)
    {
        // Rotation of b in a's frame, padded against parallel edges.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        for (int j = 0; j < 3; j++)
        {
            float v = Vector3.Dot(a.Axis(i), b.Axis(j));
            r[i * 3 + j] = v;
            // For parallel edges the cross product is nearly zero and rounding alone could show a
            // gap. The padding enlarges the projected radii, so doubtful cases count as overlap.
            absR[i * 3 + j] = MathF.Abs(v) + Epsilon;
        }
        var tw = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(tw, a.AxisX);
        t[1] = Vector3.Dot(tw, a.AxisY);
        t[2] = Vector3.Dot(tw, a.AxisZ);
        Span<float> ea = stackalloc float[3];
        ea[0] = a.Half.X; ea[1] = a.Half.Y; ea[2] = a.Half.Z;
        Span<float> eb = stackalloc float[3];
        eb[0] = b.Half.X; eb[1] = b.Half.Y; eb[2] = b.Half.Z;

        for (int i = 0; i < 3; i++)
        {
            float ra = ea[i];
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float rb = eb[j];
            // Signed entries project the centre offset, whose parts may cancel; absolute ones
            // project the extents, which only add up.
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is a's axis i crossed with b's axis j, so neither of those two extents
                // contributes. It is not normalised, because both sides of the comparison carry
                // the same factor.
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float d = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(d) > ra + rb) return false;
            }
        }
        return true;
    }

    // Rays. Rays that start inside a shape do not hit it. ------------------------------------

    public static bool RaySphere(Vector3 o, Vector3 dir, Vector3 c, float r, out float distance)
    {
        distance = 0f;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From x = -5 along +x towards a unit sphere at the
        // origin, cc = 24, b = -5 and disc = 1, so the distance is 5 - 1 = 4.
        distance = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>Ray against an oriented box by slabs; <paramref name="normal"/> is the world normal of the face entered.</summary>
    public static bool RayBox(Vector3 o, Vector3 dir, in WorldBox box, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var lo = box.ToLocal(o);
        var ld = box.ToLocalDirection(dir);
        var h = box.Half;
        if (MathF.Abs(lo.X) <= h.X && MathF.Abs(lo.Y) <= h.Y && MathF.Abs(lo.Z) <= h.Z) return false;
        float tmin = 0f, tmax = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = Comp(lo, axis), di = Comp(ld, axis), hi = Comp(h, axis);
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, and otherwise they set no limit.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sign = -1f;
            // Going along the axis, the ray enters by the low face, whose normal is negative.
            // Going against it, the crossings swap and it enters by the high face.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            // The ray is inside only after entering every slab, so the latest entry is the hit and
            // its face gives the normal.
            if (t1 > tmin) { tmin = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (enterAxis < 0) return false;
        distance = tmin;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Ray against a capsule (segment p–q, radius r): the side cylinder, then the end caps.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 dir, Vector3 p, Vector3 q, float r, out float distance)
    {
        distance = 0f;
        if (SegmentPointDistanceSquared(p, q, o) <= r * r) return false;
        var ba = q - p;
        var oa = o - p;
        float baba = ba.LengthSquared();
        float best = float.PositiveInfinity;
        if (baba > Epsilon)
        {
            float bard = Vector3.Dot(ba, dir);
            float baoa = Vector3.Dot(ba, oa);
            float rdoa = Vector3.Dot(dir, oa);
            float oaoa = oa.LengthSquared();
            // With a unit direction, a falls to 0 as the ray turns parallel to the axis; then only
            // the caps can be met.
            float a = baba - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (a > Epsilon && h >= 0f)
            {
                float t = (-b - MathF.Sqrt(h)) / a;
                // Position along the axis scaled by baba: 0 at p, baba at q. A hit outside that
                // range is on the endless cylinder but not on the capsule's side.
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba) best = t;
            }
        }
        // Whole spheres can serve as the half caps, because a ray reaching their inner half
        // crosses the side first and the smaller distance wins.
        if (RaySphere(o, dir, p, r, out float tp) && tp < best) best = tp;
        if (RaySphere(o, dir, q, r, out float tq) && tq < best) best = tq;
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    public static float SegmentPointDistanceSquared(Vector3 p, Vector3 q, Vector3 x)
        => Vector3.DistanceSquared(ClosestOnSegment(p, q, x), x);

    /// <summary>Slab test of a ray against world min/max bounds up to <paramref name="maxDistance"/>.</summary>
    public static bool RayAabb(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxDistance)
    {
        // invDir holds 1 / direction per component. Unlike the exact ray tests, a start inside the
        // bounds passes, as tmin begins at 0.
        float tmin = 0f, tmax = maxDistance;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = Comp(o, axis), inv = Comp(invDir, axis);
            float lo = Comp(min, axis), hi = Comp(max, axis);
            // A zero direction component gives an infinite inverse, and a start exactly on a face
            // would then compute 0 * infinity = NaN, so position alone decides this slab.
            if (float.IsInfinity(inv))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }
}
