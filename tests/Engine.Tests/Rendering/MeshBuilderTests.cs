/*
 * Builds meshes with MeshBuilder and checks their geometry: winding, normals, bounds, texture
 * coordinates, colours and triangle counts. Build turns a shape name from ClosedShapes into a mesh
 * for the general outward-facing test, while the other tests chain builder calls themselves. Calls
 * such as SetTransform and SetColor affect the shapes added after them, and ToMesh comes last.
 * Triangles are read as index triples, and the cross product of their edges gives the side they
 * face.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Runs up, right and down as seen with x to the right and y up. A profile faces left of its
    /// direction of travel, so this order makes the sides of an extrusion face outwards.
    /// </summary>
    private static readonly Vector2[] SquareClockwise = { new(-1, -1), new(-1, 1), new(1, 1), new(1, -1) };

    /// <summary>
    /// Each name must have a case in Build. One without a case would produce an empty mesh and fail
    /// the check for triangles.
    /// </summary>
    public static TheoryData<string> ClosedShapes => new() { "box", "cylinder", "cylinder-flat", "cone", "sphere", "sphere-flat", "extrusion", "extrusion-path", "lathe", "mirrored-box", "rotated-cylinder" };

    private static Mesh Build(string shape)
    {
        var b = new MeshBuilder();
        switch (shape)
        {
            case "box": b.Box(new Vector3(1, 2, 3), new Vector3(2, 4, 6)); break;
            case "cylinder": b.Cylinder(Vector3.Zero, 1, 1, 2, 10); break;
            case "cylinder-flat": b.Cylinder(Vector3.Zero, 1, 0.5f, 2, 7, flat: true); break;
            case "cone": b.Cone(Vector3.Zero, 1, 3, 9); break;
            case "sphere": b.Sphere(Vector3.Zero, 2, 12, 6); break;
            case "sphere-flat": b.Sphere(Vector3.Zero, 2, 8, 5, flat: true); break;
            case "extrusion": b.Extrude(SquareClockwise, new Vector3(0, 0, -3), new Vector3(0, 0, 3)); break;
            case "extrusion-path": b.ExtrudeAlong(SquareClockwise, new[] { new Vector3(0, 0, -4), new Vector3(0.5f, 0, 0), new Vector3(0, 0, 4) }, flat: false); break;
            case "lathe": b.Lathe(new[] { new Vector2(0, 0), new Vector2(1, 0.2f), new Vector2(1.2f, 1), new Vector2(0.6f, 2), new Vector2(0, 2.2f) }, Vector3.Zero, 12); break;
            // Mirroring reverses the winding of triangles, so the builder has to turn them round
            // for the box to keep facing outwards.
            case "mirrored-box": b.SetTransform(Matrix4x4.CreateScale(-1, 1, 1)).Box(Vector3.Zero, new Vector3(1, 2, 3)); break;
            // The base is at y -1 and the height is 2, so the cylinder is centred on its local
            // origin. After the transform its middle is therefore the translation, (5, 0, 0).
            case "rotated-cylinder": b.SetTransform(new Vector3(5, 0, 0), Quaternion.CreateFromYawPitchRoll(0.3f, 1.2f, 0), new Vector3(1, 2, 1)).Cylinder(new Vector3(0, -1, 0), 1, 1, 2, 8); break;
        }
        return b.ToMesh(shape);
    }

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Convex_shapes_face_outwards_and_normals_agree_with_winding(string shape)
    {
        var mesh = Build(shape);
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var t = mesh.Triangles;
        Assert.NotEmpty(t);
        Assert.Equal(v.Length, n.Length);
        Assert.Equal(v.Length, mesh.UV.Length);
        // The outward test needs a point inside the shape from which each face is seen from
        // behind. The middle of the bounds serves for these shapes.
        var centre = mesh.Bounds.Center;
        if (shape == "rotated-cylinder") centre = new Vector3(5, 0, 0);
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The length is twice the triangle's area, so a value near zero means a collapsed
            // triangle, such as one left at the tip of a cone or the pole of a sphere.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"{shape}: degenerate triangle {i / 3}");
            var mid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(face, mid - centre) > 0, $"{shape}: triangle {i / 3} faces inwards");
            // Smooth normals lean away from the face on coarse shapes, so up to about 78 degrees
            // (cosine 0.2) is accepted. A normal on the wrong side still fails.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(Vector3.Normalize(face), n[t[i + k]]) > 0.2f, $"{shape}: normal disagrees with winding at triangle {i / 3}");
        }
    }

    [Fact]
    public void Box_front_face_winds_clockwise_seen_from_in_front()
    {
        // Seen from -z looking along +z (x to the right, y up), clockwise means the 2D cross product is negative.
        var mesh = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh();
        var v = mesh.Vertices; var t = mesh.Triangles;
        int facing = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            // The front face lies at z -0.5. A triangle with any corner further back belongs to
            // another face and is skipped.
            if (a.Z > -0.49f || b.Z > -0.49f || c.Z > -0.49f) continue;
            facing++;
            // For example, (-0.5, -0.5), (-0.5, 0.5), (0.5, 0.5) goes up and then right, and gives
            // 0 * 1 - 1 * 1 = -1, which is clockwise.
            float cross2 = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross2 < 0, "the face towards the viewer must wind clockwise");
        }
        // A square face is two triangles. Without this count the loop could skip everything and
        // still pass.
        Assert.Equal(2, facing);
    }

    [Fact]
    public void Box_bounds_match_size_and_position()
    {
        var mesh = new MeshBuilder().SetTransform(Matrix4x4.CreateTranslation(10, 0, 0)).Box(new Vector3(0, 1, 0), new Vector3(2, 2, 4)).ToMesh();
        // Six faces with four vertices each. Corners are not shared between faces, so each face
        // can keep its own normal.
        Assert.Equal(24, mesh.VertexCount);
        // The centre (0, 1, 0) moves to (10, 1, 0), and the half size is (1, 1, 2), which gives
        // (9, 0, -2) and (11, 2, 2).
        AssertNear(new Vector3(9, 0, -2), mesh.Bounds.Min);
        AssertNear(new Vector3(11, 2, 2), mesh.Bounds.Max);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Flat_shading_gives_each_triangle_its_face_normal(bool flat)
    {
        var mesh = new MeshBuilder().Sphere(Vector3.Zero, 1, 8, 4, flat).ToMesh();
        var v = mesh.Vertices; var n = mesh.Normals; var t = mesh.Triangles;
        bool allFlat = true;
        for (int i = 0; i < t.Length; i += 3)
        {
            var fn = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            // The limit 0.9999 allows less than one degree. One corner beyond it clears the flag,
            // and the smooth sphere must have such a corner, so the test also fails if shading is
            // flat when not asked for.
            for (int k = 0; k < 3; k++) allFlat &= Vector3.Dot(fn, n[t[i + k]]) > 0.9999f;
        }
        Assert.Equal(flat, allFlat);
        if (flat) Assert.Equal(t.Length, v.Length); // no welded leftovers
    }

    [Fact]
    public void Open_profile_faces_left_of_its_direction_of_travel()
    {
        // A platform top listed left to right faces up; listed right to left it faces down.
        var up = new MeshBuilder().Extrude(new[] { new Vector2(-1, 1), new Vector2(1, 1) }, Vector3.Zero, new Vector3(0, 0, 10), closed: false).ToMesh();
        var down = new MeshBuilder().Extrude(new[] { new Vector2(1, 1), new Vector2(-1, 1) }, Vector3.Zero, new Vector3(0, 0, 10), closed: false).ToMesh();
        // The profile is a single open edge without caps, so the one strip it makes has the same
        // normal everywhere.
        Assert.All(up.Normals, n => AssertNear(Vector3.UnitY, n));
        Assert.All(down.Normals, n => AssertNear(-Vector3.UnitY, n));
        AssertNear(new Vector3(-1, 1, 0), up.Bounds.Min);
        AssertNear(new Vector3(1, 1, 10), up.Bounds.Max);
        // v runs along the path in metres
        Assert.Equal(10f, up.UV.Max(uv => uv.Y), 3);
    }

    [Fact]
    public void Extrusion_along_a_path_follows_it_sideways()
    {
        // Heading along +x, the right-hand side of travel is world -z.
        var mesh = new MeshBuilder().ExtrudeAlong(new[] { new Vector2(0.5f, 0), new Vector2(0.5f, 1) }, new[] { Vector3.Zero, new Vector3(10, 0, 0) }, closed: false).ToMesh();
        Assert.All(mesh.Vertices, p => Assert.Equal(-0.5f, p.Z, 4));
    }

    [Fact]
    public void Concave_cap_triangulates_to_the_polygon_area()
    {
        // An L shape: a 2 by 2 square without its upper right 1 by 1 corner, so its area is 3. Six
        // corners give four triangles, which is twelve indices.
        var l = new[] { new Vector2(0, 0), new Vector2(0, 2), new Vector2(1, 2), new Vector2(1, 1), new Vector2(2, 1), new Vector2(2, 0) };
        var tris = MeshBuilder.Triangulate(l);
        Assert.Equal(12, tris.Count);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var a = l[tris[i]]; var b = l[tris[i + 1]]; var c = l[tris[i + 2]];
            // Areas are added without sign, so overlapping triangles, or one laid across the
            // notch, cannot cancel out and would push the sum off 3.
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        }
        Assert.Equal(3f, area, 4);
    }

    [Fact]
    public void Vertex_colours_are_kept_only_when_painted()
    {
        Assert.Null(new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh().Colors);
        // A colour applies to what is built after it. The first box gives 24 red vertices and the
        // second 24 white ones, so exactly 24 must match red.
        var painted = new MeshBuilder().SetColor(Color.Red).Box(Vector3.Zero, Vector3.One).SetColor(Color.White).Box(Vector3.One, Vector3.One).ToMesh();
        Assert.NotNull(painted.Colors);
        Assert.Equal(24, painted.Colors!.Count(c => c == new Color32(255, 0, 0, 255)));
    }

    [Fact]
    public void Grid_heights_follow_the_function_and_normals_tilt_down_slope()
    {
        var mesh = new MeshBuilder().Grid(Vector3.Zero, new Vector2(10, 10), 5, 5, (x, z) => x * 0.5f).ToMesh();
        // Five cells per side need six vertices per side, so 6 * 6 = 36.
        Assert.Equal(36, mesh.VertexCount);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(mesh.Vertices[i].X * 0.5f, mesh.Vertices[i].Y, 4);
            // A rise of 0.5 per unit of x gives the normal (-0.5, 1, 0) before scaling, or about
            // (-0.447, 0.894, 0) at unit length. Both limits lie just inside that.
            Assert.True(mesh.Normals[i].X < -0.4f && mesh.Normals[i].Y > 0.8f);
        }
    }

    /// <summary>
    /// Compares by distance, since transformed positions and normals carry small rounding errors
    /// that an exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
