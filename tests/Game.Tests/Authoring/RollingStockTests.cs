/*
 * Tests the catalogue of locomotives, coaches and generator cars, the prefabs made from it, and
 * the ShapeBuffer that turns shapes into meshes. xUnit builds a new RollingStockTests for each
 * case, so each gets its own headless host with an empty scene to instantiate prefabs into, and
 * disposes it afterwards. The quick play test registers the whole game on that same host and then
 * reads static selection and statistics values. The ShapeBuffer tests need no host, as they
 * inspect vertex and index arrays only.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Stock;
using Mainline.Rail;
using oakhavenstudio.custommode.Controllers;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Authoring;

public sealed class RollingStockTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public RollingStockTests()
    {
        _host.AddScene("Empty", _ => { });
        _host.LoadScene("Empty");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ListsMatchTheContentPlan()
    {
        Assert.Equal(6, StockPrefabs.LocomotiveList().Count);
        Assert.Equal(17, StockPrefabs.CoachList().Count);
        Assert.Equal(5, StockPrefabs.GeneratorCarList().Count);
        // Order matters as well as count, because cars are chosen by index: quick play's coach 13
        // and generator car 4 are the sleeper and the power car pinned here.
        Assert.Equal("Express Sleeper", CoachDesigns.Coaches[13].Name);
        Assert.Equal("Express Chair Car", CoachDesigns.Coaches[12].Name);
        Assert.Equal("Express Power Car", CoachDesigns.GeneratorCars[4].Name);
        // Counts the families that at least one coach belongs to, so a family declared but not
        // used does not add to the three.
        Assert.Equal(3, Enum.GetValues<CoachFamily>().Count(f => CoachDesigns.Coaches.Any(c => c.Family == f)));
        Assert.Equal(LocomotiveDesigns.All.Length, LocomotiveDesigns.All.Select(d => d.Id).Distinct().Count());
    }

    /// <summary>
    /// Written out by hand: a further locomotive needs its index here as well as a new count in
    /// ListsMatchTheContentPlan.
    /// </summary>
    public static TheoryData<int> Locomotives => new() { 0, 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Locomotives))]
    public void EveryLocomotiveHasItsControlsLampsFlagsCabAndCameraPoints(int index)
    {
        var go = Prefab.Instantiate(StockPrefabs.Locomotive(index));
        var c = go.GetComponent<LocomotiveController>()!;
        Assert.NotNull(go.GetComponent<Locomotive>());
        Assert.Equal("Loco", go.Tag);
        Assert.NotNull(go.GetComponent<BoxCollider>());
        Assert.NotEmpty(c.headLights);
        Assert.Equal(2, c.flags.Length);
        Assert.NotNull(go.Transform.Find("DrivingCab"));
        foreach (var t in new[] { CameraType.CABIN, CameraType.DRIVE, CameraType.FRONT, CameraType.LOCOMOTIVE })
            Assert.Contains(c.locomotiveCameraTransforms, p => p.CameraType == t && p.cameraTransform is not null);
        bool electric = LocomotiveDesigns.All[index].Electric;
        Assert.Equal(electric, c.hasPantoGraph);
        // The flag and the animator must agree with the design in both directions, so a diesel has
        // to have neither.
        Assert.Equal(electric, c.pantoGraphAnimator is not null);
        // Its body material is its own, so a livery can replace the texture of one model only.
        var body = go.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!;
        Assert.NotNull(body.MainTexture);
        // Ownership is judged by name: the material's name has to begin with this model's own
        // name.
        Assert.StartsWith(go.Name, body.Name);
    }

    [Fact]
    public void EveryCarCarriesItsCameraChildren()
    {
        var prefabs = StockPrefabs.CoachList().Select(c => c.coach!).Concat(StockPrefabs.GeneratorCarList().Select(g => g.generatorCar!));
        foreach (var p in prefabs)
        {
            var go = Prefab.Instantiate(p);
            Assert.NotNull(go.GetComponent<Wagon>());
            foreach (var child in new[] { "doorview", "doorviewR", "reverse" }) Assert.True(go.Transform.Find(child) is not null, $"{go.Name}/{child}");
            Assert.NotNull(go.Transform.Find("Body")!.GetComponent<MeshRenderer>()!.Material!.MainTexture);
        }
    }

    [Fact]
    public void PantographRisesToTheWireOverAboutTwoSeconds()
    {
        var go = Prefab.Instantiate(StockPrefabs.Locomotive(0));
        // The folded height is read after one step, once the components have had an update.
        _host.Step();
        var head = go.Transform.Find("PantographHead")!;
        float folded = head.Position.Y;
        go.GetComponent<LocomotiveController>()!.pantoGraphAnimator!.SetBool("pantoUp", true);
        _host.Run(1f);
        float half = head.Position.Y;
        _host.Run(1.2f);
        float up = head.Position.Y;
        // After 1 s the head must be at least 0.2 m from both ends of its travel, which rules out
        // a jump straight to the wire. The end height is read after 2.2 s in all.
        Assert.InRange(half, folded + 0.2f, up - 0.2f);
        // Compared to one decimal, so about 5.45 to 5.55 m passes.
        Assert.Equal(5.5f, up, 1);
        Assert.True(folded < 4.7f);
    }

    [Fact]
    public void HeadlightButtonTogglesLampsAndBeam()
    {
        var go = Prefab.Instantiate(StockPrefabs.Locomotive(1));
        var c = go.GetComponent<LocomotiveController>()!;
        // The lamps must start lit, or the check after the toggle would also pass for lamps that
        // never came on.
        Assert.All(c.headLights, h => Assert.True(h.ActiveSelf));
        c.toggleHeadlight();
        Assert.All(c.headLights, h => Assert.False(h.ActiveSelf));
    }

    [Fact]
    public void QuickPlayWritesItsFixedTrainAndTheLaunchWritesNothing()
    {
        GameEntry.Register(_host.Context, new GameLaunch());
        // Checked between registering and starting quick play, since StartQuickPlay is what may
        // write the selection and raise the session count from 0 to 1.
        Assert.False(PlayerPrefs.HasKey(CustomModeSelectionApi.coachKey));
        Assert.Equal(0, PlayerStats.GetCurrentSession);
        // Launches and returns from a run land on build index 0, which opens the menu at index 1.
        Assert.Equal(0, _host.Context.Scenes.IndexOf(GameEntry.StartScene));
        Assert.Equal(1, _host.Context.Scenes.IndexOf(MenuScene.SceneName));
        Assert.Equal(2, _host.Context.Scenes.IndexOf("BLY"));

        QuickPlay.StartQuickPlay();
        Assert.Equal((0, 13, 9, 4, true), (CustomModeSelectionApi.currentLocomotive, CustomModeSelectionApi.currentCoach,
            CustomModeSelectionApi.coachLimit, CustomModeSelectionApi.currentGeneratorCar, CustomModeSelectionApi.GeneratorCarAvailable));
        Assert.Equal(1, PlayerStats.GetCurrentSession);
    }
}

public sealed class ShapeBufferTests
{
    [Fact]
    public void FacesAreWoundTowardsTheirNormals()
    {
        var b = new ShapeBuffer();
        b.Box(Vector3.Zero, Vector3.One, Color.White);
        b.CylinderY(new Vector3(3, 0, 0), 1f, 2f, 6, Color.White, 0f);
        var m = b.ToMesh("m");
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, c, d) = (m.Vertices[m.Triangles[i]], m.Vertices[m.Triangles[i + 1]], m.Vertices[m.Triangles[i + 2]]);
            // The cross product of two edges gives the side a triangle faces by its winding. For
            // corners (0,0,0), (0,1,0), (1,0,0) it is (0,0,-1), so the stored normal must point
            // towards -Z. A triangle without area gives 0 and fails too.
            Assert.True(Vector3.Dot(Vector3.Cross(c - a, d - a), m.Normals[m.Triangles[i]]) > 0f);
        }
    }

    [Fact]
    public void LargeGeometryIsSplitIntoSixteenBitMeshesWithoutLosingTriangles()
    {
        var b = new ShapeBuffer();
        for (int i = 0; i < 3000; i++) b.Box(new Vector3(i, 0, 0), Vector3.One, Color.White);
        var meshes = b.ToMeshes("big");
        Assert.True(meshes.Count > 1);
        // The highest index must lie below the mesh's own vertex count, so each piece has to
        // number its vertices from its own start.
        Assert.All(meshes, m => Assert.True(m.VertexCount <= ShapeBuffer.MaxVerticesPerMesh && m.Triangles.Max() < m.VertexCount));
        // A box is 12 triangles, or 36 indices, so the pieces together must hold 108,000: none
        // lost and none repeated.
        Assert.Equal(3000 * 36, meshes.Sum(m => m.Triangles.Length));
    }
}
