using System.Numerics;
using Mainline.Engine;

/// <summary>What the menus' small software renderers share: turning a supersampled colour buffer into texture pixels.</summary>
public static class SupersampledPicture
{
    /// <summary>
    /// Averages each <paramref name="supersample"/>² block of <paramref name="colour"/> (rows of
    /// width × supersample, top row first) into one pixel of a width × height texture, bottom row first.
    /// </summary>
    public static Color32[] Resolve(Vector3[] colour, int width, int height, int supersample)
    {
        int w = width * supersample;
        var result = new Color32[width * height];
        float norm = 1f / (supersample * supersample);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (int sy = 0; sy < supersample; sy++)
                    for (int sx = 0; sx < supersample; sx++)
                        sum += colour[(y * supersample + sy) * w + x * supersample + sx];
                sum *= norm;
                // Row 0 of a texture is its bottom.
                result[(height - 1 - y) * width + x] = new Color32(ToByte(sum.X), ToByte(sum.Y), ToByte(sum.Z), 255);
            }
        return result;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
