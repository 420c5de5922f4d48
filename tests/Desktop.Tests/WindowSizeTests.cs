namespace Mainline.Desktop.Tests;

public class WindowSizeTests
{
    [Theory]
    // asked, given, display, GPU -> opened (0 = refused)
    [InlineData(1280, 720, true, 1920, 1080, 16384, 1280, 720)]
    [InlineData(1920, 1080, true, 1920, 1080, 16384, 1920, 1080)]   // exactly the display
    [InlineData(16384, 16384, true, 1280, 720, 16384, 0, 0)]         // far beyond the display
    [InlineData(1280, 720, true, 1920, 1080, 1024, 0, 0)]             // beyond what the GPU draws
    [InlineData(1281, 720, true, 1280, 720, 0, 0, 0)]                 // GPU limit unknown, display known
    [InlineData(4000, 3000, true, 0, 0, 0, 4000, 3000)]               // nothing known: taken as asked
    [InlineData(1280, 720, false, 1024, 768, 8192, 1024, 576)]        // the default shrinks, keeping its shape
    public void The_window_fits_the_display_and_the_GPU(int w, int h, bool given, int dw, int dh, int gpu, int expectW, int expectH)
    {
        var (width, height, error) = WindowSize.Fit(w, h, given, dw, dh, gpu);
        if (expectW == 0)
        {
            Assert.NotNull(error);
            Assert.Contains($"{w}x{h}", error);
            Assert.Contains("choose at most", error);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal((expectW, expectH), (width, height));
        }
    }
}
