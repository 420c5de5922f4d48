/*
 * Drives the weather panel of the menu through simulated clicks and time, and checks what a choice
 * leaves behind. The constructor registers a Menu scene that builds the panel and an almost empty
 * Run scene; each test loads Menu first, which fills _panel, then clicks and runs the host until
 * fades and tweens are done. Results are read from the panel's WeatherUi, from the static
 * UsefulApi.WeatherPreset, which outlives a scene change, and from the analytics events gathered
 * in _events.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using oakhavenstudio.Utils.UsefullAPI;

namespace Mainline.Game.Tests.World;

public sealed class WeatherUiTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private WeatherPanel.Built _panel = null!;
    private readonly List<(string Name, string Parameter, string Value)> _events = new();

    public WeatherUiTests()
    {
        // The sink is static, so assigning it here sends every event to this test's own list,
        // which starts empty.
        AnalyticsLog.Sink = (n, p, v) => _events.Add((n, p, v));
        // The builder runs at each load of Menu, so _panel points at a new panel after a return;
        // read it again through Ui and keep no old reference.
        _host.AddScene("Menu", _ =>
        {
            AudioManager.Create();
            var canvas = MenuStyle.Canvas("Route", 0);
            _panel = WeatherPanel.Build(canvas.Transform, new System.Numerics.Vector2(96, 96));
        });
        _host.AddScene("Run", _ => new GameObject("Nothing"));
    }

    public void Dispose() => _host.Dispose();

    private WeatherUi Ui => _panel.Ui;

    private void Open()
    {
        _host.Click(_panel.OpenButton);
        // Runs slightly past the fade, so alpha has reached 1 and the weather buttons can be
        // clicked.
        _host.Run(WeatherUi.FadeSeconds + 0.05f);
    }

    [Fact]
    public void ChoosingAWeatherStoresItNamesItLogsItAndClosesThePanel()
    {
        _host.LoadScene("Menu");
        Open();
        Assert.True(_panel.Selection.GameObject.ActiveSelf);
        Assert.Equal(1f, _panel.Selection.Alpha, 2);

        _host.Click(_panel.WeatherButtons[2]);
        Assert.Same(WeatherPresets.MonsoonRain, UsefulApi.WeatherPreset);
        Assert.Equal("Monsoon rain", Ui.selectedWeatherTxt!.Value);
        Assert.Same(Ui.weatherIcons[2], Ui.selectedWeatherIcon!.Sprite);
        Assert.Equal(("selected_Weather", "weather", "Monsoon rain"), _events.Last());
        // A changed choice recolours the labels before the panel fades, so this wait has to cover
        // both; the fade time alone would be too short.
        _host.Run(0.5f);
        Assert.Equal(2, Ui.previousIndex);
        Assert.Equal(Ui.enableColor, Ui.weathers[2]!.Color);
        Assert.Equal(Ui.disableColor, Ui.weathers[0]!.Color);
        Assert.False(_panel.Selection.GameObject.ActiveSelf);
    }

    [Fact]
    public void ChoosingTheSameWeatherAgainLogsItAgainAndClosesWithoutRecolouring()
    {
        _host.LoadScene("Menu");
        Open();
        _host.Click(_panel.WeatherButtons[0]);
        Assert.Single(_events);
        Assert.Equal(0, Ui.previousIndex);
        Assert.Equal(Ui.enableColor, Ui.weathers[0]!.Color);
        // The panel fades out at once: no label tweens ran first.
        _host.Run(WeatherUi.FadeSeconds + 0.05f);
        Assert.False(_panel.Selection.GameObject.ActiveSelf);
        Open();
        _host.Click(_panel.WeatherButtons[0]);
        Assert.Equal(2, _events.Count);
        Assert.All(Ui.weathers.Skip(1), t => Assert.Equal(Ui.disableColor, t!.Color));
    }

    [Fact]
    public void EveryReturnToTheMenuPutsTheWeatherBackAtTheFirstPreset()
    {
        _host.LoadScene("Menu");
        Assert.Same(WeatherPresets.All[0], UsefulApi.WeatherPreset);
        Open();
        _host.Click(_panel.WeatherButtons[4]);
        Assert.Same(WeatherPresets.Thunderstorm, UsefulApi.WeatherPreset);
        // The run reads it; it outlives the scene change.
        _host.LoadScene("Run");
        Assert.Same(WeatherPresets.Thunderstorm, UsefulApi.WeatherPreset);
        _host.LoadScene("Menu");
        Assert.Same(WeatherPresets.All[0], UsefulApi.WeatherPreset);
        Assert.Equal(0, Ui.previousIndex);
    }

    [Fact]
    public void TheButtonsSoundLikeTheRestOfTheMenu()
    {
        _host.LoadScene("Menu");
        var sfx = AudioManager.instance!.sfx!;
        Open();
        Assert.Same(AudioManager.instance.primaryButtonClickSfx, sfx.Clip);
        // Opening has already played the click sound. Stopping it means that IsPlaying can only
        // turn true through the weather button.
        sfx.Stop();
        _host.Click(_panel.WeatherButtons[1]);
        Assert.True(_host.RunUntil(() => sfx.IsPlaying, 0.5f));
    }

    [Fact]
    public void TheTimeOfDayStepsRoundAndGoesWithEveryWeatherChosenAfterIt()
    {
        _host.LoadScene("Menu");
        var hour = _panel.Hour;
        Assert.Equal("Usual · 09:00", hour.selectedText!.Value);
        // Dawn, noon, dusk, night.
        for (int i = 0; i < 4; i++) _host.Click(_panel.HourButton);
        Assert.Equal("Night · 22:00", hour.selectedText.Value);
        // The chosen hour makes a modified copy of the preset, so this compares by value;
        // Assert.Same would fail here.
        Assert.Equal(WeatherPresets.All[0] with { Hour = 22f }, UsefulApi.WeatherPreset);

        Open();
        _host.Click(_panel.WeatherButtons[2]);
        Assert.Equal(WeatherPresets.MonsoonRain with { Hour = 22f }, UsefulApi.WeatherPreset);
        Assert.Equal("Monsoon rain", Ui.selectedWeatherTxt!.Value);

        // Round past night to the weather's usual hour: the preset itself again.
        _host.Click(_panel.HourButton);
        // The fifth click leaves the four fixed hours, and with no hour to override the shared
        // preset object itself is stored, hence Same.
        Assert.Same(WeatherPresets.MonsoonRain, UsefulApi.WeatherPreset);
        Assert.Equal("Usual · 13:00", hour.selectedText.Value);
    }
}
