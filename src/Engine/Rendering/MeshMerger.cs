using System.Numerics;

namespace Mainline.Engine;

/// <summary>One placed copy of a mesh to merge: where it goes and the colour its vertices are tinted with.</summary>
public readonly record struct MeshInstance(Mesh Mesh, Matrix4x4 Matrix, Color Color)
{
    public MeshInstance(Mesh mesh, Matrix4x4 matrix) : this(mesh, matrix, Color.White) { }
}

/// <summary>
/// Combines many static meshes into as few as possible, so scenery draws in a handful of calls.
/// Each result stays within <see cref="MaxVertices"/> (the GPU's 16-bit index limit by default);
/// a part that does not fit in the current result starts a new one, and a part larger than the
/// limit on its own is split between triangles.
/// </summary>
public static class MeshMerger
{
    public const int MaxVertices = 65535;

    public static List<Mesh> Merge(IReadOnlyList<MeshInstance> parts, string name = "Merged", int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), "a mesh needs room for at least one triangle");
        var results = new List<Mesh>();
        var b = new MeshBuilder();
        int[] map = Array.Empty<int>();
        int[] stamp = Array.Empty<int>();
        int chunk = 1;
        var local = new int[3];

        void Flush()
        {
            if (b.VertexCount == 0) return;
            var m = b.ToMesh(results.Count == 0 ? name : $"{name} {results.Count + 1}");
            m.IsStatic = true;
            results.Add(m);
            b.Clear();
            chunk++;
        }

        foreach (var part in parts)
        {
            var mesh = part.Mesh;
            if (mesh is null || mesh.VertexCount == 0) continue;
            b.Transform = part.Matrix;
            b.Color = part.Color.ToColor32();
            if (mesh.VertexCount <= maxVertices)
            {
                if (b.VertexCount + mesh.VertexCount > maxVertices) Flush();
                b.Append(mesh);
                continue;
            }

            // Too big for one result: stream its triangles, copying each vertex once per result.
            if (map.Length < mesh.VertexCount) { map = new int[mesh.VertexCount]; stamp = new int[mesh.VertexCount]; }
            else Array.Clear(stamp);
            var verts = mesh.Vertices; var normals = mesh.Normals; var uv = mesh.UV; var colors = mesh.Colors; var tris = mesh.Triangles;
            var tint = b.Color;
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (stamp[tris[t + k]] != chunk) fresh++;
                if (b.VertexCount + fresh > maxVertices)
                {
                    Flush();
                    b.Transform = part.Matrix;
                    b.Color = tint;
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[t + k];
                    if (stamp[v] != chunk)
                    {
                        b.Color = colors is not null && v < colors.Length ? Tint(colors[v], tint) : tint;
                        map[v] = b.AddVertex(verts[v], v < normals.Length ? normals[v] : Vector3.UnitY, v < uv.Length ? uv[v] : Vector2.Zero);
                        stamp[v] = chunk;
                    }
                    local[k] = map[v];
                }
                b.AddTriangle(local[0], local[1], local[2]);
            }
            b.Color = tint;
        }
        Flush();
        return results;
    }

    private static Color32 Tint(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
