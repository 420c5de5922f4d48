using System.Numerics;

namespace Mainline.Engine;

/// <summary>
/// Builds meshes by code: primitives (box, cylinder and cone, sphere, plane/grid, quad), profiles
/// extruded along a line or a path of points, lathes, and appended meshes. Every primitive is placed
/// through <see cref="Transform"/> and painted with the current <see cref="Color"/> as vertex colour.
/// Front faces wind clockwise seen from the front (x right, y up, +z forward).
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    private readonly List<int> _triangles = new();
    private bool _anyColor;
    private Matrix4x4 _transform = Matrix4x4.Identity;
    private Matrix4x4 _normalMatrix = Matrix4x4.Identity;
    private bool _mirrored;

    /// <summary>Vertex colour of what is added next.</summary>
    public Color32 Color { get; set; } = new(255, 255, 255, 255);

    /// <summary>Placement of what is added next (positions and normals go through it).</summary>
    public Matrix4x4 Transform
    {
        get => _transform;
        set
        {
            _transform = value;
            Matrix4x4.Invert(value, out var inv);
            _normalMatrix = Matrix4x4.Transpose(inv);
            _mirrored = value.GetDeterminant() < 0;
        }
    }

    public int VertexCount => _positions.Count;

    public int TriangleCount => _triangles.Count / 3;

    public MeshBuilder SetColor(Color c) { Color = c.ToColor32(); return this; }

    public MeshBuilder SetTransform(Matrix4x4 m) { Transform = m; return this; }

    /// <summary>Places the next shapes at a position, rotation and scale.</summary>
    public MeshBuilder SetTransform(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder ResetTransform() { Transform = Matrix4x4.Identity; return this; }

    public void Clear()
    {
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _triangles.Clear();
        _anyColor = false;
    }

    /// <summary>Adds a vertex given in local (pre-transform) space; returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(Vector3.Transform(position, _transform));
        var n = Vector3.TransformNormal(normal, _normalMatrix);
        float len = n.Length();
        _normals.Add(len > 1e-12f ? n / len : Vector3.UnitY);
        _uvs.Add(uv);
        _colors.Add(Color);
        if (Color != new Color32(255, 255, 255, 255)) _anyColor = true;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, clockwise seen from the front.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        // A mirroring transform turns clockwise into anticlockwise; swap to keep the front.
        if (_mirrored) (b, c) = (c, b);
        _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
    }

    /// <summary>Adds a triangle whose front faces <paramref name="outward"/> (local space) whatever order the indices come in.</summary>
    private void AddTriangleFacing(int a, int b, int c, Vector3 outwardWorld)
    {
        var fn = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (Vector3.Dot(fn, outwardWorld) < 0) (b, c) = (c, b);
        _triangles.Add(a); _triangles.Add(b); _triangles.Add(c);
    }

    private Vector3 WorldDir(Vector3 localNormal) => Vector3.TransformNormal(localNormal, _normalMatrix);

    /// <summary>A quad of four corners in order around its edge; its front faces the viewer who sees the corners go clockwise.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i0 = AddVertex(a, n, new Vector2(0, 0));
        int i1 = AddVertex(b, n, new Vector2(0, 1));
        int i2 = AddVertex(c, n, new Vector2(1, 1));
        int i3 = AddVertex(d, n, new Vector2(1, 0));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
        return this;
    }

    /// <summary>A rectangle centred at <paramref name="center"/>, facing the viewer who sees <paramref name="halfRight"/> to the right and <paramref name="halfUp"/> up.</summary>
    public MeshBuilder Quad(Vector3 center, Vector3 halfRight, Vector3 halfUp) =>
        Quad(center - halfRight - halfUp, center - halfRight + halfUp, center + halfRight + halfUp, center + halfRight - halfUp);

    /// <summary>An axis-aligned box with one flat normal per face; UVs in metres of the face.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        _boxHalf = h;
        Face(center, new Vector3(0, 0, -1), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0)); // back (-z), seen from -z: +x right
        Face(center, new Vector3(0, 0, 1), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0)); // front (+z)
        Face(center, new Vector3(1, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0)); // right (+x)
        Face(center, new Vector3(-1, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0)); // left (-x)
        Face(center, new Vector3(0, 1, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z)); // top
        Face(center, new Vector3(0, -1, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, -h.Z)); // bottom
        return this;
    }

    private void Face(Vector3 boxCenter, Vector3 normal, Vector3 halfRight, Vector3 halfUp)
    {
        var half = new Vector3(halfRight.Length(), halfUp.Length(), 0);
        float depth = Vector3.Dot(normal, _boxHalf);
        var c = boxCenter + normal * MathF.Abs(depth);
        float w = half.X * 2, h = half.Y * 2;
        int i0 = AddVertex(c - halfRight - halfUp, normal, new Vector2(0, 0));
        int i1 = AddVertex(c - halfRight + halfUp, normal, new Vector2(0, h));
        int i2 = AddVertex(c + halfRight + halfUp, normal, new Vector2(w, h));
        int i3 = AddVertex(c + halfRight - halfUp, normal, new Vector2(w, 0));
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    private Vector3 _boxHalf;

    /// <summary>
    /// A cylinder or cone standing on <paramref name="baseCenter"/> along local +y.
    /// <paramref name="flat"/> gives each side segment its own normal (low-poly look).
    /// </summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int segments = 12, bool caps = true, bool flat = false)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a cylinder needs at least 3 segments");
        int start = _triangles.Count;
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        float circumference = MathF.Tau * MathF.Max(bottomRadius, topRadius);
        int ring0 = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float a = t * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            AddVertex(baseCenter + dir * bottomRadius, n, new Vector2(t * circumference, 0));
            AddVertex(baseCenter + dir * topRadius + new Vector3(0, height, 0), n, new Vector2(t * circumference, height));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = ring0 + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float mid = (i + 0.5f) / segments * MathF.Tau;
            var outward = WorldDir(new Vector3(MathF.Sin(mid), slope, MathF.Cos(mid)));
            if (bottomRadius > 0) AddTriangleFacing(b0, b1, t0, outward);
            if (topRadius > 0) AddTriangleFacing(b1, t1, t0, outward);
        }
        if (flat) Unweld(start);
        if (caps)
        {
            if (bottomRadius > 0) Disc(baseCenter, bottomRadius, segments, -Vector3.UnitY);
            if (topRadius > 0) Disc(baseCenter + new Vector3(0, height, 0), topRadius, segments, Vector3.UnitY);
        }
        return this;
    }

    /// <summary>A cone: a cylinder with a point on top.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int segments = 12, bool cap = true, bool flat = true) =>
        Cylinder(baseCenter, radius, 0f, height, segments, cap, flat);

    private void Disc(Vector3 center, float radius, int segments, Vector3 normal)
    {
        int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            AddVertex(center + dir * radius, normal, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
        }
        var w = WorldDir(normal);
        for (int i = 0; i < segments; i++) AddTriangleFacing(c, first + i, first + i + 1, w);
    }

    /// <summary>A sphere of <paramref name="rings"/> latitude bands and <paramref name="segments"/> longitudes.</summary>
    public MeshBuilder Sphere(Vector3 center, float radius, int segments = 16, int rings = 8, bool flat = false)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "a sphere needs at least 3 segments and 2 rings");
        int start = _triangles.Count;
        int first = VertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = v * MathF.PI; // 0 at the top
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float a = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a));
                AddVertex(center + n * radius, n, new Vector2(u, 1 - v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int i00 = first + r * row + s, i01 = i00 + 1, i10 = i00 + row, i11 = i10 + 1;
                float phi = (r + 0.5f) / rings * MathF.PI, a = (s + 0.5f) / segments * MathF.Tau;
                var outward = WorldDir(new Vector3(MathF.Sin(phi) * MathF.Sin(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(a)));
                if (r > 0) AddTriangleFacing(i00, i01, i10, outward);
                if (r < rings - 1) AddTriangleFacing(i01, i11, i10, outward);
            }
        }
        if (flat) Unweld(start);
        return this;
    }

    /// <summary>A flat plane in x-z facing up, centred on <paramref name="center"/>, split into cells; UVs 0-1 across it.</summary>
    public MeshBuilder Plane(Vector3 center, Vector2 size, int cellsX = 1, int cellsZ = 1) =>
        Grid(center, size, cellsX, cellsZ, null, false);

    /// <summary>
    /// A grid in x-z facing up whose heights come from <paramref name="height"/>(x, z) (local coordinates),
    /// for terrain; normals follow the surface, or one per triangle when <paramref name="flat"/>.
    /// </summary>
    public MeshBuilder Grid(Vector3 center, Vector2 size, int cellsX, int cellsZ, Func<float, float, float>? height, bool flat = false)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "a grid needs at least one cell each way");
        int start = _triangles.Count;
        int first = VertexCount;
        float dx = size.X / cellsX, dz = size.Y / cellsZ;
        float H(float x, float z) => height?.Invoke(x, z) ?? 0f;
        for (int j = 0; j <= cellsZ; j++)
        {
            for (int i = 0; i <= cellsX; i++)
            {
                float x = center.X - size.X * 0.5f + i * dx;
                float z = center.Z - size.Y * 0.5f + j * dz;
                float y = center.Y + H(x, z);
                var n = Vector3.UnitY;
                if (height is not null)
                {
                    float e = MathF.Max(MathF.Min(dx, dz) * 0.5f, 1e-3f);
                    n = Vector3.Normalize(new Vector3(H(x - e, z) - H(x + e, z), 2 * e, H(x, z - e) - H(x, z + e)));
                }
                AddVertex(new Vector3(x, y, z), n, new Vector2(i / (float)cellsX, j / (float)cellsZ));
            }
        }
        int row = cellsX + 1;
        var up = WorldDir(Vector3.UnitY);
        for (int j = 0; j < cellsZ; j++)
        {
            for (int i = 0; i < cellsX; i++)
            {
                int i00 = first + j * row + i, i10 = i00 + 1, i01 = i00 + row, i11 = i01 + 1;
                AddTriangleFacing(i00, i01, i11, up);
                AddTriangleFacing(i00, i11, i10, up);
            }
        }
        if (flat) Unweld(start);
        return this;
    }

    /// <summary>Extrudes a cross-section straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> profile, Vector3 from, Vector3 to, bool closed = true, bool caps = true, bool flat = true)
    {
        Span<Vector3> path = stackalloc Vector3[] { from, to };
        return ExtrudeAlong(profile, path, closed, caps, flat);
    }

    /// <summary>
    /// Sweeps a cross-section along a path of points (rails, platforms, car bodies). Profile points are
    /// (x = to the right, y = up) of the path, seen looking along it; the surface faces to the left of the
    /// profile's direction of travel, so a closed profile listed clockwise faces outwards. Caps close a
    /// closed profile at both ends. UVs: u runs along the profile, v along the path, both in metres.
    /// </summary>
    public MeshBuilder ExtrudeAlong(ReadOnlySpan<Vector2> profile, ReadOnlySpan<Vector3> path, bool closed = true, bool caps = true, bool flat = true, Vector3? up = null)
    {
        if (profile.Length < 2) throw new ArgumentException("a profile needs at least 2 points", nameof(profile));
        if (path.Length < 2) throw new ArgumentException("a path needs at least 2 points", nameof(path));
        var worldUp = up ?? Vector3.UnitY;
        int start = _triangles.Count;
        int pCount = profile.Length;
        int edges = closed ? pCount : pCount - 1;

        // Profile edge normals in 2D (left of travel) and the per-point smooth normals.
        Span<Vector2> pointNormals = pCount <= 256 ? stackalloc Vector2[pCount] : new Vector2[pCount];
        for (int i = 0; i < pCount; i++)
        {
            var acc = Vector2.Zero;
            if (closed || i > 0) acc += EdgeNormal(profile[(i - 1 + pCount) % pCount], profile[i]);
            if (closed || i < pCount - 1) acc += EdgeNormal(profile[i], profile[(i + 1) % pCount]);
            pointNormals[i] = acc.LengthSquared() > 0 ? Vector2.Normalize(acc) : Vector2.UnitY;
        }

        int ringSize = pCount + (closed ? 1 : 0);
        int first = VertexCount;
        float along = 0f;
        Vector3 firstRight = default, firstUp = default, lastRight = default, lastUp = default, lastTangent = default;
        for (int k = 0; k < path.Length; k++)
        {
            var tangent = PathTangent(path, k);
            var right = Vector3.Cross(worldUp, tangent);
            if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitZ, tangent);
            right = Vector3.Normalize(right);
            var localUp = Vector3.Cross(tangent, right);
            if (k > 0) along += Vector3.Distance(path[k - 1], path[k]);
            if (k == 0) { firstRight = right; firstUp = localUp; }
            lastRight = right; lastUp = localUp; lastTangent = tangent;
            float u = 0f;
            for (int i = 0; i < ringSize; i++)
            {
                var p = profile[i % pCount];
                if (i > 0) u += Vector2.Distance(profile[i - 1], p);
                var n2 = pointNormals[i % pCount];
                AddVertex(path[k] + right * p.X + localUp * p.Y, right * n2.X + localUp * n2.Y, new Vector2(u, along));
            }
        }
        for (int k = 0; k + 1 < path.Length; k++)
        {
            var tangent = PathTangent(path, k);
            var right = Vector3.Normalize(Vector3.Cross(worldUp, tangent) is var r && r.LengthSquared() > 1e-8f ? r : Vector3.Cross(Vector3.UnitZ, tangent));
            var localUp = Vector3.Cross(tangent, right);
            for (int e = 0; e < edges; e++)
            {
                int a0 = first + k * ringSize + e, a1 = a0 + 1;
                int b0 = a0 + ringSize, b1 = b0 + 1;
                var n2 = EdgeNormal(profile[e], profile[(e + 1) % pCount]);
                var outward = WorldDir(right * n2.X + localUp * n2.Y);
                AddTriangleFacing(a0, a1, b0, outward);
                AddTriangleFacing(a1, b1, b0, outward);
            }
        }
        if (flat) Unweld(start);
        if (caps && closed && pCount >= 3)
        {
            Cap(profile, path[0], firstRight, firstUp, -PathTangent(path, 0));
            Cap(profile, path[^1], lastRight, lastUp, lastTangent);
        }
        return this;
    }

    /// <summary>
    /// Turns a profile of (radius, height) points around local +y (vases, lamp posts, domes, wheels on their side).
    /// The surface faces away from the axis when the profile runs upwards.
    /// </summary>
    public MeshBuilder Lathe(ReadOnlySpan<Vector2> profile, Vector3 center, int segments = 16, bool flat = false)
    {
        if (profile.Length < 2) throw new ArgumentException("a profile needs at least 2 points", nameof(profile));
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "a lathe needs at least 3 segments");
        int start = _triangles.Count;
        int first = VertexCount;
        int n = profile.Length;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int i = 0; i < n; i++)
            {
                var p = profile[i];
                // 2D normal of the profile: to the right of travel in (radius, height) when it runs up.
                var d = (i < n - 1 ? profile[i + 1] : p) - (i > 0 ? profile[i - 1] : p);
                var n2 = d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(d.Y, -d.X)) : Vector2.UnitX;
                AddVertex(center + dir * p.X + new Vector3(0, p.Y, 0), dir * n2.X + new Vector3(0, n2.Y, 0), new Vector2(s / (float)segments, i / (float)(n - 1)));
            }
        }
        for (int s = 0; s < segments; s++)
        {
            float a = (s + 0.5f) / segments * MathF.Tau;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            for (int i = 0; i + 1 < n; i++)
            {
                var d = profile[i + 1] - profile[i];
                if (d.LengthSquared() == 0) continue;
                var n2 = Vector2.Normalize(new Vector2(d.Y, -d.X));
                var outward = WorldDir(dir * n2.X + new Vector3(0, n2.Y, 0));
                int a0 = first + s * n + i, a1 = a0 + 1, b0 = a0 + n, b1 = b0 + 1;
                if (profile[i].X > 0 || profile[i + 1].X > 0)
                {
                    if (profile[i].X > 0) AddTriangleFacing(a0, b0, a1, outward);
                    if (profile[i + 1].X > 0) AddTriangleFacing(a1, b0, b1, outward);
                }
            }
        }
        if (flat) Unweld(start);
        return this;
    }

    /// <summary>Adds another mesh through the current transform; its vertex colours (or white) are multiplied by <see cref="Color"/>.</summary>
    public MeshBuilder Append(Mesh mesh)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uv = mesh.UV;
        var colors = mesh.Colors;
        var tint = Color;
        int first = VertexCount;
        for (int i = 0; i < verts.Length; i++)
        {
            Color = colors is not null && i < colors.Length ? Multiply(colors[i], tint) : tint;
            AddVertex(verts[i], i < normals.Length ? normals[i] : Vector3.UnitY, i < uv.Length ? uv[i] : Vector2.Zero);
        }
        Color = tint;
        var tris = mesh.Triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3) AddTriangle(first + tris[i], first + tris[i + 1], first + tris[i + 2]);
        return this;
    }

    /// <summary>The built geometry as a new mesh (vertex colours kept only when some are not white).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        Fill(mesh);
        return mesh;
    }

    /// <summary>Replaces the contents of an existing mesh with the built geometry.</summary>
    public void Fill(Mesh mesh)
    {
        mesh.Triangles = Array.Empty<int>();
        mesh.Vertices = _positions.ToArray();
        mesh.Normals = _normals.ToArray();
        mesh.UV = _uvs.ToArray();
        mesh.Colors = _anyColor ? _colors.ToArray() : null;
        mesh.Triangles = _triangles.ToArray();
    }

    /// <summary>Gives every triangle added since <paramref name="startIndex"/> its own vertices with its face normal.</summary>
    private void Unweld(int startIndex)
    {
        int end = _triangles.Count;
        for (int t = startIndex; t + 2 < end; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var fn = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            fn = fn.LengthSquared() > 0 ? Vector3.Normalize(fn) : _normals[a];
            _triangles[t] = CopyVertex(a, fn);
            _triangles[t + 1] = CopyVertex(b, fn);
            _triangles[t + 2] = CopyVertex(c, fn);
        }
        // The welded originals are no longer referenced; drop them when they were the tail.
        CompactUnused();
    }

    private int CopyVertex(int i, Vector3 normal)
    {
        _positions.Add(_positions[i]);
        _normals.Add(normal);
        _uvs.Add(_uvs[i]);
        _colors.Add(_colors[i]);
        return _positions.Count - 1;
    }

    private void CompactUnused()
    {
        var used = new bool[_positions.Count];
        foreach (int i in _triangles) used[i] = true;
        var map = new int[_positions.Count];
        int w = 0;
        for (int i = 0; i < used.Length; i++)
        {
            if (!used[i]) { map[i] = -1; continue; }
            map[i] = w;
            if (w != i)
            {
                _positions[w] = _positions[i]; _normals[w] = _normals[i]; _uvs[w] = _uvs[i]; _colors[w] = _colors[i];
            }
            w++;
        }
        if (w == used.Length) return;
        int remove = used.Length - w;
        _positions.RemoveRange(w, remove); _normals.RemoveRange(w, remove); _uvs.RemoveRange(w, remove); _colors.RemoveRange(w, remove);
        for (int t = 0; t < _triangles.Count; t++) _triangles[t] = map[_triangles[t]];
    }

    private void Cap(ReadOnlySpan<Vector2> profile, Vector3 origin, Vector3 right, Vector3 up, Vector3 normal)
    {
        int first = VertexCount;
        foreach (var p in profile) AddVertex(origin + right * p.X + up * p.Y, normal, p);
        var indices = Triangulate(profile);
        var w = WorldDir(normal);
        for (int i = 0; i + 2 < indices.Count; i += 3) AddTriangleFacing(first + indices[i], first + indices[i + 1], first + indices[i + 2], w);
    }

    /// <summary>Ear-clipping triangulation of a simple polygon (either winding); returns index triples.</summary>
    public static List<int> Triangulate(ReadOnlySpan<Vector2> polygon)
    {
        var result = new List<int>();
        int n = polygon.Length;
        if (n < 3) return result;
        var idx = new List<int>(n);
        for (int i = 0; i < n; i++) idx.Add(i);
        float area = 0;
        for (int i = 0; i < n; i++) area += Cross2(polygon[i], polygon[(i + 1) % n]);
        float sign = area >= 0 ? 1 : -1; // >0 anticlockwise in x-right/y-up
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int i = 0; i < idx.Count; i++)
            {
                int ia = idx[(i - 1 + idx.Count) % idx.Count], ib = idx[i], ic = idx[(i + 1) % idx.Count];
                var a = polygon[ia]; var b = polygon[ib]; var c = polygon[ic];
                if (Cross2(b - a, c - b) * sign <= 0) continue; // reflex or straight
                bool inside = false;
                foreach (int j in idx)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(polygon[j], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // degenerate polygon: fan the rest
        }
        for (int i = 1; i + 1 < idx.Count; i++) { result.Add(idx[0]); result.Add(idx[i]); result.Add(idx[i + 1]); }
        return result;
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross2(b - a, p - a), d2 = Cross2(c - b, p - b), d3 = Cross2(a - c, p - c);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>Normal of a profile edge: to the left of its direction of travel (x right, y up).</summary>
    private static Vector2 EdgeNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return d.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(-d.Y, d.X)) : Vector2.Zero;
    }

    private static Vector3 PathTangent(ReadOnlySpan<Vector3> path, int k)
    {
        var prev = path[Math.Max(k - 1, 0)];
        var next = path[Math.Min(k + 1, path.Length - 1)];
        var d = next - prev;
        return d.LengthSquared() > 0 ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    // Convenience shapes as finished meshes.
    public static Mesh CreateBox(Vector3 size, Color? color = null) => new MeshBuilder().SetColor(color ?? Engine.Color.White).Box(Vector3.Zero, size).ToMesh("Box");
    public static Mesh CreateCylinder(float radius, float height, int segments = 16, bool flat = false) => new MeshBuilder().Cylinder(Vector3.Zero, radius, radius, height, segments, true, flat).ToMesh("Cylinder");
    public static Mesh CreateSphere(float radius, int segments = 16, int rings = 8, bool flat = false) => new MeshBuilder().Sphere(Vector3.Zero, radius, segments, rings, flat).ToMesh("Sphere");
    public static Mesh CreatePlane(Vector2 size, int cellsX = 1, int cellsZ = 1) => new MeshBuilder().Plane(Vector3.Zero, size, cellsX, cellsZ).ToMesh("Plane");
    public static Mesh CreateQuad(Vector2 size) => new MeshBuilder().Quad(Vector3.Zero, new Vector3(size.X * 0.5f, 0, 0), new Vector3(0, size.Y * 0.5f, 0)).ToMesh("Quad");
}
