/*
 * Checks how the run scene turns the stored selection into a train: which locomotive and wagons
 * are built, in what order, and with which camera anchors, upgrades and fallbacks. The callback
 * given to TrainFixture.Start writes the selection before the train is assembled, so a value set
 * after Start returns comes too late for that train. Results are read from the static state in
 * customModeModules, from the fixture and from the host's log. Each test has to dispose the host
 * it gets back.
 */
using Mainline.Engine;
using oakhavenstudio.custommode.modules;
using oakhavenstudio.custommode.SelectionApi;

namespace Mainline.Game.Tests.Run;

public sealed class TrainAssemblyTests
{
    /// <summary>
    /// The object names carry the kind of wagon and its index, such as G4 or C13, so comparing them
    /// checks kind and order together. An empty place in the list would throw here.
    /// </summary>
    private static string[] RakeNames() => customModeModules.wagons.Select(w => w!.GameObject.Name).ToArray();

    /// <summary>
    /// The door views go to the second wagon from the end and the reverse view to the last one: 11
    /// wagons give 9 and 10, 8 give 6 and 7, 2 give 0 and 1. With one wagon both fall on 0.
    /// </summary>
    [Theory]
    // Quick play: generator car, nine coaches 13, generator car; door views on the ninth coach, reverse on the rear generator car.
    [InlineData(13, 9, true, 4, "G4,C13,C13,C13,C13,C13,C13,C13,C13,C13,G4", 9, 10)]
    // Career: eight coaches, door views on the seventh, reverse on the eighth.
    [InlineData(2, 8, false, 4, "C2,C2,C2,C2,C2,C2,C2,C2", 6, 7)]
    // A limit of 0 with generator cars still puts one at each end.
    [InlineData(5, 0, true, 1, "G1,G1", 0, 1)]
    // A rake of one wagon carries every coach view.
    [InlineData(3, 1, false, 0, "C3", 0, 0)]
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

    /// <summary>
    /// Each bad value is replaced on its own and the good ones beside it stay: coach 99 becomes 13
    /// while locomotive 1 and generator car 4 are kept. The limit is clamped, not replaced by a
    /// default, so 400 gives 10 coaches and -3 gives none, though the two generator cars remain.
    /// </summary>
    public static TheoryData<int, int, int, bool, int, string, string, string> OutOfRange => new()
    {
        // Locomotive, coach, limit, generator cars, generator car -> locomotive built, rake, warning.
        { 99, 13, 9, true, 4, "Loco0", "G4,C13,C13,C13,C13,C13,C13,C13,C13,C13,G4", "Locomotive 99 is not on this route; running locomotive 0 instead" },
        { -1, 2, 2, false, 0, "Loco0", "C2,C2", "Locomotive -1 is not on this route; running locomotive 0 instead" },
        { 1, 99, 3, true, 4, "Loco1", "G4,C13,C13,C13,G4", "Coach 99 is not on this route; running coach 13 instead" },
        { 1, 2, 2, true, 99, "Loco1", "G4,C2,C2,G4", "Generator car 99 is not on this route; running generator car 4 instead" },
        // The coach limit is held to what the garage offers.
        { 0, 1, 400, false, 0, "Loco0", string.Join(',', Enumerable.Repeat("C1", QuickPlayTrain.MaxCoaches)), "Coach limit 400 is outside 0-10; building 10 coaches" },
        { 0, 1, -3, true, 2, "Loco0", "G2,G2", "Coach limit -3 is outside 0-10; building 0 coaches" },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void ASelectionTheRouteCannotBuildFallsBackToTheQuickPlayTrainAndStillDrives(
        int locomotive, int coach, int limit, bool generator, int generatorIndex, string expectedLoco, string expectedRake, string warning)
    {
        var (host, fixture) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.currentLocomotive = locomotive;
            CustomModeSelectionApi.currentCoach = coach;
            CustomModeSelectionApi.coachLimit = limit;
            CustomModeSelectionApi.GeneratorCarAvailable = generator;
            CustomModeSelectionApi.currentGeneratorCar = generatorIndex;
        });
        using var _ = host;
        Assert.True(host.Log.Contains(warning, LogLevel.Warning), warning);
        var loco = customModeModules.currentLoco!;
        Assert.Equal(expectedLoco, loco.GameObject.Name);
        Assert.Equal(expectedRake.Split(',', StringSplitOptions.RemoveEmptyEntries), RakeNames());
        Assert.Equal(customModeModules.wagons.Select(w => w!), loco.ConnectedWagons);

