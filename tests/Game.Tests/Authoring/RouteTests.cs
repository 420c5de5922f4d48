using System.Diagnostics;
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Routes;

namespace Mainline.Game.Tests.Authoring;

public sealed class RouteTests
{
    [Theory]
    // A quarter circle to the right ends one radius across and one radius ahead, heading +x.
    [InlineData(100f, 100f, 100f, 90f)]
    // To the left it ends on the other side, heading -x.
    [InlineData(-100f, -100f, 100f, -90f)]
    public void QuarterCircleEndsWhereGeometrySays(float radius, float endX, float endZ, float endYawDeg)
    {
        var plan = new TrackPlan(new[] { new TrackSection(MathF.Abs(radius) * MathF.PI / 2f, radius), new TrackSection(50) }, Array.Empty<GradeChange>());
        var end = plan.PoseAt(MathF.Abs(radius) * MathF.PI / 2f);
        Assert.Equal(endX, end.Position.X, 2);
        Assert.Equal(endZ, end.Position.Z, 2);
        Assert.Equal(endYawDeg, end.Yaw * 180f / MathF.PI, 2);
        var after = plan.PoseAt(MathF.Abs(radius) * MathF.PI / 2f + 50f);
        Assert.Equal(endX + MathF.Sign(radius) * 50f, after.Position.X, 2);
    }

    [Fact]
    public void HeightIsTheIntegralOfTheGrades()
    {
        var plan = new TrackPlan(new[] { new TrackSection(3000) }, new[] { new GradeChange(0, 0), new GradeChange(1000, 10), new GradeChange(2000, -5) });
        Assert.Equal(0f, plan.HeightAt(900), 3);
        Assert.Equal(5f, plan.HeightAt(1500), 3);
        Assert.Equal(10f, plan.HeightAt(2000), 3);
        Assert.Equal(7.5f, plan.HeightAt(2500), 3);
    }

    [Theory]
    [InlineData(0f, 500f)]      // the next section starts
    [InlineData(500f, 650f)]    // a grade change comes before the next section end
    [InlineData(700f, 900f)]
    [InlineData(900f, 900f)]    // nothing left: the end of the line
    public void NextBreakIsTheNearestSectionEndOrGradeChange(float after, float expected)
    {
        var plan = new TrackPlan(new[] { new TrackSection(500), new TrackSection(200, 300), new TrackSection(200) },
            new[] { new GradeChange(0, 0), new GradeChange(650, 5) });
        Assert.Equal(expected, plan.NextBreakAfter(after), 3);
    }

    [Fact]
    public void BlyIsALongLineWhoseTrainStartsAtTheFirstPlatform()
    {
        var route = BlyRoute.Data;
        var plan = new TrackPlan(route);
        Assert.True(plan.LengthM > 5000f);
        Assert.True(route.Stations.Length >= 3);
        var first = route.Stations[0];
        // The whole train (about 265 m) stands inside the first platform.
        Assert.InRange(route.StartM, first.AtM + 265f, first.AtM + first.LengthM);
        foreach (var st in route.Stations) Assert.True(st.AtM + st.LengthM <= plan.LengthM, st.Name);
        Assert.Contains(route.Sections, s => s.RadiusM != 0);
        Assert.Contains(route.Grades, g => g.Permille != 0);
    }

    [Fact]
    public void BuiltSceneryFitsSixteenBitMeshesAndFewDraws()
    {
        using var host = new HeadlessHost();
        BuiltRoute? built = null;
        host.AddScene("R", _ => built = RouteBuilder.Build(BlyRoute.Data));
        var watch = Stopwatch.StartNew();
        host.LoadScene("R");
        watch.Stop();
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();
        int vertices = 0;
        foreach (var r in renderers)
        {
            var mesh = r.GetComponent<MeshFilter>()!.Mesh!;
            Assert.True(mesh.VertexCount <= ShapeBuffer.MaxVerticesPerMesh, mesh.Name);
            vertices += mesh.VertexCount;
        }
        Assert.InRange(renderers.Count, 10, 120);
        Assert.Equal(BlyRoute.Data.Signals.Length, built!.Signals.Count);
        Assert.All(built.Signals, s => Assert.True(s.Green.ActiveSelf && !s.Red.ActiveSelf));
        Console.WriteLine($"route: {renderers.Count} renderers, {vertices} vertices, built in {watch.ElapsedMilliseconds} ms");
    }
}
