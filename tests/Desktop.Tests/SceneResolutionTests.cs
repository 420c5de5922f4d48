using Mainline.Desktop.Rendering;

namespace Mainline.Desktop.Tests;

/// <summary>
/// The 3-D scene's share of the window, fed frame times from a model of a software renderer: a fixed
/// part (interface, present) and a part that follows the scene's pixels, the square of the share.
/// </summary>
public class SceneResolutionTests
{
    private const double Budget = 1000.0 / 60;
    private const int FullHd = 1920 * 1080;

    /// <summary>Runs <paramref name="frames"/> frames of a picture costing fixed + full × share² ms; returns the shares seen.</summary>
    private static List<float> Drive(SceneResolution r, int frames, double fixedMs, double fullMs, float chosen = 0f, double budget = Budget)
    {
        var seen = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            double ms = fixedMs + fullMs * r.Scale * r.Scale;
            r.Frame(ms, budget, chosen);
            seen.Add(r.Scale);
        }
        return seen;
    }

    private static double Cost(float scale, double fixedMs, double fullMs) => fixedMs + fullMs * scale * scale;

    [Theory]
    [InlineData(6.0, 20.0)]   // a full picture over the budget
    [InlineData(5.0, 40.0)]   // far over: needs a small share
    [InlineData(3.0, 12.0)]   // room to spare: the full picture fits
    [InlineData(10.5, 1.0)]   // nearly all the frame is the interface and the window: lowering buys nothing
    public void Auto_on_a_software_renderer_settles_where_the_frame_fits_and_stays_there(double fixedMs, double fullMs)
    {
        var r = new SceneResolution(software: true, FullHd);
        var seen = Drive(r, 2000, fixedMs, fullMs);
        // The share held most over the last thousand frames (a try one step up may be under way at the end).
        float settled = seen.Skip(1000).GroupBy(s => s).OrderByDescending(g => g.Count()).First().Key;
        Assert.InRange(settled, SceneResolution.MinScale, 1f);
        Assert.True(Cost(settled, fixedMs, fullMs) <= Budget * SceneResolution.High, $"settled at {settled}: {Cost(settled, fixedMs, fullMs):F1} ms");
        // Not needlessly coarse: one step up would run past the point where it lowers again, or it is at full size.
        Assert.True(settled >= 1f - 1e-4f || Cost(settled + 0.05f, fixedMs, fullMs) > Budget * SceneResolution.High,
            $"settled at {settled} with room for more ({Cost(settled + 0.05f, fixedMs, fullMs):F1} ms one step up)");
        // Steady: the last thousand frames keep that share, but for a rare try one step up.
        Assert.True(seen.Skip(1000).Count(s => s == settled) >= 950, string.Join(",", seen.Skip(1000).Distinct()));
        Assert.All(seen.Skip(1000), s => Assert.True(s <= settled + 0.05f + 1e-4f));
    }

    [Fact]
    public void A_picture_too_costly_at_any_share_stops_at_the_lowest_share()
    {
        var r = new SceneResolution(software: true, FullHd);
        var seen = Drive(r, 600, 20.0, 30.0);
        Assert.Equal(SceneResolution.MinScale, seen[^1], 3);
        Assert.All(seen, s => Assert.True(s >= SceneResolution.MinScale - 1e-4f));
    }

    [Fact]
    public void When_the_scene_gets_cheaper_the_share_climbs_back_slowly_to_the_full_picture()
    {
        var r = new SceneResolution(software: true, FullHd);
        Drive(r, 600, 8.0, 40.0);
        float low = r.Scale;
        Assert.True(low < 0.7f);
        // A menu with little 3-D: the share rises a step at a time, never past the full picture.
        var seen = Drive(r, 3000, 2.0, 4.0);
        Assert.Equal(1f, seen[^1], 3);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] - seen[i - 1] <= 0.05f + 1e-4f, $"jumped from {seen[i - 1]} to {seen[i]}");
        // Slowly: two quiet windows per step, so at least that many frames per step.
        int steps = (int)MathF.Round((1f - low) / 0.05f);
        int firstFull = seen.FindIndex(s => s >= 1f - 1e-4f);
        Assert.True(firstFull >= (steps * 2 - 1) * SceneResolution.Window, $"full again after {firstFull} frames for {steps} steps");
    }

    [Fact]
    public void Long_frames_of_a_load_or_a_hitch_do_not_lower_the_share()
    {
        var r = new SceneResolution(software: true, FullHd);
        Drive(r, 400, 3.0, 8.0);
        float before = r.Scale;
        for (int i = 0; i < 200; i++) r.Frame(i % 2 == 0 ? 400.0 : 3.0 + 8.0 * r.Scale * r.Scale, Budget, 0f);
        r.Frame(double.NaN, Budget, 0f);
        r.Frame(-5, Budget, 0f);
        Assert.True(r.Scale >= before, $"{before} lowered to {r.Scale}");
    }

    [Fact]
    public void A_graphics_card_draws_the_full_picture_on_auto_however_long_the_frames()
    {
        var r = new SceneResolution(software: false, FullHd);
        Assert.Equal(1f, r.Scale);
        Drive(r, 600, 20.0, 30.0);
        Assert.Equal(1f, r.Scale);
    }

    [Theory]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1f, 1f)]
    [InlineData(0.1f, SceneResolution.MinScale)]
    [InlineData(3f, 1f)]
    public void A_chosen_share_is_kept_whatever_the_frames_cost(float chosen, float used)
    {
        foreach (bool software in new[] { true, false })
        {
            var r = new SceneResolution(software, FullHd);
            var seen = Drive(r, 300, 20.0, 30.0, chosen);
            Assert.All(seen, s => Assert.Equal(used, s, 3));
        }
    }

    [Fact]
    public void Thirty_frames_a_second_gives_the_picture_twice_the_time()
    {
        var at60 = new SceneResolution(software: true, FullHd);
        var at30 = new SceneResolution(software: true, FullHd);
        Drive(at60, 1500, 6.0, 14.0);
        Drive(at30, 1500, 6.0, 14.0, budget: 1000.0 / 30);
        Assert.True(at30.Scale >= at60.Scale + 0.2f, $"30 fps {at30.Scale}, 60 fps {at60.Scale}");
    }

    [Theory]
    [InlineData(1280 * 720)]
    [InlineData(FullHd)]
    [InlineData(3840 * 2160)]
    [InlineData(640 * 360)]
    public void A_software_renderer_starts_near_half_a_million_pixels(int pixels)
    {
        var r = new SceneResolution(software: true, pixels);
        float drawn = r.Scale * r.Scale * pixels;
        Assert.InRange(r.Scale, SceneResolution.MinScale, 1f);
        Assert.True(r.Scale >= 1f - 1e-4f || r.Scale <= SceneResolution.MinScale + 1e-4f || drawn is > 380_000 and < 640_000, $"{r.Scale} of {pixels} draws {drawn}");
    }
}