        // The player can start it and pull away.
        var v = fixture.Mode.trainControls;
        // Clicked only when the engine is off, because a locomotive without a control component
        // starts with it already running.
        if (!loco.EngineOn) host.Click(v.startEngine!);
        Assert.True(host.RunUntil(() => loco.EngineOn, 5f));
        Assert.True(v.controlsUi!.ActiveSelf);
        v.throttle!.Value = 30f;
        Assert.True(host.RunUntil(() => loco.SpeedKmh > 5f, 30f));
    }

    /// <summary>
    /// Mixed mode overrides both other settings: the limit of 3 is ignored in favour of ten
    /// coaches, and no generator car is added although they are switched on.
    /// </summary>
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

    /// <summary>
    /// Zero and one listed type behave alike: a warning and an empty rake, with no fallback to a
    /// single-type train.
    /// </summary>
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

    /// <summary>
    /// The keys are the locomotive's index followed by Speed or Break. The first sets the
    /// throttle's maximum; the second sets InertiaDecelerationRate, while BrakingDecelerationRate
    /// stays at 1. Each is applied separately, so a missing key leaves its own default of 100 or 5
    /// in place.
    /// </summary>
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
            // If the index in the key were ignored, these two would show up as a maximum of 50 and
            // a rate of 9.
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

    /// <summary>
    /// A usable value must be stored as a float: 130 as an int or as text is refused although the
    /// number itself would do. A speed must also be finite and above zero. The writes are delegates
    /// so that they run inside the fixture's set-up and not when the data is listed.
    /// </summary>
    public static TheoryData<string, Action> UnusableUpgrades => new()
    {
        { "3Speed", () => PlayerPrefs.SetInt("3Speed", 130) },
        { "3Speed", () => PlayerPrefs.SetString("3Speed", "130") },
        { "3Speed", () => PlayerPrefs.SetFloat("3Speed", -50f) },
        { "3Speed", () => PlayerPrefs.SetFloat("3Speed", 0f) },
        { "3Speed", () => PlayerPrefs.SetFloat("3Speed", float.NaN) },
        { "3Speed", () => PlayerPrefs.SetFloat("3Speed", float.PositiveInfinity) },
        // A negative brake would make a coasting train speed up.
        { "3Break", () => PlayerPrefs.SetFloat("3Break", -10f) },
        { "3Break", () => PlayerPrefs.SetInt("3Break", 7) },
        { "3Break", () => PlayerPrefs.SetString("3Break", "7") },
        { "3Break", () => PlayerPrefs.SetFloat("3Break", float.NaN) },
    };

    [Theory]
    [MemberData(nameof(UnusableUpgrades))]
    public void AnUpgradeValueThatCannotBeOneIsIgnoredWithAWarning(string key, Action store)
    {
        var (host, fixture) = TrainFixture.Start(() =>
        {
            CustomModeSelectionApi.currentLocomotive = 3;
            store();
        });
        using var _h = host;
        var loco = customModeModules.currentLoco!;
        Assert.True(host.Log.Contains($"Upgrade \"{key}\" is not a usable value; the locomotive's own value applies", LogLevel.Warning));
        Assert.Equal(100f, fixture.Mode.trainControls.throttle!.MaxValue);
        Assert.Equal(5f, loco.InertiaDecelerationRate);

        // Coasting, the train slows down.
        loco.SpeedKmh = 50f;
        host.Run(3f);
        // The range accepts any loss of at least 0.5 km/h in three seconds but not a full stop, so
        // it tests the direction and not the exact rate.
        Assert.InRange(loco.SpeedKmh, 1f, 49.5f);
    }

    /// <summary>
    /// Zero separates the two upgrades: it is refused for speed but valid for the brake, where the
    /// rate becomes 0 and no warning is logged.
    /// </summary>
    [Fact]
    public void ABrakeUpgradeOfZeroIsKept()
    {
        var (host, _) = TrainFixture.Start(() => PlayerPrefs.SetFloat("0Break", 0f));
        using var _h = host;
        Assert.Equal(0f, customModeModules.currentLoco!.InertiaDecelerationRate);
        Assert.False(host.Log.Contains("Upgrade \"0Break\" is not a usable value; the locomotive's own value applies"));
    }

    [Fact]
    public void TrainIsPlacedAtTheScenePositionWithTheRakeBehind()
    {
        var (host, _) = TrainFixture.Start(() => { CustomModeSelectionApi.currentCoach = 1; CustomModeSelectionApi.coachLimit = 3; });
        using var _h = host;
        var loco = customModeModules.currentLoco!;
        Assert.Equal(1500.0, loco.DistanceM, 3);
        // Positions are centres, so the first coach stands at 1479, 21 m behind the locomotive.
        var first = customModeModules.wagons[0]!;
        // Directly behind: locomotive half length plus coach half length.
        Assert.Equal(1500f - 10f - 11f, first.Transform.Position.Z, 1);
    }

    /// <summary>
    /// The fixture's locomotive 2 lacks the component: assembly logs a warning and goes on, and the
    /// engine and controls come up without a click on the start button.
    /// </summary>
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
        // The orbit view has no anchor here, so code that reads anchors must accept null.
        Assert.Null(fixture.Anchor(CameraType.ORBIT));
        var director = loco.GetComponent<DynamicCamera.DynamicCameraController>()!;
        // Woken for a moment, the cinematic camera became the scene's one and went off again.
        Assert.Same(fixture.DynamicCamera.GetComponent<DynamicCamera.DynamicCamera>(), director.dynamicCamera);
        // Current still points at the camera although its object has been switched off, so
        // switching it off must not clear the reference.
        Assert.Same(director.dynamicCamera, DynamicCamera.DynamicCamera.Current);
        Assert.False(fixture.DynamicCamera.ActiveSelf);
        Assert.Same(customModeModules.wagons[^1]!.Transform, director.endCar);
    }

    /// <summary>
    /// "x,-,x" keeps wagon 2 as the end, "x,x,-" falls back to wagon 1, and with no wagon left the
    /// locomotive itself is the end car.
    /// </summary>
    [Theory]
    // Rake of three: "x" a wagon, "-" a place left empty (no model) or a wagon gone.
    [InlineData("x,x,-", 1)]
    [InlineData("x,-,x", 2)]
    [InlineData("-,-,-", -1)]
    public void TheCinematicEndCarIsTheLastWagonThatExists(string rake, int endWagon)
    {
        var (host, fixture) = TrainFixture.Start(() => { CustomModeSelectionApi.currentCoach = 1; CustomModeSelectionApi.coachLimit = 3; });
        using var _h = host;
        var w = customModeModules.wagons;
        var places = rake.Split(',');
        for (int i = 0; i < places.Length; i++)
        {
            if (places[i] != "-") continue;
            // Alternate between an empty place and a wagon destroyed in its place.
            if (i % 2 == 0) w[i] = null;
            else EngineObject.DestroyImmediate(w[i]!.GameObject);
        }
        // Assembly already chose an end car while all three wagons stood, so the choice is made
        // again by hand once the gaps are in place.
        customModeModules.assignDynamicCamera(fixture.DynamicCamera);
        var loco = customModeModules.currentLoco!;
        var director = loco.GetComponent<DynamicCamera.DynamicCameraController>()!;
        Assert.Same(endWagon < 0 ? loco.Transform : w[endWagon]!.Transform, director.endCar);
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

    /// <summary>
    /// A missing key counts as off: in the third row nothing is stored and the sun casts no
    /// shadows, the same as for a stored 0.
    /// </summary>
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
        // Start has already assembled two coaches, and loading the scene again adds two more to
        // the same static list, giving 4. Unless clearWegons is called between runs, the old
        // entries stay in front.
        host.LoadScene(TrainFixture.Scene);
        Assert.Equal(4, customModeModules.wagons.Count);
        customModeModules.clearWegons();
        Assert.Empty(customModeModules.getWegons);
        _ = fixture;
    }
}
