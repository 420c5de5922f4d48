/*
 * Checks the pictures that HouseAdArt paints for the house ads: their size, opacity and
 * repeatability, and that each creative's poster carries that creative's own body colour. Both
 * tests paint under a live HeadlessHost.
 */
using Mainline.Engine;

namespace Mainline.Sdks.Tests;

public sealed class HouseAdArtTests
{
    [Theory]
    [InlineData(960, 540)]
    [InlineData(600, 500)]
    [InlineData(640, 100)]
    [InlineData(1, 1)]
    public void Artwork_is_painted_at_the_asked_size_and_the_same_every_time(int w, int h)
    {
        using var host = new HeadlessHost();
        // The shape picks the painter: 640x100 is wider than twice its height and goes to Strip,
        // while 960x540 (960 against 1080) goes to Poster.
        var a = w > 2 * h ? HouseAdArt.Strip(0, w, h) : HouseAdArt.Poster(0, w, h);
        var b = w > 2 * h ? HouseAdArt.Strip(0, w, h) : HouseAdArt.Poster(0, w, h);
        Assert.Equal((w, h), (a.Width, a.Height));
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.All(a.Pixels, p => Assert.Equal(255, p.A));
    }

    [Fact]
    public void Each_creative_shows_its_own_livery()
    {
        using var host = new HeadlessHost();
        var posters = Enumerable.Range(0, HouseCreative.All.Count).Select(i => HouseAdArt.Poster(i, 320, 180)).ToList();
        for (int i = 0; i < posters.Count; i++)
        {
            // The locomotive's flank, below the window line, carries the body colour.
            var flank = posters[i].GetPixel(320 * 400 / 960, 180 * 236 / 540).ToColor();
            // The sample point scales from a 960x540 layout with integer division, so (400, 236)
            // lands on pixel (133, 78).
            var body = HouseCreative.Get(i).Body;
            Assert.True(MathF.Abs(flank.R - body.R) + MathF.Abs(flank.G - body.G) + MathF.Abs(flank.B - body.B) < 0.05f, $"creative {i}: {flank} vs {body}");
        }
    }
}
