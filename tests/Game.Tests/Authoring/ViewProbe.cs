using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Tests.Authoring;

/// <summary>
/// The drawn triangles of a model in world space, as the renderer culls them (only faces turned towards
/// the eye are seen), to ask what a camera sees first along a ray and whether anything comes closer than
/// its near plane inside its view.
/// </summary>
public sealed class ViewProbe
{
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, string Owner)> _triangles = new();

    public ViewProbe(GameObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = r.GetComponent<MeshFilter>()?.Mesh;
            if (mesh is null || !r.GameObject.ActiveInHierarchy) continue;
            var m = r.Transform.LocalToWorldMatrix;
            var v = mesh.Vertices;
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                _triangles.Add((Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m), r.GameObject.Name));
        }
    }

    public int Count => _triangles.Count;

    private static bool Facing((Vector3 A, Vector3 B, Vector3 C, string) t, Vector3 eye) =>
        Vector3.Dot(Vector3.Cross(t.B - t.A, t.C - t.A), eye - t.A) > 0f;

    /// <summary>The first face turned towards the eye along the ray, or null.</summary>
    public (float Distance, string Owner)? FirstHit(Vector3 eye, Vector3 dir)
    {
        (float, string)? best = null;
        foreach (var t in _triangles)
        {
            if (!Facing(t, eye)) continue;
            if (RayTriangle(eye, dir, t.A, t.B, t.C, out float d) && (best is null || d < best.Value.Item1)) best = (d, t.Owner);
        }
        return best;
    }

    /// <summary>The nearest distance (along the view axis) of any visible face inside the view; what lies nearer than the near plane is cut open.</summary>
    public (float Depth, string Owner)? NearestInView(Vector3 eye, Quaternion rotation, float verticalFovDeg, float aspect, float maxDepth)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        float ty = MathF.Tan(verticalFovDeg * MathF.PI / 360f), tx = ty * aspect;
        (float, string)? best = null;
        // Sample each face finely enough to find its nearest visible point.
        foreach (var t in _triangles)
        {
            if (!Facing(t, eye)) continue;
            for (int i = 0; i <= 8; i++)
                for (int j = 0; i + j <= 8; j++)
                {
                    var p = t.A + (t.B - t.A) * (i / 8f) + (t.C - t.A) * (j / 8f);
                    var d = p - eye;
                    float z = Vector3.Dot(d, fwd);
                    if (z <= 0f || z > maxDepth) continue;
                    if (MathF.Abs(Vector3.Dot(d, right)) > z * tx || MathF.Abs(Vector3.Dot(d, up)) > z * ty) continue;
                    if (best is null || z < best.Value.Item1) best = (z, t.Owner);
                }
        }
        return best;
    }

    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0f;
        var e1 = b - a; var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 0f;
    }
}
