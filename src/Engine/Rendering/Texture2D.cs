/*
 * Keeps an image as one row-major array of Width * Height pixels, along with its sampling
 * settings. Edits change only that array and leave Version as it was, so a batch of them needs one
 * Apply at its end. Reinitialize swaps in a new array and also leaves Version alone.
 */
namespace Mainline.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>An RGBA image in memory. Row 0 is the bottom row. <see cref="Apply"/> publishes pixel changes to renderers.</summary>
public sealed class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, string name = "Texture") : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>Takes <paramref name="pixels"/> as they are (decoded off the main thread), without a copy.</summary>
    internal Texture2D(int width, int height, Color32[] pixels, string name) : base(name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match the texture size", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
        // Counts the supplied pixels as already published; the public constructor starts at 0.
        Version = 1;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public bool MipMaps { get; set; } = true;

    /// <summary>Grows on every <see cref="Apply"/>; renderers re-upload when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The live array, not a copy: writes show up here at once, but a reference held across
    /// Reinitialize points to the old pixels.
    /// </summary>
    public Color32[] Pixels => _pixels;

    /// <summary>
    /// Coordinates outside the image read the nearest edge pixel: in a 4x4 texture, (-1, 5) reads
    /// index 3 * 4 + 0 = 12.
    /// </summary>
    public Color32 GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public void SetPixel(int x, int y, Color32 c)
    {
        // The cast turns a negative coordinate into a huge one, so one comparison rejects both
        // sides; writes outside are ignored, not clamped.
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match the texture size", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public void Fill(Color32 c) => Array.Fill(_pixels, c);

    /// <summary>Changes the size; pixels are cleared.</summary>
    public void Reinitialize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public void Apply() => Version++;
}
