/*
 * Checks the thunder player and the time-of-day panel by running simulated time in a headless host
 * and reading the state that results. The two thunder timing and choice tests build a tiny scene
 * holding one audio source and one ThunderSFX. The tests that need sky, lightning or panel go
 * through WorldFixture.Start, whose callback sets the static weather preset for that world. A test
 * that makes a host owns it and disposes it at the end.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Sdks.Sky;
using oakhavenstudio.Utils.UsefullAPI;

namespace Mainline.Game.Tests.World;

public sealed class ThunderAndTimeOfDayTests
{
    /// <summary>
    /// The sample count sets the length: at 1000 samples a second, 4.5 s becomes 4500 samples. They
    /// are left at zero because the tests look at which clip plays and when, not at its sound.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>
    /// Builds the storm scene and hands back the host, which the caller must dispose. The scene
    /// callback fills the two captured locals, so they hold real components only once LoadScene has
    /// run.
    /// </summary>
    private static (HeadlessHost Host, ThunderSFX Thunder, AudioSource Source) Thunder(params AudioClip[] clips)
    {
        var host = new HeadlessHost();
        ThunderSFX thunder = null!;
        AudioSource source = null!;
        host.AddScene("Storm", _ =>
        {
            var go = new GameObject("ThunderSounds");
            // The source must not start by itself, or IsPlaying would no longer show when
            // ThunderSFX plays.
            source = go.AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            thunder = go.AddComponent<ThunderSFX>(t =>
            {
                t.thunderSounds = clips;
                t.source = source;
                // A first wait of 2 s and a repeat of 3 s put the ticks at 2, 5 and 8 s, the times
                // the timing test counts on.
                t.initialTime = 2f;
                t.repeatTime = 3f;
            });
        });
        host.LoadScene("Storm");
        return (host, thunder, source);
    }

    [Fact]
    public void WithSeveralClipsTheSameThunderNeverRollsTwiceInARow()
    {
        var clips = new[] { Clip("a", 0.1f), Clip("b", 0.1f), Clip("c", 0.1f) };
        var (host, thunder, _) = Thunder(clips);
        using var _ = host;
        // ToList makes the 300 draws once. A lazy sequence would draw again on each pass, and
        // neighbours would no longer be consecutive draws.
        var drawn = Enumerable.Range(0, 300).Select(_ => thunder.SelectRandomThunderSound(clips)!).ToList();
        for (int i = 1; i < drawn.Count; i++) Assert.NotSame(drawn[i - 1], drawn[i]);
        // Each clip must turn up, which rules out a picker that avoids repeats by swapping between
        // just two of the three.
        Assert.All(clips, c => Assert.Contains(c, drawn));
        Assert.Null(thunder.SelectRandomThunderSound(Array.Empty<AudioClip>()));
        Assert.Null(thunder.SelectRandomThunderSound(null));
        // A lone clip is exempt from the no-repeat rule, since there is no other to choose.
        var single = Clip("only", 0.1f);
        Assert.All(Enumerable.Range(0, 5), _ => Assert.Same(single, thunder.SelectRandomThunderSound(new[] { single })));
    }

    [Fact]
    public void ThunderRollsFirstAfterTheInitialWaitThenEveryRepeatAndATickOverARollingPealIsSkipped()
    {
        var one = Clip("long", 4.5f);
        var (host, thunder, source) = Thunder(one);
        using var _ = host;
        // The clock stops at 1.9 s, just short of the first tick, and the next run takes it to 2.1
        // s, just past it.
        host.Run(1.9f);
        Assert.False(source.IsPlaying);
        host.Run(0.2f);
        Assert.True(source.IsPlaying);
        Assert.Same(one, source.Clip);
        // The tick at 5 s finds the 4.5 s peal still rolling: skipped, not queued for later.
        host.Run(3.0f);
        Assert.True(source.IsPlaying);
        // At 5.1 s a peal begun at 2 s is about 3.1 s in. Had the tick at 5 s restarted it, this
        // would read about 0.1.
        Assert.InRange(source.Time, 2.9f, 3.2f);
        host.Run(2.0f);
        // The clock is at 7.1 s and the peal ended at 6.5 s, so a peal held over from the skipped
        // tick would be heard here.
        Assert.False(source.IsPlaying);
        // The single clip plays again at the next tick (8 s).
        host.Run(1.1f);
        Assert.True(source.IsPlaying);
        Assert.InRange(source.Time, 0f, 0.2f);
        Assert.Equal(0, thunder.lastIndex);
    }

    [Fact]
    public void EachPealLightsTheSkyFirst()
    {
        var (host, f) = WorldFixture.Start(() => UsefulApi.WeatherPreset = WeatherPresets.Thunderstorm);
        using var _ = host;
        var thunder = f.World.Thunder;
        Assert.True(thunder.GameObject.ActiveSelf);
        Assert.False(f.World.Rain.GameObject.ActiveSelf);
        // RunUntil stops as soon as the peal plays, so the strike count and the flash are read at
        // that moment. The extra second is only a limit on the wait.
        Assert.True(host.RunUntil(() => thunder.source!.IsPlaying, thunder.initialTime + 1f));
        Assert.Equal(1, f.World.Lightning.Strikes);
        Assert.True(f.World.Sky.Flash > 0.3f);
        Assert.Contains(thunder.source!.Clip, thunder.thunderSounds);
    }

    [Fact]
    public void TheTimeOfDayPanelDrivesTheClockAndTheLightShaftsWhileTheControlsStepAside()
    {
        var (host, f) = WorldFixture.Start(() => UsefulApi.WeatherPreset = WeatherPresets.ClearMorning);
        using var _ = host;
        // The controls start out hidden in this fixture, so they are switched on first. Otherwise
        // the panel would have nothing to hide and nothing to bring back.
        f.Controls.SetActive(true);
        var panel = f.World.TimeOfDay;
        host.Click(f.World.WeatherButton);
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.False(f.Controls.ActiveSelf);
        Assert.Equal(f.World.Sky.Cycle.Hour, panel.timer!.Value, 2);
        Assert.Equal("09:00", panel.clockText!.Value);

        host.DragSlider(panel.timer, 19.5f);
        // The drag may stop near 19.5 rather than on it, so the sky's hour is compared with the
        // value the slider really took.
        Assert.Equal(panel.timer.Value, f.World.Sky.Cycle.Hour, 3);
        Assert.InRange(f.World.Sky.Cycle.Hour, 19f, 20f);
        Assert.Equal(WeatherTimeManager.FormatHour(f.World.Sky.Cycle.Hour), panel.clockText.Value);
        Assert.True(f.World.Sky.SunElevationDegrees < 0f);

        // One on each of the rig's cameras: orbit, master and cinematic.
        Assert.Equal(3, panel.rays.Length);
        // The count checked just before matters here, because Assert.All also passes on an empty
        // array.
        Assert.All(panel.rays, r => Assert.True(r.Enabled));
        host.Click(panel.volumetricLighting!);
        Assert.All(panel.rays, r => Assert.False(r.Enabled));
        host.Click(panel.volumetricLighting!);
        Assert.All(panel.rays, r => Assert.True(r.Enabled));

        host.Click(host.FindWidget<Button>("WorldCanvas/TimeOfDayPanel/Done"));
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.True(f.Controls.ActiveSelf);
    }

    [Fact]
    public void ClosingThePanelBeforeTheEngineRunsKeepsTheControlsHidden()
    {
        var (host, f) = WorldFixture.Start(() => UsefulApi.WeatherPreset = WeatherPresets.ClearMorning);
        using var _ = host;
        Assert.False(f.Controls.ActiveSelf);
        // Closing must put back the state found on opening, which is hidden here. A close that
        // simply showed the controls would fail.
        f.World.TimeOfDay.onWeatherPannelEnable();
        f.World.TimeOfDay.onWeatherPannelDisable();
        Assert.False(f.Controls.ActiveSelf);
    }

    /// <summary>
    /// Minutes are rounded and the day wraps: 23.999 h is 1439.94 minutes, which rounds to 1440 and
    /// reads 00:00, while -1 h counts back from midnight to 23:00.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(9.5f, "09:30")]
    [InlineData(23.999f, "00:00")]
    [InlineData(-1f, "23:00")]
    public void TheClockReadsHoursAndMinutes(float hour, string text) => Assert.Equal(text, WeatherTimeManager.FormatHour(hour));

    [Fact]
    public void AStoppedClockStaysPutAndARunningOneMovesOn()
    {
        var (host, f) = WorldFixture.Start(() => UsefulApi.WeatherPreset = WeatherPresets.MonsoonRain);
        using var _ = host;
        host.Run(30f);
        Assert.Equal(13f, f.World.Sky.Cycle.Hour, 3);
        using var host2 = WorldFixture.Start(() => UsefulApi.WeatherPreset = WeatherPresets.ClearMorning).Host;
        // Only the host was kept from the second Start, so its sky is reached through the static
        // Instance, read after that world exists.
        var sky = TimeOfDaySky.Instance!;
        host2.Run(30f);
        // The clock starts at 9, so 30 s of running must add more than 0.1 h, or six minutes of
        // the day.
        Assert.True(sky.Cycle.Hour > 9.1f);
    }
}
