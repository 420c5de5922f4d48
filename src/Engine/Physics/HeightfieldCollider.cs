using System.Numerics;

namespace Mainline.Engine;

/// <summary>
/// Ground as a grid of heights: <see cref="Columns"/> × <see cref="Rows"/> points, <see cref="CellSize"/>
/// apart, from <see cref="Origin"/> (x, z) in the object's frame, which is moved but never turned or
/// scaled. Between points the height is interpolated; NaN marks a hole (a tunnel mouth, a cutting under
/// a bridge) where there is no ground. Outside the grid the ground lies at <see cref="OutsideHeight"/>
/// (none when negative infinity).
/// Ground takes part in queries only (rays, sphere overlaps): it raises no trigger calls, since
/// everything on a route touches it.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    private float[] _heights = Array.Empty<float>();
    private int _columns, _rows;
    private float _cell = 1f;
    private Vector2 _origin;
    private float _outside = float.NegativeInfinity;
    private float _minHeight, _maxHeight;
    // World offset of the grid, from the transform.
    private Vector3 _offset;

    public int Columns => _columns;

    public int Rows => _rows;

    public float CellSize => _cell;

    public Vector2 Origin => _origin;

    /// <summary>Ground height beyond the grid (local); negative infinity: no ground there.</summary>
    public float OutsideHeight
    {
        get => _outside;
        set { _outside = value; ShapeChanged(); }
    }

    /// <summary>Replaces the grid: <paramref name="heights"/> row by row (z), <paramref name="columns"/> points a row (x).</summary>
    public void SetHeights(float[] heights, int columns, int rows, float cellSize, Vector2 origin)
    {
        ArgumentNullException.ThrowIfNull(heights);
        if (columns < 2 || rows < 2) throw new ArgumentException("a heightfield needs at least 2 × 2 points");
        if (heights.Length != columns * rows) throw new ArgumentException($"{columns} × {rows} points need {columns * rows} heights, not {heights.Length}");
        if (!(cellSize > 0f)) throw new ArgumentOutOfRangeException(nameof(cellSize), "cells must have a positive size");
        _heights = heights;
        _columns = columns;
        _rows = rows;
        _cell = cellSize;
        _origin = origin;
        _minHeight = float.PositiveInfinity;
        _maxHeight = float.NegativeInfinity;
        foreach (float h in heights)
        {
            if (float.IsNaN(h)) continue;
            _minHeight = MathF.Min(_minHeight, h);
            _maxHeight = MathF.Max(_maxHeight, h);
        }
        if (_minHeight > _maxHeight) _minHeight = _maxHeight = 0f;
        ShapeChanged();
    }

    internal override ShapeKind Kind => ShapeKind.Heightfield;

    internal override Vector3 LocalCenter => new(_origin.X + (_columns - 1) * _cell / 2f, 0f, _origin.Y + (_rows - 1) * _cell / 2f);

    private protected override void ComputeWorld(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 scale)
    {
        _offset = Transform.Position;
        float lo = _minHeight, hi = _maxHeight;
        if (!float.IsNegativeInfinity(_outside)) { lo = MathF.Min(lo, _outside); hi = MathF.Max(hi, _outside); }
        var min = new Vector3(_origin.X, lo, _origin.Y) + _offset;
        var max = new Vector3(_origin.X + (_columns - 1) * _cell, hi, _origin.Y + (_rows - 1) * _cell) + _offset;
        if (!float.IsNegativeInfinity(_outside))
        {
            // Ground beyond the grid reaches everywhere.
            min.X = min.Z = -1e9f;
            max.X = max.Z = 1e9f;
        }
        // Everything under the ground is inside it.
        min.Y = -1e9f;
        AabbMin = min;
        AabbMax = max;
    }

    /// <summary>World ground height under a world point; NaN where there is none.</summary>
    public float HeightAt(float x, float z)
    {
        EnsureFresh();
        return LocalHeight(x - _offset.X, z - _offset.Z) + _offset.Y;
    }

    private float LocalHeight(float x, float z)
    {
        if (_columns < 2) return float.IsNegativeInfinity(_outside) ? float.NaN : _outside;
        float gx = (x - _origin.X) / _cell, gz = (z - _origin.Y) / _cell;
        if (!(gx >= 0f && gz >= 0f && gx <= _columns - 1 && gz <= _rows - 1))
            return float.IsNegativeInfinity(_outside) ? float.NaN : _outside;
        int i = Math.Min((int)gx, _columns - 2), j = Math.Min((int)gz, _rows - 2);
        float fx = gx - i, fz = gz - j;
        int k = j * _columns + i;
        float a = _heights[k], b = _heights[k + 1], c = _heights[k + _columns], d = _heights[k + _columns + 1];
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    /// <summary>How far a point lies above the ground (negative: below); +infinity where there is no ground.</summary>
    private float Clearance(Vector3 p)
    {
        float h = LocalHeight(p.X - _offset.X, p.Z - _offset.Z);
        return float.IsNaN(h) ? float.PositiveInfinity : p.Y - _offset.Y - h;
    }

    internal Vector3 ClosestPointTo(Vector3 p)
    {
        EnsureFresh();
        float c = Clearance(p);
        if (c <= 0f || float.IsPositiveInfinity(c)) return p;
        return p - new Vector3(0, c, 0);
    }

    /// <summary>A sphere touches the ground when its lowest point, or the lower rim around it, is at or under it.</summary>
    internal bool OverlapsSphereShape(Vector3 center, float r)
    {
        if (Clearance(center) <= r) return true;
        float d = r * 0.7071f;
        return Clearance(center + new Vector3(d, 0, 0)) <= d || Clearance(center - new Vector3(d, 0, 0)) <= d
            || Clearance(center + new Vector3(0, 0, d)) <= d || Clearance(center - new Vector3(0, 0, d)) <= d;
    }

    /// <summary>Where a ray from above first meets the ground. A ray starting under the ground does not hit it.</summary>
    internal bool RaycastShape(Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.UnitY;
        if (Clearance(origin) <= 0f) return false;
        float best = float.PositiveInfinity;
        // Beyond the grid the ground is a plane.
        if (!float.IsNegativeInfinity(_outside) && dir.Y < 0f)
        {
            float t = (_outside + _offset.Y - origin.Y) / dir.Y;
            var p = origin + dir * t;
            if (t >= 0f && t <= maxDistance && !OverGrid(p)) best = t;
        }
        float tStart = 0f, tEnd = MathF.Min(maxDistance, best);
        // Going down, nothing lies below the lowest ground.
        if (dir.Y < 0f) tEnd = MathF.Min(tEnd, (origin.Y - (_minHeight + _offset.Y - 1f)) / -dir.Y);
        if (_columns >= 2 && ClipToGrid(origin, dir, ref tStart, ref tEnd) && MarchGrid(origin, dir, tStart, tEnd, out float hit, out normal))
            best = hit;
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    private bool OverGrid(Vector3 p)
    {
        float gx = (p.X - _offset.X - _origin.X) / _cell, gz = (p.Z - _offset.Z - _origin.Y) / _cell;
        return gx >= 0f && gz >= 0f && gx <= _columns - 1 && gz <= _rows - 1;
    }

    private bool MarchGrid(Vector3 origin, Vector3 dir, float tStart, float tEnd, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.UnitY;
        float top = _maxHeight + _offset.Y;
        float step = _cell * 0.5f;
        float prevT = tStart, prevC = Clearance(origin + dir * tStart);
        if (prevC <= 0f) { distance = tStart; return true; }
        for (float t = tStart + step; prevT < tEnd; t += step)
        {
            if (t > tEnd) t = tEnd;
            var at = origin + dir * t;
            // Climbing above the highest ground: nothing more to meet.
            if (dir.Y >= 0f && at.Y > top) return false;
            float c = Clearance(at);
            if (c <= 0f && !float.IsPositiveInfinity(prevC))
            {
                // Refine between the last point above and the first below.
                float lo = prevT, hi = t;
                for (int k = 0; k < 12; k++)
                {
                    float mid = (lo + hi) / 2f;
                    if (Clearance(origin + dir * mid) <= 0f) hi = mid; else lo = mid;
                }
                distance = hi;
                var p = origin + dir * hi;
                float e = _cell * 0.5f;
                float hx = LocalHeight(p.X - _offset.X + e, p.Z - _offset.Z) - LocalHeight(p.X - _offset.X - e, p.Z - _offset.Z);
                float hz = LocalHeight(p.X - _offset.X, p.Z - _offset.Z + e) - LocalHeight(p.X - _offset.X, p.Z - _offset.Z - e);
                var n = new Vector3(-hx, 2f * e, -hz);
                normal = float.IsFinite(n.X) && float.IsFinite(n.Z) ? Vector3.Normalize(n) : Vector3.UnitY;
                return true;
            }
            prevT = t;
            prevC = c;
        }
        return false;
    }

    private bool ClipToGrid(Vector3 o, Vector3 dir, ref float tStart, ref float tEnd)
    {
        float x0 = _origin.X + _offset.X, x1 = x0 + (_columns - 1) * _cell;
        float z0 = _origin.Y + _offset.Z, z1 = z0 + (_rows - 1) * _cell;
        if (!Slab(o.X, dir.X, x0, x1, ref tStart, ref tEnd)) return false;
        return Slab(o.Z, dir.Z, z0, z1, ref tStart, ref tEnd);
    }
    private static bool Slab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        t0 = MathF.Max(t0, a);
        t1 = MathF.Min(t1, b);
        return t0 <= t1;
    }
}
