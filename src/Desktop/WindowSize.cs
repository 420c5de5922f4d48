namespace Mainline.Desktop;

/// <summary>
/// The window size to open: what was asked for, within what the display shows and the GPU can draw
/// (its largest texture and viewport; the picture is also drawn into textures of the window's size).
/// </summary>
public static class WindowSize
{
    /// <summary>
    /// Decides the size. A size given on the command line that does not fit is refused with a message
    /// (a script asking for a picture of that size must not get a different one); the default shrinks
    /// to fit a small display. Limits of 0 are unknown and not applied.
    /// </summary>
    public static (int Width, int Height, string? Error) Fit(int width, int height, bool given, int displayWidth, int displayHeight, int gpuMax)
    {
        int maxW = Limit(displayWidth, gpuMax), maxH = Limit(displayHeight, gpuMax);
        if (width <= maxW && height <= maxH) return (width, height, null);
        if (!given)
        {
            // Keep the default's shape, within the display.
            float scale = Math.Min((float)maxW / width, (float)maxH / height);
            return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)), null);
        }
        string display = displayWidth > 0 && displayHeight > 0 ? $"this display is {displayWidth}x{displayHeight}" : "";
        string gpu = gpuMax > 0 ? $"the GPU draws at most {gpuMax}x{gpuMax}" : "";
        string why = string.Join(" and ", new[] { display, gpu }.Where(s => s.Length > 0));
        return (width, height, $"--size {width}x{height} does not fit: {why}; choose at most {maxW}x{maxH}");
    }

    private static int Limit(int display, int gpu) =>
        display > 0 && gpu > 0 ? Math.Min(display, gpu) : display > 0 ? display : gpu > 0 ? gpu : int.MaxValue;
}
