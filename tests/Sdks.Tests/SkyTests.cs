/*
 * Tests the sky that follows a clock, along with the clock driver, the lightning and the light
 * shafts that read or change it. Build loads a scene with a sun light and a TimeOfDaySky at a
 * given hour and cloud cover. A test then changes the hour or the clouds and either steps the host
 * or calls Refresh, since the derived colours, light and fog are read only after one of these.
 * Results are read from the sky, the sun light and the global RenderSettings.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Sdks.Sky;
using Mainline.Sdks.Weather;

namespace Mainline.Sdks.Tests;

public sealed class SkyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private TimeOfDaySky _sky = null!;
    private Light _sun = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Cover becomes the alpha of a solid cloud colour, so it holds for every hour. Both fields are
    /// filled in while the scene loads and must not be used before this call.
    /// </summary>
    private void Build(float hour, float cover = 0.2f)
    {
        _host.AddScene("Sky", _ =>
        {
            _sun = new GameObject("Sun").AddComponent<Light>();
            var go = new GameObject("Sky");
            _sky = go.AddComponent<TimeOfDaySky>(s =>
            {
                s.Light = _sun;
                s.Cycle.Hour = hour;
                s.Day.CloudColor = ColorGradient.Solid(Color.White.WithAlpha(cover));
            });
        });
        _host.LoadScene("Sky");
    }

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value and brightness can be compared as a
    /// fraction.
    /// </summary>
    private static float Luma(Color c) => c.R * 0.3f + c.G * 0.55f + c.B * 0.15f;

    [Theory]
    [InlineData(6f, 1f, 0f)]     // sunrise: east, on the horizon
    [InlineData(12f, 0f, -1f)]   // noon: high in the south
    [InlineData(18f, -1f, 0f)]   // sunset: west
    public void TheSunRisesInTheEastStandsHighAtNoonAndSetsInTheWest(float hour, float east, float north)
    {
        var dir = TimeOfDaySky.SunDirectionAt(hour, out float el);
        if (hour == 12f) Assert.Equal(TimeOfDaySky.NoonElevationDegrees, el, 1);
        else Assert.Equal(0f, el, 1);
        // East is +x and north is +z. Rounding to one decimal allows small errors at the horizon.
        Assert.Equal(east, MathF.Round(dir.X, 1), 1);
        // The -1 in the noon row only marks the side: the sun stands high, so its southward part
        // is merely required to pass 0.4.
        if (north != 0f) Assert.True(dir.Z < -0.4f);
        Assert.True(TimeOfDaySky.SunDirectionAt(0f, out float midnight).Y < 0f && midnight < -30f);
    }

    [Fact]
    public void DayLightAndSkyFollowTheClockIntoTheNight()
    {
        Build(12f);
        // The noon values are kept as a baseline, as the night checks below are fractions of them
        // rather than fixed levels.
        var noonAmbient = Luma(RenderSettings.AmbientLight);
        float noonLight = _sun.Intensity;
        var noonFog = RenderSettings.FogColor;
        Assert.Same(_sky, RenderSettings.Sky);
        Assert.Equal(0f, _sky.StarBrightness, 2);
        // The light shines from the sun: down onto the ground.
        Assert.True(Vector3.Dot(-_sun.Transform.Forward, _sky.SunDirection) > 0.99f);

        _sky.Cycle.Hour = 18f;
        _host.Step();
        Assert.True(_sky.SunColor.B < 0.6f, "a low sun is warm");
        Assert.True(_sky.HorizonColor.R > _sky.HorizonColor.B, "the horizon glows at sunset");

        _sky.Cycle.Hour = 23.5f;
        _host.Step();
        Assert.True(Luma(RenderSettings.AmbientLight) < noonAmbient * 0.4f);
        Assert.True(_sun.Intensity < noonLight * 0.35f, "moonlight is faint");
        // After dark the same Light component stands for the moon, with its own colour and
        // strength.
        Assert.True(_sun.Color.B > _sun.Color.R, "moonlight is cold");
        Assert.True(_sky.StarBrightness > 0.8f);
        Assert.True(_sky.MoonDirection.Y > 0f);
        Assert.True(Luma(RenderSettings.FogColor) < Luma(noonFog) * 0.3f, "the fog darkens with the sky");
    }

    [Fact]
    public void ClosedCloudsHideTheStarsAndTakeTheSkysColour()
    {
        Build(23f, cover: 1f);
        // At 23:00 the stars would be out, so a brightness of 0 must come from the full cover.
        Assert.Equal(0f, _sky.StarBrightness, 2);
        _sky.Cycle.Hour = 12f;
        _sky.Day.CloudColor = ColorGradient.Solid(new Color(0.4f, 0.4f, 0.42f, 1f));
        _host.Step();
        Assert.Equal(1f, _sky.Cloudiness, 3);
        Assert.True(MathF.Abs(_sky.ZenithColor.R - _sky.ZenithColor.B) < 0.08f, "an overcast sky is grey");
    }

    [Fact]
    public void TheClockRunsOnInGameTimeOnlyWhileProgressing()
    {
        Build(9f);
        // A day of 24 minutes makes one sky hour last 60 seconds, so a run of 60 seconds takes the
        // clock from 9 to 10.
        var time = _sky.GameObject.AddComponent<SkyTime>(t => { t.DayLengthInMinutes = 24f; t.ProgressTime = true; });
        _host.Run(60f);
        Assert.Equal(10f, _sky.Cycle.Hour, 1);
        time.ProgressTime = false;
        _host.Run(30f);
        Assert.Equal(10f, _sky.Cycle.Hour, 1);
        time.ProgressTime = true;
        // The clock follows scaled time, so a scale of 0 stops it even with ProgressTime on. The
        // scale is static and is set back to 1 before the next run.
        Time.TimeScale = 0f;
        _host.Run(30f);
        Assert.Equal(10f, _sky.Cycle.Hour, 1);
        Time.TimeScale = 1f;
        _sky.Cycle.Hour = 23.99f;
        _host.Run(5f);
        // Five seconds add about 0.083 hours: 23.99 becomes 24.073, which must wrap to 0.073.
        Assert.InRange(_sky.Cycle.Hour, 0f, 0.2f);
    }

    [Fact]
    public void LightningLightsTheSceneForAMomentOnly()
    {
        Build(18.5f, cover: 0.95f);
        var lightning = _sky.GameObject.AddComponent<Lightning>(l => l.Sky = _sky);
        // The levels before the strike are taken with the lightning component already in place, so
        // the later difference is due to the flash alone.
        _host.Step();
        float before = Luma(RenderSettings.AmbientLight);
        float lightBefore = _sun.Intensity;
        lightning.Strike();
        _host.Step();
        Assert.True(lightning.IsFlashing);
        Assert.True(Luma(RenderSettings.AmbientLight) > before + 0.2f);
        Assert.True(_sun.Intensity > lightBefore + 0.5f);
        Assert.True(_sky.Flash > 0.5f);
        _host.Run(Lightning.FlashSeconds + 0.1f);
        Assert.False(lightning.IsFlashing);
        Assert.Equal(0f, _sky.Flash);
        // The ambient light must return to its earlier level, which shows that the flash is added
        // for a while and does not build up.
        Assert.Equal(before, Luma(RenderSettings.AmbientLight), 3);
        Assert.Equal(1, lightning.Strikes);
    }

    [Fact]
    public void LightShaftsNeedASunInFrontOfTheCameraAndAClearSky()
    {
        Build(8f);
        // The view direction is flattened to the horizon, so the camera looks towards the sun's
        // bearing rather than straight into it.
        var towards = _sky.SunDirection with { Y = 0 };
        Assert.True(LightShafts.Strength(_sky, towards, 1f) > 0.3f);
        Assert.Equal(0f, LightShafts.Strength(_sky, -towards, 1f));
        _sky.Day.CloudColor = ColorGradient.Solid(Color.White.WithAlpha(1f));
        // Refresh applies the new clouds at once, with no frame stepped.
        _sky.Refresh();
        Assert.Equal(0f, LightShafts.Strength(_sky, towards, 1f));
        _sky.Day.CloudColor = ColorGradient.Solid(Color.White.WithAlpha(0.2f));
        _sky.Cycle.Hour = 22f;
        _sky.Refresh();
        // The clouds are thin again, so here it is the sun below the horizon that removes the
        // shafts.
        Assert.Equal(0f, LightShafts.Strength(_sky, towards, 1f));
    }
}
