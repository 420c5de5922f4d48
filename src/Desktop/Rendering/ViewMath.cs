using System.Numerics;
using Mainline.Engine;

namespace Mainline.Desktop.Rendering;

/// <summary>
/// Matrices between the game's left-handed world (x right, y up, +z forward) and OpenGL's right-handed
/// clip space, in System.Numerics row-vector form (transpose before handing them to Raylib).
/// </summary>
public static class ViewMath
{
    /// <summary>World to OpenGL eye space: the camera's right, up and forward become x, y and −z.</summary>
    public static Matrix4x4 View(Vector3 pos, Vector3 right, Vector3 up, Vector3 fwd) => new(
        right.X, up.X, -fwd.X, 0,
        right.Y, up.Y, -fwd.Y, 0,
        right.Z, up.Z, -fwd.Z, 0,
        -Vector3.Dot(right, pos), -Vector3.Dot(up, pos), Vector3.Dot(fwd, pos), 1);

    /// <summary>An OpenGL perspective projection (depth −1..1) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float verticalFovRadians, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovRadians * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>The six clip planes (left, right, bottom, top, near, far) of a view-projection, facing inwards.</summary>
    public static void ExtractPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>Whether a box is at least partly inside the planes.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, Bounds b)
    {
        var c = b.Center;
        var e = b.Extents;
        foreach (var p in planes)
        {
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }
}
