/*
 * Checks how ShadowPlan.Decide compares the finished shadow map's view with the wanted one and
 * chooses to reuse it, draw for the next frame, or wait for a new map. View supplies shared
 * defaults, so a test changes just the inputs it is about.
 */
using System.Numerics;
using Mainline.Desktop.Rendering;

namespace Mainline.Desktop.Tests;

public class ShadowPlanTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.4f, -0.8f, 0.45f));
    private static ShadowView View(Vector3 center, int casters = 7, Vector3? dir = null, int size = 1024)
    {
        // The light looks at the centre from 100 units back along its direction, so moving the
        // centre or turning the sun changes the matrix too.
        var d = dir ?? Sun;
        return new(size, Matrix4x4.CreateLookAt(center - d * 100f, center, Vector3.UnitY), d, center, 44f, casters);
    }

    [Fact]
    public void The_first_map_is_waited_for() =>
        Assert.Equal(ShadowStep.DrawAndWait, ShadowPlan.Decide(null, View(Vector3.Zero)));

    [Fact]
    public void Nothing_changed_draws_nothing() =>
        Assert.Equal(ShadowStep.Reuse, ShadowPlan.Decide(View(new Vector3(1, 0, 2)), View(new Vector3(1, 0, 2))));

    [Theory]
    [InlineData(0f, 8)]    // a caster moved (the train), the view stayed
    [InlineData(0.5f, 7)]  // the camera rolled on half a metre
    [InlineData(4f, 8)]    // both, still under a tenth of the shadowed area
    public void A_small_step_is_drawn_for_the_next_frame(float step, int casters) =>
        Assert.Equal(ShadowStep.DrawForNextFrame, ShadowPlan.Decide(View(Vector3.Zero), View(new Vector3(step, 0, 0), casters)));

    [Fact]
    public void A_cut_elsewhere_a_turned_sun_or_another_size_waits_for_the_new_map()
    {
        var finished = View(Vector3.Zero);
        Assert.Equal(ShadowStep.DrawAndWait, ShadowPlan.Decide(finished, View(new Vector3(0, 0, 300))));
        // Turning about the vertical axis keeps the sun's height and unit length, so its heading
        // alone differs, by 5 degrees.
        var turned = Vector3.Transform(Sun, Matrix4x4.CreateRotationY(5f * MathF.PI / 180f));
        Assert.Equal(ShadowStep.DrawAndWait, ShadowPlan.Decide(finished, View(Vector3.Zero, dir: turned)));
        Assert.Equal(ShadowStep.DrawAndWait, ShadowPlan.Decide(finished, View(Vector3.Zero, size: 2048)));
    }
}
