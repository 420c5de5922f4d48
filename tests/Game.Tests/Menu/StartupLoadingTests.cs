/*
 * Checks the start-up scene from its loading card to the home screen, including loads that never
 * finish. AsyncLoadFrames sets how many frames a scene load takes, so a huge number stalls it and
 * a small one lets it through. After three timed-out tries the game logs one error and leaves the
 * choice to the player: try again or quit.
 */
using Mainline.Engine;
using Mainline.Engine.UI;
using oakhavenstudio.UiDilouge;

namespace Mainline.Game.Tests.Menu;

public sealed class StartupLoadingTests
{
    /// <summary>
    /// Looked up afresh on each use, and it throws if the canvas is gone, so reading it also proves
    /// the card still exists.
    /// </summary>
    private static GameObject Card => GameObject.Find("LoadingCanvas")!.Transform.Find("LoadingPanel")!.GameObject;

    [Fact]
    public void The_menu_opens_after_the_delay_behind_the_loading_card_and_the_card_reads_in_full()
    {
        using var host = Player.Launch();
        var title = host.FindWidget<Text>("LoadingCanvas/LoadingPanel/Body/Title");
        var status = host.FindWidget<Text>("LoadingCanvas/LoadingPanel/Body/Status");
        // One line each, wide enough for the whole word.
        Assert.Single(title.Layout.Lines());
        Assert.True(title.PreferredWidth <= ((RectTransform)title.Transform).Rect.Width);
        // Still short of the 1.5 second delay, so Startup must be the active scene and the card
        // visible.
        host.Run(1.2f);
        Assert.Single(status.Layout.Lines());
        Assert.StartsWith("Loading", status.Value);
        Assert.True(Card.ActiveSelf);
        Assert.Equal("Startup", SceneManager.GetActiveScene().Name);
        host.WaitForHome();
        Assert.True(host.Context.Time.Time >= 1.5f);
    }

    [Fact]
    public void A_start_up_entered_with_the_game_paused_runs_again_before_loading()
    {
        // Time is stopped before start-up begins. The delay could not run out at scale 0, so
        // start-up has to set it back to 1.
        using var host = Player.Launch(before: _ => Time.TimeScale = 0f);
        Assert.Equal(1f, Time.TimeScale);
        host.WaitForHome();
    }

    [Fact]
    public void Three_stalled_loads_log_the_failure_once_and_offer_to_try_again_or_quit()
    {
        using var host = Player.Launch(before: h => h.Context.Scenes.AsyncLoadFrames = 1_000_000);
        // 30.5 seconds in all: the 1.5 second delay, three tries of 8 seconds with 1.5 seconds for
        // each, and half a second to spare.
        host.Run(1.5f + 3 * 8f + 3 * 1.5f + 0.5f);
        Assert.Equal(3, host.Log.Count(LoadHomeScreen.TimedOutWarning));
        Assert.Equal(1, host.Log.Count(LoadHomeScreen.FailedError));
        Assert.Equal("Startup", SceneManager.GetActiveScene().Name);
        Assert.True(Card.ActiveSelf, "the loading card stays up");
        host.Run(1f);
        var dialog = DilougeBox.dilougeBoxUi!;
        Assert.True(dialog.IsShown);
        Assert.Equal(LoadHomeScreen.StuckHeading, dialog.heading!.Value);
        Assert.Equal(LoadHomeScreen.RetryText, dialog.primaryButtonText!.Value);
        Assert.Equal(LoadHomeScreen.QuitText, dialog.secondaryButtonText!.Value);
        Assert.False(dialog.close!.ActiveSelf, "no way to close it without choosing");
        // Nothing more happens on its own.
        host.Run(20f);
        // Twenty more seconds would fit two further tries, so unchanged counts show that the
        // retries have stopped.
        Assert.Equal(1, host.Log.Count(LoadHomeScreen.FailedError));
        Assert.Equal(3, host.Log.Count(LoadHomeScreen.TimedOutWarning));

        // Whatever held the load up has cleared: trying again opens the menu.
        host.Context.Scenes.AsyncLoadFrames = 3;
        host.Click(dialog.primaryBtn!);
        host.WaitForHome();
    }

    [Fact]
    public void Quitting_from_the_stalled_start_up_ends_the_game()
    {
        using var host = Player.Launch(before: h => h.Context.Scenes.AsyncLoadFrames = 1_000_000);
        // One second longer than the sum in the test above, which gives the dialog time to appear
        // before it is clicked.
        host.Run(1.5f + 3 * 8f + 3 * 1.5f + 1.5f);
        host.Click(DilougeBox.dilougeBoxUi!.secondaryBtn!);
        Assert.True(host.Context.QuitRequested);
    }
}
