using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Authoring.Stock;

/// <summary>
/// Livery textures painted by height on a car body: the texture's v runs around the body outline,
/// so each texel row is the colour at that outline point's height. A downloaded livery replaces
/// the texture of the body material and nothing else.
/// </summary>
public static class Livery
{
    public static Texture2D Paint(string name, IReadOnlyList<Vector2> outline, Func<float, float, Color> colourAtHeightAndSide, int rows = 128)
    {
        var tex = new Texture2D(4, rows, name) { WrapMode = TextureWrapMode.Clamp, MipMaps = false };
        float perimeter = 0f;
        for (int i = 0; i < outline.Count; i++) perimeter += Vector2.Distance(outline[i], outline[(i + 1) % outline.Count]);
        for (int row = 0; row < rows; row++)
        {
            float target = (row + 0.5f) / rows * perimeter;
            var p = PointAt(outline, target);
            var c = colourAtHeightAndSide(p.Y, MathF.Abs(p.X)).ToColor32();
            for (int x = 0; x < 4; x++) tex.SetPixel(x, row, c);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The texture coordinate where the outline first reaches a height: end caps take the colour painted there.</summary>
    public static Vector2 UvAtHeight(IReadOnlyList<Vector2> outline, float height) =>
        new(0.5f, VWhere(outline, height, 0) ?? 0.5f);

    /// <summary>
    /// The v of the point at <paramref name="height"/> on one side of the outline (+1 the right, x &gt; 0;
    /// -1 the left), where panels laid on that side take their texture from.
    /// </summary>
    public static float VAtHeight(IReadOnlyList<Vector2> outline, float height, int side) =>
        VWhere(outline, height, side) ?? UvAtHeight(outline, height).Y;

    /// <summary>The v where the outline first reaches a height, on the given side (0: either).</summary>
    private static float? VWhere(IReadOnlyList<Vector2> outline, float height, int side)
    {
        float perimeter = 0f;
        for (int i = 0; i < outline.Count; i++) perimeter += Vector2.Distance(outline[i], outline[(i + 1) % outline.Count]);
        float run = 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            float len = Vector2.Distance(a, b);
            if ((side == 0 || (a.X + b.X) * side > 0f) && a.Y != b.Y && (a.Y - height) * (b.Y - height) <= 0f)
                return (run + len * (height - a.Y) / (b.Y - a.Y)) / perimeter;
            run += len;
        }
        return null;
    }

    private static Vector2 PointAt(IReadOnlyList<Vector2> outline, float distance)
    {
        float run = 0f;
        for (int i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            float len = Vector2.Distance(a, b);
            if (run + len >= distance) return Vector2.Lerp(a, b, len <= 0 ? 0 : (distance - run) / len);
            run += len;
        }
        return outline[0];
    }
}
