/*
 * Starts a world under a chosen weather preset and checks what the loader did to sky, fog, rain,
 * thunder and the time-of-day button, then how the rain behaves as views change. The preset is
 * static and read while the world starts, so it is set in the callback given to
 * WorldFixture.Start. Most tests go through Run, which picks a preset by its index in
 * WeatherPresets.All. Camera tests then switch views on the fixture's rig and look at which camera
 * the rain follows.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Game.Authoring;
using Mainline.Sdks.Sky;
using oakhavenstudio.Utils.UsefullAPI;

namespace Mainline.Game.Tests.World;

public sealed class WeatherTests
{
    /// <summary>
    /// Null writes null to the static preset, so a weather left by an earlier test cannot leak in.
    /// The caller disposes the returned host.
    /// </summary>
    private static (HeadlessHost Host, WorldFixture F) Run(int? preset)
    {
        var (host, f) = WorldFixture.Start(() => UsefulApi.WeatherPreset = preset is { } p ? WeatherPresets.All[p] : null);
        host.Step();
        return (host, f);
    }

    [Fact]
    public void WithNoWeatherChosenTheSceneKeepsItsOwnSkyAndIgnoresViewSwitches()
    {
        var (host, f) = Run(null);
        using var _ = host;
        var w = f.World;
        Assert.Null(w.Weather.currentWeatherPreset);
        Assert.Equal(RunWorld.SceneHour, w.Sky.Cycle.Hour, 3);
        Assert.Equal(1f, w.Sky.Atmosphere.Contrast);
        Assert.False(w.Rain.GameObject.ActiveSelf);
        Assert.False(w.Thunder.GameObject.ActiveSelf);
        // The button keeps the state the scene gave it.
        Assert.True(w.WeatherButton.GameObject.ActiveSelf);
        f.Rig.Controller.SwitchCamera(f.Rig.Controller.IndexOf(CameraType.FRONT));
        // The rain keeps the fixture's camera even though the live view has changed, because no
        // weather is there to react to the switch.
        Assert.Same(f.Camera, w.Rain.Camera);
    }

    /// <summary>
    /// Rain and thunder are separate columns because they do not go together: preset 2 has both and
    /// preset 4 has thunder alone.
    /// </summary>
    public static TheoryData<int, bool, bool, bool, bool> Presets => new()
    {
        // preset, fog set to the weather's, rain, thunder, time-of-day button
        { 0, false, false, false, true },
        { 1, false, false, false, true },
        { 2, false, true, true, true },
        { 3, true, false, false, true },
        { 4, false, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void EachWeatherSetsTheSkyAndItsOwnExtras(int index, bool fog, bool rain, bool thunder, bool button)
    {
        var preset = WeatherPresets.All[index];
        var (host, f) = Run(index);
        using var _ = host;
        var w = f.World;
        var sky = w.Sky;
        Assert.Same(preset, w.Weather.currentWeatherPreset);
        Assert.Equal(preset.Contrast, sky.Atmosphere.Contrast, 3);
        Assert.Equal(preset.LightIntensity, sky.Day.LightIntensity, 3);
        Assert.Equal(preset.ambientMultiplier, sky.Day.AmbientMultiplier, 3);
        Assert.Equal(preset.ProgressiveTime, w.SkyTime.ProgressTime);
        // Assert.Same asks for the preset's own colour object, so an equal copy would not pass.
        Assert.Same(preset.darkClouds ? preset.cloudyDarkColor : preset.defaultCloudColor, sky.Day.CloudColor);
        // Frozen clocks stay put; running ones have only just left the start hour.
        Assert.InRange(sky.Cycle.Hour, preset.Hour, preset.Hour + 0.01f);
        // Both distances must match the loader's constants to count as the weather's fog. False
        // therefore says only that these distances were not applied, not that fog is off.
        Assert.Equal(fog, RenderSettings.FogStartDistance == LoadWeatherPreset.FogStartDistance && RenderSettings.FogEndDistance == LoadWeatherPreset.FogEndDistance);
        if (fog) Assert.True(RenderSettings.Fog && RenderSettings.FogMode == FogMode.Linear);
        Assert.Equal(rain, w.Rain.GameObject.ActiveSelf);
        Assert.Equal(thunder, w.Thunder.GameObject.ActiveSelf);
        Assert.Equal(button, w.WeatherButton.GameObject.ActiveSelf);
        Assert.Equal(rain, RenderSettings.Wetness > 0.5f);
    }

    [Fact]
    public void WithoutASkyTheCommonValuesAreSkippedButTheWeatherStillComes()
    {
        var (host, f) = WorldFixture.Start(() => UsefulApi.WeatherPreset = WeatherPresets.WinterFog);
        using var _ = host;
        EngineObject.Destroy(f.World.Sky.GameObject);
        // The step lets the destruction take effect before the loader is asked to work without a
        // sky.
        host.Step();
        var loader = f.World.Weather;
        // Fog was already on from the start, so it is cleared here. Only the LoadWeather call
        // below can then turn it back on.
        RenderSettings.Fog = false;
        loader.LoadWeather();
        Assert.Null(loader.sky);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(LoadWeatherPreset.FogEndDistance, RenderSettings.FogEndDistance);
        bool completed = false;
        loader.SetUpInitialValues(() => completed = true);
        // The callback has to run even with no sky to set up, or whatever waits for it would never
        // go on.
        Assert.True(completed);
    }

    [Fact]
    public void InRainTheRainFollowsTheCameraTheRigMakesLive()
    {
        var (host, f) = Run(2);
        using var _ = host;
        var rain = f.World.Rain;
        var rig = f.Rig.Controller;
        Assert.Same(f.Camera, rain.Camera);
        Assert.Same(f.Camera, f.World.Weather.orbitCamera);

        rig.SwitchCamera(rig.IndexOf(CameraType.CABIN));
        var master = f.Rig.MasterCamera.GetComponent<Camera>()!;
        Assert.Same(master, rain.Camera);
        // Drops already falling belong to the old place, so the rain gets 2 s to gather round the
        // new camera.
        host.Run(2f);
        // Every falling drop is in the box round the camera now live, far from where the orbit camera was.
        Assert.Same(master, rain.FollowedCamera);
        var at = master.Transform.Position;
        // Only the first ActiveDrops entries are in use, so the rest are cut off. The check that
        // some remain keeps Assert.All from passing on nothing.
        var drops = rain.Drops[..rain.ActiveDrops].ToArray();
        Assert.NotEmpty(drops);
        // X and Z are tested separately because the area is a square box, whose corners lie
        // farther off than Radius. Half a unit of slack is allowed at the edge.
        Assert.All(drops, d => Assert.InRange(MathF.Abs(d.X - at.X), 0f, rain.Radius + 0.5f));
        Assert.All(drops, d => Assert.InRange(MathF.Abs(d.Z - at.Z), 0f, rain.Radius + 0.5f));

        rig.SwitchCamera(rig.IndexOf(CameraType.DYNAMICCAMERA));
        Assert.Same(f.Rig.DynamicCameraObject.GetComponent<Camera>(), rain.Camera);
        rig.SwitchCamera(rig.IndexOf(CameraType.ORBIT));
        Assert.Same(f.Camera, rain.Camera);
    }

    [Fact]
    public void InFogAViewSwitchLeavesTheRainAlone()
    {
        var (host, f) = Run(3);
        using var _ = host;
        f.Rig.Controller.SwitchCamera(f.Rig.Controller.IndexOf(CameraType.CABIN));
        // Preset 3 brings fog without rain, so the rain's camera stays the one it had at the
        // start.
        Assert.Same(f.Camera, f.World.Rain.Camera);
    }

    [Fact]
    public void RainFallsOnTheGroundAsRipplesAndStaysOutOfTheCab()
    {
        var (host, f) = Run(2);
        using var _ = host;
        var rain = f.World.Rain;
        // Round the orbit camera, outside the train: nothing is kept out.
        host.Step(2);
        Assert.DoesNotContain(true, rain.Hidden[..rain.ActiveDrops].ToArray());

        // Into the locomotive's cab: what falls inside the body is not drawn, what falls outside still is.
        var loco = oakhavenstudio.custommode.modules.customModeModules.locomotive!;
        f.Rig.Controller.SwitchCamera(f.Rig.Controller.IndexOf(CameraType.CABIN));
        host.Run(2f);
        // A ripple is alive while its age is below SplashSeconds. Slots past that age are spent
        // and their positions are not checked below.
        var ripples = rain.SplashAges.ToArray().Count(a => a < Sdks.Weather.RainEffect.SplashSeconds);
        Assert.True(ripples > 20, $"{ripples} ripples");
        Assert.All(Enumerable.Range(0, rain.Splashes.Length).Where(i => rain.SplashAges[i] < Sdks.Weather.RainEffect.SplashSeconds),
            i => Assert.Equal(0.03f, rain.Splashes[i].Y, 2));
        var hidden = rain.Hidden[..rain.ActiveDrops].ToArray();
        // Both kinds must occur: hiding nothing would let rain into the cab, and hiding everything
        // would empty the view outside.
        Assert.Contains(true, hidden);
        Assert.Contains(false, hidden);
        var drops = rain.Drops[..rain.ActiveDrops].ToArray();
        for (int i = 0; i < drops.Length; i++)
        {
            // In the locomotive's own space the body is an upright box, whatever way the train is
            // heading.
            var local = loco.Transform.InverseTransformPoint(drops[i]);
            bool inside = MathF.Abs(local.X) < 1.5f && local.Y is > 0.2f and < 4.2f && MathF.Abs(local.Z) < 9.5f;
            // The check runs one way only. A drop inside this box must be hidden, but one just
            // outside may be hidden too, so the box need not match the effect's own limits
            // exactly.
            if (inside) Assert.True(hidden[i]);
        }
    }
}
