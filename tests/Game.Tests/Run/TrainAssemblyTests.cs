using Mainline.Engine;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class TrainAssemblyTests
{
    private static string[] RakeNames() => customModeModules.wagons.Select(w => w!.GameObject.Name).ToArray();

    [Theory]
    // Quick play: generator car, nine coaches 13, generator car; door views on the ninth coach, reverse on the rear generator car.
    [InlineData(13, 9, true, 4, "G4,C13,C13,C13,C13,C13,C13,C13,C13,C13,G4", 9, 10)]
    // Career: eight coaches, door views on the seventh, reverse on the eighth.
    [InlineData(2, 8, false, 4, "C2,C2,C2,C2,C2,C2,C2,C2", 6, 7)]
    // A limit of 0 with generator cars still puts one at each end.
    [InlineData(5, 0, true, 1, "G1,G1", 0, 1)]
    public void SingleTypeRakeAndItsCoachViews(int coach, int limit, bool generator, int generatorIndex, string expected, int doorCar, int rearCar)
    {
        var (host, fixture) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.currentCoach = coach;
            CustomModeSelectionApi.coachLimit = limit;
            CustomModeSelectionApi.GeneratorCarAvailable = generator;
            CustomModeSelectionApi.currentGeneratorCar = generatorIndex;
        });
        using var _ = host;
        Assert.Equal(expected.Split(','), RakeNames());
        var w = customModeModules.wagons;
        Assert.Same(w[doorCar]!.Transform.Find("doorview"), fixture.Anchor(CameraType.DOORVIEW));
        Assert.Same(w[doorCar]!.Transform.Find("doorviewR"), fixture.Anchor(CameraType.DOORVIEWRIGHT));
        Assert.Same(w[rearCar]!.Transform.Find("reverse"), fixture.Anchor(CameraType.REVERSE));
        // Coupled in list order behind the locomotive.
        Assert.Equal(w.Select(x => x!), customModeModules.currentLoco!.ConnectedWagons);
    }

    [Fact]
    public void MixedRakeIsTenCoachesOfTheListedTypesWithoutGeneratorCars()
    {
        var (host, _) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.MixedCoachMode = true;
            CustomModeSelectionApi.GeneratorCarAvailable = true;
            CustomModeSelectionApi.coachLimit = 3;
            MixedCoachData.mixedCoachData.AddRange(new[] { 3, 7 });
        });
        using var _h = host;
        var names = RakeNames();
        Assert.Equal(10, names.Length);
        Assert.All(names, n => Assert.Contains(n, new[] { "C3", "C7" }));
        Assert.Contains("C3", names);
        Assert.Contains("C7", names);
    }

    [Theory]
    [InlineData(new int[0])]
    [InlineData(new[] { 4 })]
    public void MixedModeWithFewerThanTwoTypesRunsTheLocomotiveAlone(int[] list)
    {
        var (host, _) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.MixedCoachMode = true;
            MixedCoachData.mixedCoachData.AddRange(list);
        });
        using var _h = host;
        Assert.Empty(customModeModules.wagons);
        Assert.True(host.Log.Contains("Mixed coach mode enabled, but less than 2 mixed coaches are available.", LogLevel.Warning));
        Assert.True(customModeModules.currentLoco);
    }

    [Fact]
    public void OnlyLocoBuildsNoRake()
    {
        var (host, _) = TrainFixture.Start(() => { CustomModeSelectionApi.onlyLoco = true; CustomModeSelectionApi.coachLimit = 9; });
        using var _h = host;
        Assert.Empty(customModeModules.wagons);
    }

    [Theory]
    // No upgrade keys: the scene's throttle maximum and the inertia rate of the set-up.
    [InlineData(null, null, 100f, 5f)]
    [InlineData(null, 2.5f, 100f, 2.5f)]
    [InlineData(140f, null, 140f, 5f)]
    public void UpgradesOfTheSelectedLocomotive(float? speed, float? brake, float throttleMax, float inertia)
    {
        var (host, fixture) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.currentLocomotive = 3;
            if (speed is { } s) PlayerPrefs.SetFloat("3Speed", s);
            if (brake is { } b) PlayerPrefs.SetFloat("3Break", b);
            // Another locomotive's upgrades do not apply.
            PlayerPrefs.SetFloat("0Break", 9f);
            PlayerPrefs.SetFloat("0Speed", 50f);
        });
        using var _h = host;
        var loco = customModeModules.currentLoco!;
        Assert.Equal("Loco3", loco.GameObject.Name);
        Assert.Equal(throttleMax, fixture.Mode.trainControls.throttle!.MaxValue);
        Assert.Equal(inertia, loco.InertiaDecelerationRate);
        Assert.Equal(1f, loco.AccelerationRate);
        Assert.Equal(1f, loco.BrakingDecelerationRate);
        Assert.Same(loco.GameObject, fixture.Mode.refrences.demoUI_V3!.Train);
    }

    [Fact]
    public void TrainIsPlacedAtTheScenePositionWithTheRakeBehind()
    {
        var (host, _) = TrainFixture.Start(() => { CustomModeSelectionApi.currentCoach = 1; CustomModeSelectionApi.coachLimit = 3; });
        using var _h = host;
        var loco = customModeModules.currentLoco!;
        Assert.Equal(1500.0, loco.DistanceM, 3);
        var first = customModeModules.wagons[0]!;
        // Directly behind: locomotive half length plus coach half length.
        Assert.Equal(1500f - 10f - 11f, first.Transform.Position.Z, 1);
    }

    [Fact]
    public void LocomotiveWithoutControlComponentIsReportedAndStillStarts()
    {
        var (host, fixture) = TrainFixture.Start(() => CustomModeSelectionApi.currentLocomotive = 2);
        using var _h = host;
        Assert.True(host.Log.Contains("Can't find the locomotive control", LogLevel.Warning));
        Assert.True(customModeModules.currentLoco!.EngineOn);
        Assert.True(fixture.Mode.trainControls.controlsUi!.ActiveSelf);
    }

    [Fact]
    public void LocomotiveCameraPointsAndCinematicDirectorGetTheirAnchors()
    {
        var (host, fixture) = TrainFixture.Start(() => { CustomModeSelectionApi.currentCoach = 1; CustomModeSelectionApi.coachLimit = 2; });
        using var _h = host;
        var loco = customModeModules.currentLoco!;
        Assert.Same(loco.Transform.Find("Cab"), fixture.Anchor(CameraType.CABIN));
        Assert.Null(fixture.Anchor(CameraType.ORBIT));
        var director = loco.GetComponent<DynamicCamera.DynamicCameraController>()!;
        // Woken for a moment, the cinematic camera became the scene's one and went off again.
        Assert.Same(fixture.DynamicCamera.GetComponent<DynamicCamera.DynamicCamera>(), director.dynamicCamera);
        Assert.Same(director.dynamicCamera, DynamicCamera.DynamicCamera.Current);
        Assert.False(fixture.DynamicCamera.ActiveSelf);
        Assert.Same(customModeModules.wagons[^1]!.Transform, director.endCar);
    }

    [Fact]
    public void BannerLeftFromTheMenuIsHiddenWhenTheRunStarts()
    {
        var (host, _) = TrainFixture.Start(() =>
        {
            Mainline.Sdks.AdNetwork.Initialize();
            Mainline.Sdks.AdNetwork.ShowBanner(Mainline.Sdks.AdPosition.Bottom, Mainline.Sdks.AdSizeClass.Banner);
            Assert.NotNull(Mainline.Sdks.AdNetwork.Banner);
        });
        using var _h = host;
        Assert.Null(Mainline.Sdks.AdNetwork.Banner);
    }

    [Theory]
    [InlineData(true, 1, LightShadows.Hard)]
    [InlineData(true, 0, LightShadows.None)]
    [InlineData(false, 0, LightShadows.None)]
    public void SunShadowsFollowTheShadowSetting(bool present, int value, LightShadows expected)
    {
        var (host, fixture) = TrainFixture.Start(() => { if (present) PlayerPrefs.SetInt("Shadow", value); });
        using var _h = host;
        Assert.Equal(expected, fixture.Sun.Shadows);
    }

    [Fact]
    public void EachAssemblyAppendsUntilTheListIsCleared()
    {
        var (host, fixture) = TrainFixture.Start(() => CustomModeSelectionApi.coachLimit = 2);
        using var _h = host;
        host.LoadScene(TrainFixture.Scene);
        Assert.Equal(4, customModeModules.wagons.Count);
        customModeModules.clearWegons();
        Assert.Empty(customModeModules.getWegons);
        _ = fixture;
    }
}
