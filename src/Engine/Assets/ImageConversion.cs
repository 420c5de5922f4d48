namespace Mainline.Engine;

/// <summary>PNG encoding and decoding of textures.</summary>
public static class ImageConversion
{
    /// <summary>The texture as an 8-bit RGBA PNG.</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return PngCodec.Encode(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>
    /// Replaces the texture's size and pixels with a decoded PNG and applies it. False, with the texture
    /// unchanged, when the data is not a readable PNG.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[]? data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data is null || !PngCodec.TryDecode(data, out int w, out int h, out var pixels, out _)) return false;
        texture.Reinitialize(w, h);
        texture.SetPixels32(pixels);
        texture.Apply();
        return true;
    }
}
