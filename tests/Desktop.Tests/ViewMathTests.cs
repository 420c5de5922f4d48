/*
 * Checks the camera maths by projecting known points and looking at where they land.
 * ViewProjection turns a position and rotation into one matrix, and Ndc applies it to a point; the
 * first two tests read screen side, depth and winding from the result. The culling test hands the
 * same kind of matrix to ExtractPlanes and tries boxes against the planes.
 */
using System.Numerics;
using Mainline.Desktop.Rendering;
using Mainline.Engine;

namespace Mainline.Desktop.Tests;

/// <summary>The left-handed world must reach the screen unmirrored, with its fronts on the side GL keeps.</summary>
public class ViewMathTests
{
    private static Matrix4x4 ViewProjection(Vector3 pos, Quaternion rot)
    {
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // The view comes first in the product because System.Numerics multiplies row vectors from
        // the left.
        return ViewMath.View(pos, right, up, fwd) * ViewMath.Perspective(MathF.PI / 3, 16f / 9f, 0.3f, 1000f);
    }

    private static Vector3 Ndc(Vector3 p, Matrix4x4 vp)
    {
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        // The division by W gives the perspective, and is meaningful here only for points in front
        // of the camera.
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f)]     // looking along +z
    [InlineData(90f)]    // turned to look along +x
    [InlineData(-135f)]
    public void Right_is_right_up_is_up_and_ahead_is_inside_the_depth_range(float yawDegrees)
    {
        var rot = MathUtil.FromEulerDegrees(0, yawDegrees, 0);
        var vp = ViewProjection(Vector3.Zero, rot);
        var ahead = Vector3.Transform(new Vector3(0, 0, 10), rot);
        var toRight = Vector3.Transform(new Vector3(2, 0, 10), rot);
        var above = Vector3.Transform(new Vector3(0, 2, 10), rot);
        Assert.True(Ndc(toRight, vp).X > 0.05f, "a point to the camera's right lands on the left of the screen (mirrored)");
        Assert.True(Ndc(above, vp).Y > 0.05f);
        var n = Ndc(ahead, vp);
        Assert.InRange(n.Z, -1f, 1f);
        Assert.Equal(0f, n.X, 3);
        // Nearer is smaller depth.
        Assert.True(Ndc(Vector3.Transform(new Vector3(0, 0, 5), rot), vp).Z < n.Z);
    }

    [Fact]
    public void Front_faces_stay_clockwise_on_screen_so_culling_gl_front_keeps_them()
    {
        var vp = ViewProjection(new Vector3(0, 0, -5), Quaternion.Identity);
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh();
        int front = 0, back = 0;
        for (int i = 0; i < box.Triangles.Length; i += 3)
        {
            var a = Ndc(box.Vertices[box.Triangles[i]], vp);
            var b = Ndc(box.Vertices[box.Triangles[i + 1]], vp);
            var c = Ndc(box.Vertices[box.Triangles[i + 2]], vp);
            // Twice the signed area, with y pointing up: (0,0), (0,1), (1,0) gives 0*0 - 1*1 = -1,
            // so a negative value means clockwise.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            var n = box.Normals[box.Triangles[i]];
            // From z = -5 looking along +z, the face with normal -z is the near one. The four side
            // faces are not judged.
            if (n == -Vector3.UnitZ) { front++; Assert.True(area < 0, "the face towards the camera must be clockwise in clip space"); }
            if (n == Vector3.UnitZ) { back++; Assert.True(area > 0); }
        }
        // Two triangles per face; without this count the loop would also pass if no normal
        // matched.
        Assert.Equal((2, 2), (front, back));
    }

    [Fact]
    public void Culling_keeps_what_is_in_view_and_drops_what_is_behind_or_beside()
    {
        var planes = new Vector4[6];
        ViewMath.ExtractPlanes(ViewProjection(Vector3.Zero, Quaternion.Identity), planes);
        Assert.True(ViewMath.Intersects(planes, new Bounds(new Vector3(0, 0, 20), Vector3.One)));
        // The centre of this box is at the eye, nearer than the 0.3 near distance, so testing the
        // centre alone would wrongly drop it.
        Assert.True(ViewMath.Intersects(planes, new Bounds(new Vector3(0, 0, 0), new Vector3(100, 1, 100)))); // around the camera
        Assert.False(ViewMath.Intersects(planes, new Bounds(new Vector3(0, 0, -20), Vector3.One)));
        Assert.False(ViewMath.Intersects(planes, new Bounds(new Vector3(200, 0, 20), Vector3.One)));
        // Straight ahead, but beyond the far distance of 1000.
        Assert.False(ViewMath.Intersects(planes, new Bounds(new Vector3(0, 0, 2000), Vector3.One)));
    }
}
