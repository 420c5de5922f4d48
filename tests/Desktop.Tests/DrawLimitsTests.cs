using System.Numerics;
using Mainline.Desktop.Rendering;
using Mainline.Engine;

namespace Mainline.Desktop.Tests;

public class DrawLimitsTests
{
    // The lit shader's fog: the share of the surface's own colour left at a distance.
    private static float Remaining(RenderState s, float d) => s.FogMode switch
    {
        FogMode.Linear => Math.Clamp((s.FogEndDistance - d) / (s.FogEndDistance - s.FogStartDistance), 0f, 1f),
        FogMode.Exponential => MathF.Exp(-s.FogDensity * d),
        _ => MathF.Exp(-(s.FogDensity * d) * (s.FogDensity * d)),
    };

    [Theory]
    [InlineData(FogMode.Linear)]
    [InlineData(FogMode.Exponential)]
    [InlineData(FogMode.ExponentialSquared)]
    public void Beyond_the_limit_fog_leaves_nothing_visible_and_just_inside_it_does(FogMode mode)
    {
        var s = new RenderState { Fog = true, FogMode = mode, FogStartDistance = 220f, FogEndDistance = 1500f, FogDensity = 0.004f };
        float limit = DrawLimits.FullFogDistance(s);
        Assert.True(float.IsFinite(limit));
        Assert.True(Remaining(s, limit) <= 1f / 255f + 1e-5f);
        Assert.True(Remaining(s, limit * 0.9f) > 1f / 255f);
    }

    [Fact]
    public void Without_fog_there_is_no_limit() =>
        Assert.Equal(float.PositiveInfinity, DrawLimits.FullFogDistance(new RenderState { Fog = false }));

    [Theory]
    // A large tile whose centre is past the limit but whose near edge is inside it is drawn.
    [InlineData(1700f, 260f, true)]
    [InlineData(2000f, 260f, false)]
    // A signal lamp: drawn nearby, skipped once it is under a pixel.
    [InlineData(90f, 0.14f, true)]
    [InlineData(950f, 0.14f, false)]
    // The camera inside a box.
    [InlineData(0f, 5f, true)]
    public void Far_or_tiny_boxes_are_skipped(float distance, float halfSize, bool drawn)
    {
        var box = new Bounds(new Vector3(0, 0, distance), new Vector3(halfSize));
        float pixelsPerRadian = 720f / (2f * MathF.Tan(30f * MathF.PI / 180f));
        Assert.Equal(drawn, DrawLimits.WorthDrawing(box, Vector3.Zero, 1500f * 1500f, pixelsPerRadian));
    }
}
