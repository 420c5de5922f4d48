/*
 * Checks that merging placed mesh parts bakes position and tint into the vertices, respects a
 * vertex limit, and keeps the triangles and the side they face. The tests build a box or a grid,
 * hand it to MeshMerger.Merge as MeshInstance parts and inspect the returned meshes. Where a part
 * has to be split, vertex numbering changes, so that test compares geometry instead, through
 * sorted triangle strings made by the Triangles helper.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Rendering;

public class MeshMergerTests
{
    [Fact]
    public void Parts_are_placed_tinted_and_packed_into_few_meshes()
    {
        var box = MeshBuilder.CreateBox(Vector3.One);
        var parts = new List<MeshInstance>();
        // Centres run from x = 0 to 18 in steps of 2, which gives the expected bounds of -0.5 to
        // 18.5. Only the box at i = 3 is red, so exactly 24 vertices must carry its tint.
        for (int i = 0; i < 10; i++) parts.Add(new MeshInstance(box, Matrix4x4.CreateTranslation(i * 2, 0, 0), i == 3 ? Color.Red : Color.White));

        var merged = MeshMerger.Merge(parts);

        var mesh = Assert.Single(merged);
        Assert.True(mesh.IsStatic);
        Assert.Equal(240, mesh.VertexCount);
        Assert.Equal(10 * box.Triangles.Length, mesh.Triangles.Length);
        Assert.Equal(new Vector3(-0.5f, -0.5f, -0.5f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(18.5f, 0.5f, 0.5f), mesh.Bounds.Max);
        Assert.Equal(24, mesh.Colors!.Count(c => c == new Color32(255, 0, 0, 255)));
    }

    [Theory]
    [InlineData(100)]   // whole boxes per result
    [InlineData(65535)]
    public void Results_never_exceed_the_vertex_limit(int limit)
    {
        var box = MeshBuilder.CreateBox(Vector3.One);
        // At limit 100 four boxes of 24 vertices fit (96), so 17 boxes must spread over several
        // meshes.
        int count = limit == 100 ? 17 : 3000; // 3000 boxes = 72,000 vertices
        var parts = Enumerable.Range(0, count).Select(i => new MeshInstance(box, Matrix4x4.CreateTranslation(i, 0, 0))).ToList();

        var merged = MeshMerger.Merge(parts, maxVertices: limit);

        Assert.True(merged.Count >= 2);
        Assert.All(merged, m => Assert.True(m.VertexCount <= limit));
        // Indices must be rebased to the mesh they end up in, or they would point past its own
        // vertices.
        Assert.All(merged, m => Assert.All(m.Triangles, i => Assert.InRange(i, 0, m.VertexCount - 1)));
        Assert.Equal(count * 24, merged.Sum(m => m.VertexCount));
        Assert.Equal(count * 36, merged.Sum(m => m.Triangles.Length));
    }

    [Fact]
    public void A_part_larger_than_the_limit_is_split_between_triangles_without_losing_any()
    {
        // 30 by 30 cells have 31 by 31 corners; at 200 vertices a mesh, 961 need at least five.
        var grid = new MeshBuilder().Grid(Vector3.Zero, new Vector2(30, 30), 30, 30, (x, z) => MathF.Sin(x) + z * 0.1f).ToMesh(); // 961 vertices
        var merged = MeshMerger.Merge(new[] { new MeshInstance(grid, Matrix4x4.CreateTranslation(0, 5, 0)) }, maxVertices: 200);

        Assert.True(merged.Count >= 5);
        Assert.All(merged, m => Assert.True(m.VertexCount <= 200));
        var expected = Triangles(grid, new Vector3(0, 5, 0));
        // Merged vertices already contain the part's translation, so no offset is added here,
        // unlike for the source grid.
        var actual = merged.SelectMany(m => Triangles(m, Vector3.Zero)).ToList();
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.OrderBy(s => s, StringComparer.Ordinal), actual.OrderBy(s => s, StringComparer.Ordinal));
    }

    [Fact]
    public void A_mirrored_part_keeps_its_fronts_outwards()
    {
        var box = MeshBuilder.CreateBox(Vector3.One);
        // A negative scale on one axis turns the winding round, so the merger has to reverse the
        // corner order to compensate.
        var mesh = Assert.Single(MeshMerger.Merge(new[] { new MeshInstance(box, Matrix4x4.CreateScale(-2, 1, 1)) }));
        var v = mesh.Vertices; var t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The box is centred on the origin, so a face points outwards when its normal agrees
            // with the direction to its own centroid.
            Assert.True(Vector3.Dot(face, (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) > 0);
            Assert.True(Vector3.Dot(face, mesh.Normals[t[i]]) > 0);
        }
    }

    private static List<string> Triangles(Mesh m, Vector3 offset)
    {
        var list = new List<string>();
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var p = new[] { m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]] }.Select(v => v + offset).ToArray();
            // Rotate so the same triangle compares equal whichever corner it starts at.
            int s = Array.IndexOf(p, p.OrderBy(v => v.X).ThenBy(v => v.Z).ThenBy(v => v.Y).First());
            // Corners are rotated but never reversed, so a triangle with flipped winding yields a
            // different string. Three decimals absorb small rounding differences.
            list.Add(string.Join(";", Enumerable.Range(0, 3).Select(k => p[(s + k) % 3]).Select(v => $"{v.X:F3},{v.Y:F3},{v.Z:F3}")));
        }
        return list;
    }
}
