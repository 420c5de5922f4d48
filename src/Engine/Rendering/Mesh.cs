using System.Numerics;

namespace Mainline.Engine;

/// <summary>
/// Triangle mesh data built by code: positions, normals, texture coordinates, optional vertex
/// colours and triangle indices (clockwise seen from the front in the game's x-right, y-up,
/// z-forward world).
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[]? _colors;
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") : base(name) { }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value; Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value; Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value; Changed(); } }
    public Color32[]? Colors { get => _colors; set { _colors = value; Changed(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value; Changed(); } }

    public int VertexCount => _vertices.Length;

    /// <summary>Local-space bounds, recomputed with <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Grows on every change; renderers re-upload when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>Geometry that never changes after upload (merged scenery).</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Vertices (and colours, normals) rewritten every frame in the same arrays, the triangles kept
    /// (particles): renderers update the vertex data in place instead of uploading a new mesh.
    /// </summary>
    public bool IsDynamic { get; set; }

    /// <summary>After writing into the vertex, normal or colour arrays in place: new version and bounds, no new arrays.</summary>
    public void MarkVerticesChanged() => Changed();

    private void Changed()
    {
        Version++;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise front faces in a left-handed world: normal = (b - a) x (c - a) points outwards.
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>Bounds of this box after a transform (still axis-aligned).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}
