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
        Assert.True(renderers.Count >= 10);
        // Few draws: what the fog lets a camera at the start see is a few dozen tiles, whatever the route's length.
        var start = built!.Plan.PoseAt(BlyRoute.Data.StartM).Position;
        int inReach = renderers.Count(r => DistanceTo(r.WorldBounds, start) < RenderSettings.FogEndDistance);
        Assert.InRange(inReach, 10, 110);
        Assert.Equal(BlyRoute.Data.Signals.Length, built!.Signals.Count);
        Assert.All(built.Signals, s => Assert.True(s.Green.ActiveSelf && !s.Red.ActiveSelf));
        Console.WriteLine($"route: {renderers.Count} renderers ({inReach} within the fog), {vertices} vertices, built in {watch.ElapsedMilliseconds} ms");
    }

    private static float DistanceTo(Bounds b, Vector3 p) => Vector3.Distance(p, Vector3.Clamp(p, b.Center - b.Extents, b.Center + b.Extents));

    private static List<MeshRenderer> Tiles(BuiltRoute built, string prefix) =>
        built.Root.Transform.Find("Scenery")!.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Where(r => r.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal) || r.Transform.Parent!.Name.StartsWith(prefix, StringComparison.Ordinal))
            .ToList();

    [Fact]
    public void SceneryTilesAreSmallAndTogetherCoverTheWholeLine()
    {
        using var host = new HeadlessHost();
        BuiltRoute? built = null;
        host.AddScene("R", _ => built = RouteBuilder.Build(BlyRoute.Data));
        host.LoadScene("R");
        var line = Tiles(built!, "Line_");
        Assert.NotEmpty(line);
        // Short tiles along the line, wider ones for the country either side: small enough to be culled.
        foreach (var (prefix, maxM) in new[] { ("Line_", 180f), ("Detail_", 180f), ("Close_", 180f), ("CountryLeft_", 420f), ("CountryRight_", 420f), ("CountryLeftFar_", 420f), ("CountryRightFar_", 420f) })
            foreach (var r in Tiles(built!, prefix))
            {
                var size = r.WorldBounds.Extents * 2f;
                Assert.True(MathF.Max(size.X, size.Z) <= maxM, $"{r.GameObject.Name} spans {size}");
            }
        // Every stretch of rail lies in some line tile, from one end of the route to the other.
        var plan = built!.Plan;
        for (float s = 0; s <= plan.LengthM; s += 10f)
        {
            var p = plan.PoseAt(s).Offset(RouteBuilder.LineOffset(BlyRoute.Data, 0));
            Assert.Contains(line, r => DistanceTo(r.WorldBounds, p) < 0.5f);
        }
    }

    [Fact]
    public void TracksideDetailIsShownOnlyNearTheCamera()
    {
        using var host = new HeadlessHost();
        BuiltRoute? built = null;
        host.AddScene("R", _ => built = RouteBuilder.Build(BlyRoute.Data));
        host.LoadScene("R");
        var lod = built!.Root.GetComponentInChildren<SceneryLod>()!;
        // A tile is one object, or a parent of several meshes when it outgrows sixteen-bit indices.
        static GameObject TileOf(MeshRenderer r) => r.Transform.Parent!.Name == "Scenery" ? r.GameObject : r.Transform.Parent!.GameObject;
        var details = Tiles(built, "Detail_").Concat(Tiles(built, "Close_")).Select(TileOf).Distinct().ToList();
        var country = Tiles(built, "CountryLeft_").Concat(Tiles(built, "CountryRight_")).Select(TileOf).Distinct().ToList();
        Assert.Equal(details.Count + country.Count, lod.Count);
        var plan = built.Plan;
        var first = details.First(d => d.Name == "Detail_00");
        var last = details.Last(d => d.Name.StartsWith("Detail_", StringComparison.Ordinal));

        lod.Refresh(plan.PoseAt(20f).Offset(0, 4f));
        Assert.True(first.ActiveSelf);
        Assert.False(last.ActiveSelf);
        Assert.InRange(details.Count(d => d.ActiveSelf), 2, 2 * (int)(2 * SceneryTiles.DetailDistanceM / SceneryTiles.LineTileM + 2));
        // The finest detail goes sooner than the rest.
        Assert.True(details.Where(d => d.Name.StartsWith("Close_", StringComparison.Ordinal)).Count(d => d.ActiveSelf)
            < details.Where(d => d.Name.StartsWith("Detail_", StringComparison.Ordinal)).Count(d => d.ActiveSelf));

        // Country shows its full trees nearby and the simple ones far off, never both.
        GameObject Far(GameObject near) => built.Root.Transform.FindDeep(near.Name.Replace("_", "Far_"))!.GameObject;
        var home = country.First(t => t.Name == "CountryLeft_00");
        var away = country.First(t => t.Name == "CountryLeft_" + (country.Count / 2 - 1).ToString("00"));
        Assert.True(home.ActiveSelf && !Far(home).ActiveSelf);
        Assert.True(!away.ActiveSelf && Far(away).ActiveSelf);

        lod.Refresh(plan.PoseAt(plan.LengthM - 20f).Offset(0, 4f));
        Assert.False(first.ActiveSelf);
        Assert.True(last.ActiveSelf);
        Assert.True(!home.ActiveSelf && Far(home).ActiveSelf);
    }

    public static TheoryData<int, int> BoardFaces => new() { { -1, 1 }, { -1, -1 }, { 1, 1 }, { 1, -1 } };

    /// <summary>
    /// The lettering of a name board reads left to right and upright from the track and from the back
    /// of the platform, on either side of the line. "L" shows both faults: mirrored, its foot points
    /// left; upside down, the foot is on top.
    /// </summary>
    [Theory]
    [MemberData(nameof(BoardFaces))]
    public void NameBoardLetteringReadsFromBothFaces(int platformSide, int fromTrack)
    {
        var buf = new ShapeBuffer();
        var pose = new TrackPose(Vector3.Zero, 0.3f);
        float at = platformSide * 8f;
        RouteBuilder.NameBoard(buf, buf, pose, at, RouteBuilder.PlatformHeightM, platformSide, "L");
        var mesh = buf.ToMesh("board");
        // The viewer stands on the track side of the board or behind it, looking at it.
        var towardsTrack = -pose.Right * platformSide;
        var look = fromTrack > 0 ? -towardsTrack : towardsTrack;
        var viewerRight = new Vector3(look.Z, 0, -look.X);
        var black = Palette.Black.ToColor32();
        var boardCentre = pose.Offset(at);
        var quads = new List<(float Top, float Left, float Right)>();
        for (int i = 0; i + 3 < mesh.VertexCount; i += 4)
        {
            var n = mesh.Normals[i];
            // Letter quads: black, facing the viewer, standing proud of the yellow face.
            float proud = Vector3.Dot(mesh.Vertices[i] - boardCentre, -look);
            if (!mesh.Colors![i].Equals(black) || Vector3.Dot(n, -look) < 0.99f || proud < 0.045f) continue;
            var v = Enumerable.Range(i, 4).Select(k => mesh.Vertices[k]).ToArray();
            quads.Add((v.Max(p => p.Y), v.Min(p => Vector3.Dot(p, viewerRight)), v.Max(p => Vector3.Dot(p, viewerRight))));
        }
        Assert.True(quads.Count >= 2, "no lettering on this face");
        var top = quads.MaxBy(q => q.Top);
        var foot = quads.MinBy(q => q.Top);
        Assert.True(top.Right - top.Left < foot.Right - foot.Left, "upside down");
        Assert.True(MathF.Abs(top.Left - foot.Left) < 0.01f && top.Right < foot.Right, "mirrored");
    }
}
