using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>
/// Collects flat-shaded, vertex-coloured low-poly geometry (boxes, prisms, cylinders, quads) under a
/// transform, then turns it into one mesh: scenery of a whole chunk becomes a single draw.
/// Faces are wound to face their given outward normal.
/// </summary>
public sealed class ShapeBuffer
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color32> _c = new();
    private readonly List<int> _t = new();

    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public int VertexCount => _v.Count;

    public bool IsEmpty => _t.Count == 0;

    /// <summary>Adds a flat quad (corners in order around it) facing the side where <paramref name="outward"/> points.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward,
        Vector2 uv0 = default, Vector2 uv1 = default)
    {
        if (uv0 == default && uv1 == default) uv1 = Vector2.One;
        var m = Transform;
        a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m); d = Vector3.Transform(d, m);
        var n = Vector3.TransformNormal(outward, m);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _v.Count;
        var col = color.ToColor32();
        _v.Add(a); _v.Add(b); _v.Add(c); _v.Add(d);
        for (int k = 0; k < 4; k++) { _n.Add(n); _c.Add(col); }
        _uv.Add(new Vector2(uv0.X, uv0.Y)); _uv.Add(new Vector2(uv1.X, uv0.Y));
        _uv.Add(new Vector2(uv1.X, uv1.Y)); _uv.Add(new Vector2(uv0.X, uv1.Y));
        // Clockwise from the front in this left-handed world: (b - a) x (c - a) points outwards.
        bool keep = Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f;
        if (keep) { _t.Add(i); _t.Add(i + 1); _t.Add(i + 2); _t.Add(i); _t.Add(i + 2); _t.Add(i + 3); }
        else { _t.Add(i); _t.Add(i + 2); _t.Add(i + 1); _t.Add(i); _t.Add(i + 3); _t.Add(i + 2); }
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward, Vector2? uv = null)
    {
        var m = Transform;
        a = Vector3.Transform(a, m); b = Vector3.Transform(b, m); c = Vector3.Transform(c, m);
        var n = Vector3.TransformNormal(outward, m);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = _v.Count;
        var col = color.ToColor32();
        _v.Add(a); _v.Add(b); _v.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(n); _c.Add(col); }
        if (uv is { } u) { _uv.Add(u); _uv.Add(u); _uv.Add(u); }
        else { _uv.Add(Vector2.Zero); _uv.Add(Vector2.UnitX); _uv.Add(Vector2.One); }
        bool keep = Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0f;
        if (keep) { _t.Add(i); _t.Add(i + 1); _t.Add(i + 2); }
        else { _t.Add(i); _t.Add(i + 2); _t.Add(i + 1); }
    }

    /// <summary>
    /// A flat polygon (star-shaped around its centre) as a fan that shares its corners: one normal and
    /// one colour need no split vertices, so n corners cost n + 1 vertices instead of 3n.
    /// </summary>
    public void Polygon(IReadOnlyList<Vector3> corners, Color color, Vector3 outward, Vector2? uv = null)
    {
        var m = Transform;
        var n = Vector3.TransformNormal(outward, m);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var col = color.ToColor32();
        var centre = Vector3.Zero;
        foreach (var c in corners) centre += c;
        centre /= corners.Count;
        int i0 = _v.Count;
        _v.Add(Vector3.Transform(centre, m));
        foreach (var c in corners) _v.Add(Vector3.Transform(c, m));
        for (int k = 0; k <= corners.Count; k++) { _n.Add(n); _c.Add(col); _uv.Add(uv ?? new Vector2(0.5f, 0.5f)); }
        for (int k = 0; k < corners.Count; k++)
        {
            int a = i0 + 1 + k, b = i0 + 1 + (k + 1) % corners.Count;
            bool keep = Vector3.Dot(Vector3.Cross(_v[a] - _v[i0], _v[b] - _v[i0]), n) >= 0f;
            if (keep) { _t.Add(i0); _t.Add(a); _t.Add(b); }
            else { _t.Add(i0); _t.Add(b); _t.Add(a); }
        }
    }

    /// <summary>
    /// A long thin bar between two points with a square section of side <paramref name="thickness"/>:
    /// only its four long faces, as the ends of a slender part are never seen.
    /// </summary>
    public void Beam(Vector3 from, Vector3 to, float thickness, Color color)
    {
        var axis = to - from;
        if (axis.LengthSquared() < 1e-8f) return;
        var dir = Vector3.Normalize(axis);
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, dir)) * (thickness / 2f);
        var w = Vector3.Normalize(Vector3.Cross(dir, u)) * (thickness / 2f);
        Vector3[] corner = { u + w, -u + w, -u - w, u - w };
        for (int k = 0; k < 4; k++)
        {
            var a = corner[k]; var b = corner[(k + 1) % 4];
            Quad(from + a, from + b, to + b, to + a, color, a + b);
        }
    }

    /// <summary>An axis-aligned box (in the current transform) around <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, bool bottom = true)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), color, Vector3.UnitY);
        if (bottom) Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color, -Vector3.UnitY);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color, Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), color, -Vector3.UnitZ);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), color, Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color, -Vector3.UnitX);
    }

    /// <summary>
    /// A closed 2-D outline in the x-y plane (counter-clockwise, seen from +z) extruded along z from
    /// <paramref name="z0"/> to <paramref name="z1"/>, with end caps. UVs run along the length (u) and around the outline (v).
    /// </summary>
    /// <param name="capUv">Texture coordinate of the whole end caps (one texel of a livery), or null for a plain 0-1 mapping.</param>
    /// <param name="vAt">The v coordinate of each outline point (for example its height), in place of the fraction of the way round.</param>
    /// <param name="openEdge">An edge of the outline (from point i to i + 1) left open, e.g. where a cab opens into the body.</param>
    public void Extrude(IReadOnlyList<Vector2> outline, float z0, float z1, Color color, bool caps = true, float uvPerMetre = 0f, Vector2? capUv = null,
        Func<Vector2, float>? vAt = null, int openEdge = -1)
    {
        int n = outline.Count;
        float perimeter = 0f;
        for (int i = 0; i < n; i++) perimeter += Vector2.Distance(outline[i], outline[(i + 1) % n]);
        float around = 0f;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % n];
            var edge = q - p;
            var outward = new Vector3(edge.Y, -edge.X, 0f); // right of a counter-clockwise edge points out
            float len = edge.Length();
            if (i == openEdge) { around += len; continue; }
            float v0 = vAt is null ? around / perimeter : vAt(p), v1 = vAt is null ? (around + len) / perimeter : vAt(q);
            var u0 = new Vector2(uvPerMetre > 0 ? z0 * uvPerMetre : 0, v0);
            var u1 = new Vector2(uvPerMetre > 0 ? z1 * uvPerMetre : 1, v1);
            Quad(new Vector3(p, z0), new Vector3(p, z1), new Vector3(q, z1), new Vector3(q, z0), color, outward,
                new Vector2(u0.X, u0.Y), new Vector2(u1.X, u1.Y));
            around += len;
        }
        if (caps) ExtrudeCaps(outline, z0, z1, color, capUv, front: true, back: true);
    }

    private void ExtrudeCaps(IReadOnlyList<Vector2> outline, float z0, float z1, Color color, Vector2? capUv, bool front, bool back)
    {
        var ring1 = new Vector3[outline.Count];
        var ring0 = new Vector3[outline.Count];
        for (int i = 0; i < outline.Count; i++) { ring1[i] = new Vector3(outline[i], z1); ring0[i] = new Vector3(outline[i], z0); }
        if (front) Polygon(ring1, color, Vector3.UnitZ, capUv ?? Vector2.Zero);
        if (back) Polygon(ring0, color, -Vector3.UnitZ, capUv ?? Vector2.Zero);
    }

    /// <summary>A cylinder along the local x axis (wheels, axles, tanks lie across or along a car).</summary>
    /// <param name="outerCapOnly">Close only the end away from the car's centre line (wheels: the inner faces look at each other under the car).</param>
    public void CylinderX(Vector3 center, float radius, float length, int sides, Color color, bool caps = true, bool outerCapOnly = false)
    {
        var saved = Transform;
        Transform = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(center) * saved;
        // After the turn local +z points along +x: the outer end is +z on the right-hand side.
        bool outerIsFront = center.X >= 0f;
        CylinderZ(Vector3.Zero, radius, length, sides, color, caps && !outerCapOnly);
        if (caps && outerCapOnly)
        {
            var outline = Circle(Vector3.Zero, radius, sides);
            ExtrudeCaps(outline, -length / 2f, length / 2f, color, null, front: outerIsFront, back: !outerIsFront);
        }
        Transform = saved;
    }

    /// <summary>A cylinder along the local z axis.</summary>
    public void CylinderZ(Vector3 center, float radius, float length, int sides, Color color, bool caps = true, bool frontCapOnly = false)
    {
        var outline = Circle(center, radius, sides);
        Extrude(outline, center.Z - length / 2f, center.Z + length / 2f, color, caps: false);
        if (caps) ExtrudeCaps(outline, center.Z - length / 2f, center.Z + length / 2f, color, null, front: true, back: !frontCapOnly);
    }

    private static Vector2[] Circle(Vector3 center, float radius, int sides)
    {
        var outline = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            outline[i] = new Vector2(MathF.Cos(a) * radius + center.X, MathF.Sin(a) * radius + center.Y);
        }
        return outline;
    }

    /// <summary>An upright cylinder (masts, trunks, posts), bottom at <paramref name="baseCenter"/>.</summary>
    /// <param name="cap">Close the top (leave it open where something sits on it or it is never seen from above).</param>
    public void CylinderY(Vector3 baseCenter, float radius, float height, int sides, Color color, float topRadius = -1f, bool cap = true)
    {
        if (topRadius < 0) topRadius = radius;
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var top = baseCenter + new Vector3(0, height, 0);
            var outward = Vector3.Normalize(d0 + d1);
            if (topRadius <= 0.001f)
                Triangle(baseCenter + d0 * radius, baseCenter + d1 * radius, top, color, outward + new Vector3(0, radius / height, 0));
            else
                Quad(baseCenter + d0 * radius, baseCenter + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, color, outward);
        }
        if (topRadius > 0.001f && cap)
        {
            var top = baseCenter + new Vector3(0, height, 0);
            var ring = new Vector3[sides];
            for (int i = 0; i < sides; i++)
            {
                float a = i * MathF.Tau / sides;
                ring[i] = top + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * topRadius;
            }
            Polygon(ring, color, Vector3.UnitY);
        }
    }

    /// <summary>Adds all of <paramref name="other"/>'s geometry (already in world space) to this buffer.</summary>
    public void Append(ShapeBuffer other)
    {
        int offset = _v.Count;
        _v.AddRange(other._v); _n.AddRange(other._n); _uv.AddRange(other._uv); _c.AddRange(other._c);
        foreach (int t in other._t) _t.Add(t + offset);
    }

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _t.Clear();
        Transform = Matrix4x4.Identity;
    }

    /// <summary>Largest vertex count of one mesh: the renderer draws with 16-bit indices.</summary>
    public const int MaxVerticesPerMesh = 65000;

    public Mesh ToMesh(string name, bool isStatic = true)
    {
        if (_v.Count > MaxVerticesPerMesh) throw new InvalidOperationException($"{name}: {_v.Count} vertices do not fit one mesh; use ToMeshes");
        return MakeMesh(name, 0, _v.Count, 0, _t.Count, isStatic);
    }

    /// <summary>The geometry cut into meshes that each fit 16-bit indices (shapes are never split).</summary>
    public List<Mesh> ToMeshes(string name, bool isStatic = true)
    {
        var meshes = new List<Mesh>();
        int baseVertex = 0, firstTri = 0;
        for (int i = 0; i < _t.Count; i += 3)
        {
            int max = Math.Max(_t[i], Math.Max(_t[i + 1], _t[i + 2]));
            if (max - baseVertex >= MaxVerticesPerMesh)
            {
                meshes.Add(MakeMesh(name + "_" + meshes.Count, baseVertex, MinVertex(i) - baseVertex, firstTri, i - firstTri, isStatic));
                baseVertex = MinVertex(i);
                firstTri = i;
            }
        }
        int endVertex = _v.Count;
        meshes.Add(MakeMesh(meshes.Count == 0 ? name : name + "_" + meshes.Count, baseVertex, endVertex - baseVertex, firstTri, _t.Count - firstTri, isStatic));
        return meshes;
    }

    private int MinVertex(int tri) => Math.Min(_t[tri], Math.Min(_t[tri + 1], _t[tri + 2]));

    private Mesh MakeMesh(string name, int v0, int vCount, int t0, int tCount, bool isStatic)
    {
        var tris = new int[tCount];
        for (int i = 0; i < tCount; i++) tris[i] = _t[t0 + i] - v0;
        return new Mesh(name)
        {
            Vertices = _v.GetRange(v0, vCount).ToArray(),
            Normals = _n.GetRange(v0, vCount).ToArray(),
            UV = _uv.GetRange(v0, vCount).ToArray(),
            Colors = _c.GetRange(v0, vCount).ToArray(),
            Triangles = tris,
            IsStatic = isStatic,
        };
    }

    /// <summary>Creates a child object that draws this geometry with <paramref name="material"/> (more than one mesh when large).</summary>
    public GameObject ToObject(string name, Transform? parent, Material material, bool castShadows = true) =>
        ToObject(name, parent, ToMeshes(name), material, castShadows);

    /// <summary>A child object that draws finished meshes (one child per mesh when there are several).</summary>
    public static GameObject ToObject(string name, Transform? parent, List<Mesh> meshes, Material material, bool castShadows = true)
    {
        var go = GameObject.Create(name, parent);
        if (meshes.Count == 1)
        {
            Attach(go, meshes[0], material, castShadows);
            return go;
        }
        foreach (var m in meshes) Attach(GameObject.Create(m.Name, go.Transform), m, material, castShadows);
        return go;
    }

    private static void Attach(GameObject go, Mesh mesh, Material material, bool castShadows)
    {
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material = material;
        r.CastShadows = castShadows;
    }
}
