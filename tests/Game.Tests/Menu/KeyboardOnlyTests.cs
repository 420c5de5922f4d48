using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Authoring.Menu;
using Mainline.Game.Authoring.Routes;
using Mainline.Sdks;
using oakhavenstudio.custommode.SelectionApi;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

/// <summary>The whole menu played from the keyboard alone: no pointer is moved or pressed.</summary>
public sealed class KeyboardOnlyTests : IDisposable
{
    private readonly HeadlessHost _host;

    public KeyboardOnlyTests()
    {
        _host = Player.Launch();
        // No pointer at all: nothing under it can take a hover or a click.
        _host.Input.PointerPresent = false;
        _host.WaitForHome();
    }

    public void Dispose() => _host.Dispose();

    private FocusNavigation Nav => UiSystem.Of(_host.Context).Navigation;

    private string? Focused => Nav.Focused?.Name;

    private void Press(KeyCode key, float settle = 0.1f)
    {
        _host.PressKey(key);
        _host.Run(settle);
    }

    /// <summary>Presses the key until the named element has the focus; a focus that never gets there fails the test.</summary>
    private void PressUntil(KeyCode key, string name)
    {
        for (int i = 0; i < 40 && Focused != name; i++) Press(key);
        Assert.Equal(name, Focused);
    }

    [Fact]
    public void A_player_goes_through_every_screen_and_starts_a_career_train_with_the_keyboard_only()
    {
        Press(KeyCode.Return);
        Assert.Equal("QuickPlayTile", Focused);
        Press(KeyCode.RightArrow);
        Assert.Equal("RoutesTile", Focused);

        // Routes: the first card takes the focus; a card is chosen with Enter, and Escape goes home.
        Press(KeyCode.Return, 0.8f);
        Assert.Equal(MenuScene.IndexOf(RoutesScreen.Key), Player.Nav.currentScreenIndex);
        Assert.Equal("Route_BLY", Focused);
        Press(KeyCode.RightArrow);
        Assert.Equal("Route_Ghat", Focused);
        Press(KeyCode.Return);
        Assert.Equal("Ghat", Player.Screen.GetComponent<RouteSelection>()!.routeName);
        // Below the cards: the weather, the time of day and Drive.
        Press(KeyCode.DownArrow);
        PressUntil(KeyCode.RightArrow, "Play");
        Press(KeyCode.Escape, 0.8f);
        Assert.Equal(0, Player.Nav.currentScreenIndex);
        Assert.Equal("RoutesTile", Focused); // back where the player left

        // Every tile opens its screen, and B goes back like Escape.
        foreach (var entry in MenuScene.Screens.Where(e => e.HasTile))
        {
            PressUntil(KeyCode.Tab, entry.Key + "Tile");
            Press(KeyCode.GamepadSouth, 0.8f);
            Assert.Equal(MenuScene.IndexOf(entry.Key), Player.Nav.currentScreenIndex);
            Assert.NotNull(Focused);
            Press(KeyCode.GamepadEast, 0.8f);
            Assert.Equal(0, Player.Nav.currentScreenIndex);
        }

        // Career: open the first chapter, go down to its trains and ask to play one.
        // The last tile opened lies right of the career tile.
        PressUntil(KeyCode.LeftArrow, "CareerTile");
        Press(KeyCode.Return, 0.8f);
        Assert.Equal("Chapter_0", Focused);
        Press(KeyCode.Return, 0.6f);
        Press(KeyCode.DownArrow);
        Assert.StartsWith("Train_", Focused);
        PressUntil(KeyCode.RightArrow, "Train_Night_Mail");
        Press(KeyCode.Return, 1f);
        var dialog = DilougeBox.dilougeBoxUi!;
        Assert.True(dialog.IsShown);
        Assert.Equal("PrimaryButton", Focused);
        // Escape closes a prompt that only asks to go on; the focus comes back to the card.
        Press(KeyCode.Escape, 1f);
        Assert.False(dialog.IsShown);
        Assert.Equal("Train_Night_Mail", Focused);
        Press(KeyCode.Return, 1f);
        Assert.Equal("PrimaryButton", Focused);
        Press(KeyCode.Return);

        // The interstitial: its close button is reached and pressed from the keyboard once it may close.
        Assert.True(_host.RunUntil(() => AdNetwork.Current is { CanClose: true }, 20f));
        _host.Run(0.8f);
        Assert.Equal("Close", Focused);
        Press(KeyCode.Return);
        Assert.Null(AdNetwork.Current);
        _host.WaitForRun(BlyRoute.SceneName);
        var train = CareerChapters.Trains[2];
        Assert.Equal((train.locomotiveIndex, train.coachIndex, false), (CustomModeSelectionApi.currentLocomotive, CustomModeSelectionApi.currentCoach, CustomModeSelectionApi.GeneratorCarAvailable));
    }

    [Fact]
    public void On_the_route_screen_the_weather_and_the_time_of_day_are_chosen_with_the_keyboard_and_the_focus_comes_back_to_the_choice()
    {
        Press(KeyCode.Return);
        Press(KeyCode.RightArrow);
        Press(KeyCode.Return, 0.8f);
        Assert.Equal("Route_BLY", Focused);
        Press(KeyCode.DownArrow);
        Assert.Equal("WeatherChoice", Focused);
        Press(KeyCode.Return, 0.4f);
        Assert.Equal("Weather0", Focused);
        PressUntil(KeyCode.RightArrow, "Weather3");
        Press(KeyCode.Return, 0.8f);
        Assert.Same(Mainline.Game.Authoring.WeatherPresets.All[3], oakhavenstudio.Utils.UsefullAPI.UsefulApi.WeatherPreset);
        // The panel has gone: the focus is back on the choice that opened it.
        Press(KeyCode.RightArrow);
        Assert.Equal("HourChoice", Focused);
        Press(KeyCode.Return);
        Assert.Equal(6.5f, oakhavenstudio.Utils.UsefullAPI.UsefulApi.WeatherPreset!.Hour);
        Assert.Equal(MenuScene.IndexOf(RoutesScreen.Key), Player.Nav.currentScreenIndex);
    }
}
