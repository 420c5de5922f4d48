/*
 * Drives the game headlessly from the route screen into a run and back, checking that the weather
 * and hour picked before the garage survive both choice screens, the ad and the scene load. The
 * picks are read twice, first as labels on the route screen and then as the loaded preset, sky
 * hour, rain object and thunder object inside the run scene. Leaving through the main menu must
 * then put the shared preset in UsefulApi back to the first one.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks.Sky;
using oakhavenstudio.Utils.UsefullAPI;

namespace Mainline.Game.Tests.Menu;

/// <summary>The weather and the hour picked on the route screen are the run's, and a new menu starts afresh.</summary>
public sealed class WeatherFlowTests : IDisposable
{
    private readonly HeadlessHost _host = Garage.Launch(coins: 0, standInRoutes: false);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Empty on purpose: LoadMainMenu returns a coroutine, which needs a component to run on, and
    /// this one does nothing else that could affect the result.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private static Text Label(string path) => Player.Screen.Transform.Find(path)!.GetComponent<Text>()!;

    [Fact]
    public void Rain_at_night_chosen_before_the_garage_is_the_weather_of_the_run_and_the_next_menu_is_back_at_the_first_weather()
    {
        _host.Click(Player.Find("Tiles/RoutesTile"));
        _host.Run(0.6f);
        Assert.Same(WeatherPresets.All[0], UsefulApi.WeatherPreset);
        _host.Click(Player.Find("Content/WeatherChoice"));
        _host.Run(0.3f);
        _host.Click(Player.Find("WeatherSelection/WeatherCard/Body/Weather2"));
        _host.Run(0.5f);
        // A tap moves the hour on by one choice, so the number of taps matters: four of them lead
        // from the starting choice to 22:00.
        for (int i = 0; i < 4; i++) _host.Click(Player.Find("Content/HourChoice"));
        Assert.Equal("Monsoon rain", Label("Content/WeatherChoice/Selected").Value);
        Assert.Equal("Night · 22:00", Label("Content/HourChoice/Selected").Value);

        _host.Click(Player.Find("Content/ListArea/Cards/Viewport/Content/Route_BLY"));
        _host.Click(Player.Find("Content/Play"));
        _host.Run(0.6f);
        _host.OpenList(locomotives: true);
        _host.TapLocomotive(0);
        _host.OpenList(locomotives: false);
        _host.TapCoach(0);
        _host.Click(Player.Find("Content/Strip/Play"));
        _host.SitThroughAd();
        _host.WaitForRun(BlyRoute.SceneName);

        var weather = GameObject.Find("WeatherLoader")!.GetComponent<LoadWeatherPreset>()!;
        Assert.Equal(WeatherType.Rain, weather.currentWeatherPreset!.weatherType);
        // The last argument is a precision of one decimal place, leaving room for the clock to
        // have moved slightly since the scene started.
        Assert.Equal(22f, TimeOfDaySky.Instance!.Cycle.Hour, 1);
        Assert.True(weather.rain!.ActiveSelf);
        Assert.True(weather.thunderSounds!.ActiveSelf);

        // Back to the menu, as every end of a run goes: the first weather at its usual hour again.
        new GameObject("Leave").AddComponent<Runner>().StartCoroutine(UsefulApi.LoadMainMenu());
        _host.WaitForHome();
        Assert.Same(WeatherPresets.All[0], UsefulApi.WeatherPreset);
        // This second start asks for a review first.
        _host.PutOffReviewPrompt();
        _host.Click(Player.Find("Tiles/RoutesTile"));
        _host.Run(0.6f);
        Assert.Same(WeatherPresets.All[0], UsefulApi.WeatherPreset);
        Assert.Equal(WeatherPresets.All[0].Name, Label("Content/WeatherChoice/Selected").Value);
        Assert.Equal("Usual · 09:00", Label("Content/HourChoice/Selected").Value);
    }
}
