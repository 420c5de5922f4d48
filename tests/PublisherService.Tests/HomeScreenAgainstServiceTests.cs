using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game;

namespace Mainline.PublisherService.Tests;

/// <summary>
/// The real game, launched as the desktop does against the embedded service over loopback, played to its
/// home screen (the menu scene "UI"), while the publisher works the admin commands on the same store.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HomeScreenAgainstServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TempFolder _player = new();

    public void Dispose()
    {
        _dir.Dispose();
        _player.Dispose();
    }

    private async Task<string> Admin(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await PublisherHost.RunAsync(args.Concat(new[] { "--data", _dir.Path }).ToArray(), output, errors);
        Assert.True(code == 0, $"admin {string.Join(' ', args)} failed: {errors}");
        return output.ToString();
    }

    /// <summary>
    /// A fresh install of version 1.3.0 opened at its start-up scene, which goes on to the home screen (the
    /// player accepted the consent panel, so the home screen comes up at once).
    /// </summary>
    private HeadlessHost Launch(Uri service)
    {
        var host = new HeadlessHost(new HeadlessOptions { DataDirectory = _player.Path });
        GameEntry.Register(host.Context, new GameLaunch { ServiceBaseUrl = service });
        PlayerPrefs.SetInt(GdprCompliance.ConsentKey, 1);
        Application.Version = "1.3.0";
        host.LoadScene(GameEntry.StartScene);
        WaitForHome(host);
        return host;
    }

    /// <summary>The home screen is up and every request of its start has ended.</summary>
    private static void WaitForHome(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().Name == MenuScene.SceneName
                                        && BackButton.instance is { currentScreenIndex: 0 }, 20f), "the home screen never came up");
        Assert.True(host.RunUntil(() => WebState.Of(host.Context).InFlightCount == 0, 15f), "a request of the home screen did not end");
        // The campaign's slide, and the loading screen's fade.
        host.Run(1.2f);
    }

    /// <summary>The player comes back to the home screen (the way every run ends).</summary>
    private static void NextStart(HeadlessHost host)
    {
        var before = BackButton.instance;
        SceneManager.LoadScene(MenuScene.SceneName);
        Assert.True(host.RunUntil(() => BackButton.instance is { } now && !ReferenceEquals(now, before), 20f), "the menu scene did not load again");
        WaitForHome(host);
    }

    private static InAppMessageUiManager CampaignScreen => EngineObject.FindObjectOfType<InAppMessageUiManager>()!;
    private static IARManager Prompt => EngineObject.FindObjectOfType<IARManager>()!;

    private static FocusNavigation Nav(HeadlessHost host) => UiSystem.Of(host.Context).Navigation;

    private static void Press(HeadlessHost host, KeyCode key)
    {
        host.PressKey(key);
        host.Run(0.7f);
    }

    private static bool Reachable(HeadlessHost host, string name) => Nav(host).Reachable().Any(s => s.Name == name);

    [Fact]
    public async Task A_campaign_added_with_the_admin_command_shows_on_the_next_home_screen_over_it_and_each_showing_is_counted()
    {
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        using var game = Launch(pub.BaseUrl);

        // The first start: the seeded campaign over the home screen, which the keyboard cannot reach behind it.
        Assert.True(CampaignScreen.inAppMessagingObject!.ActiveSelf);
        Assert.Equal("WelcomeAboard", CampaignScreen.GetCampaign!.CampaignName);
        Assert.False(Prompt.IARObject!.ActiveSelf);
        Assert.False(Reachable(game, "QuickPlayTile"));
        Assert.False(Reachable(game, "DailyRewardButton"));
        Press(game, KeyCode.DownArrow);
        Assert.Equal("PrimaryButton", Nav(game).Focused?.Name);
        Press(game, KeyCode.Escape);
        Assert.False(CampaignScreen.inAppMessagingObject!.ActiveSelf);
        Assert.Equal("QuickPlayTile", Nav(game).Focused?.Name);

        // The publisher adds a campaign while the game runs; the next return to the home screen shows it.
        var image = Path.Combine(_dir.Path, "spring.png");
        File.WriteAllBytes(image, PngCodec.Encode(300, 100, Enumerable.Repeat(new Color32(40, 160, 90, 255), 300 * 100).ToArray()));
        await Admin("campaign", "add", "SpringTimetable", "--image", image, "--action", "EXTERNAL URL", "--url", "https://mainline.example/spring",
            "--button-text", "See the timetable", "--button-color", "#FF0000");
        NextStart(game);
        var screen = CampaignScreen;
        Assert.True(screen.inAppMessagingObject!.ActiveSelf);
        Assert.Equal("SpringTimetable", screen.GetCampaign!.CampaignName);
        Assert.Equal((300, 100), (screen.bannner!.Texture!.Width, screen.bannner.Texture.Height));
        Assert.Equal("See the timetable", screen.PrimaryButtonText!.Value);
        Assert.Equal(new Color32(255, 0, 0, 255), screen.primaryButtonColor!.Color.ToColor32());
        Assert.Equal(new[] { "SpringTimetable.png" },
            Directory.GetFiles(Path.Combine(game.Context.DataDirectory, "InAppMessaging")).Select(Path.GetFileName).ToArray());

        // This second start also asks for a rating: the prompt stacks over the campaign, and only its buttons are in reach.
        Assert.True(Prompt.IARObject!.ActiveSelf);
        Assert.True(Reachable(game, "NotNow"));
        Assert.False(Reachable(game, "PrimaryButton"));
        // The keyboard was used last, so the ring has settled on the prompt's middle star.
        Assert.Equal("Star3", Nav(game).Focused?.Name);
        Press(game, KeyCode.DownArrow);
        Assert.Equal("NotNow", Nav(game).Focused?.Name);
        Press(game, KeyCode.GamepadEast);
        Assert.False(Prompt.IARObject!.ActiveSelf);
        Assert.Equal("PrimaryButton", Nav(game).Focused?.Name);
        Press(game, KeyCode.Return);
        Assert.Equal(new[] { "https://mainline.example/spring" }, PlatformState.Of(game.Context).OpenedUrls);
        Press(game, KeyCode.Escape);
        Assert.True(Reachable(game, "QuickPlayTile"));

        Assert.Contains("SpringTimetable (#2): 1 impressions", await Admin("campaign", "impressions", "SpringTimetable"));
        Assert.Contains("WelcomeAboard (#1): 1 impressions", await Admin("campaign", "impressions", "WelcomeAboard"));

        // Retired, it is gone from the next start.
        await Admin("campaign", "retire", "SpringTimetable");
        NextStart(game);
        Assert.NotEqual("SpringTimetable", CampaignScreen.GetCampaign?.CampaignName);
        Assert.Contains("SpringTimetable (#2): 1 impressions", await Admin("campaign", "impressions", "SpringTimetable"));
    }

    [Fact]
    public async Task A_review_written_in_the_home_screen_prompt_is_read_back_with_the_admin_command()
    {
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        using var game = Launch(pub.BaseUrl);
        Assert.False(Prompt.IARObject!.ActiveSelf);
        CampaignScreen.closeCampaign();

        // All from the keyboard: two stars, the text, Return to the send button, Return to send.
        NextStart(game);
        var prompt = Prompt;
        Assert.True(prompt.IARObject!.ActiveSelf);
        Press(game, KeyCode.DownArrow);
        Assert.Equal("Star3", Nav(game).Focused?.Name);
        Press(game, KeyCode.LeftArrow);
        Press(game, KeyCode.Return);
        Assert.Equal(1, prompt.starIndex);
        Press(game, KeyCode.DownArrow);
        Assert.True(prompt.userReview!.IsFocused);
        game.TypeText("The Ghat line's banking engine should couple on its own");
        Press(game, KeyCode.LeftArrow);
        Assert.True(prompt.userReview.IsFocused);
        Press(game, KeyCode.Return);
        Assert.Equal("Submit", Nav(game).Focused?.Name);
        Assert.Equal("The Ghat line's banking engine should couple on its own", prompt.userReview.Text);
        game.PressKey(KeyCode.Return);
        game.Run(IARManager.PostDelaySeconds + 0.1f);
        Assert.True(game.RunUntil(() => prompt.status!.GameObject.ActiveSelf, 12f), "the post did not end");
        Assert.Equal(IARManager.ThanksHeading, prompt.heading!.Value);

        var reviews = await Admin("reviews");
        Assert.Contains("**...  version 1.3.0", reviews);
        Assert.Contains("    The Ghat line's banking engine should couple on its own", reviews);
        Assert.Equal((0, 3), (PlayerPrefs.GetInt(IARManager.ReviewSessionKey), PlayerPrefs.GetInt(IARManager.MinimumSessionKey)));

        // The campaign put away, the home screen is the player's again.
        game.Run(IARManager.ResultSlideSeconds);
        CampaignScreen.closeCampaign();
        game.Run(0.7f);
        Assert.True(Reachable(game, "QuickPlayTile"));
    }

    [Fact]
    public async Task A_newer_version_set_by_the_publisher_brings_up_the_notice_on_the_home_screen_over_every_other_popup()
    {
        await Admin("version", "set", "1.4.0", "--size", "42", "--url", "https://store.example/mainline");
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        using var game = Launch(pub.BaseUrl);

        var notice = EngineObject.FindObjectOfType<AUSManager>()!;
        Assert.True(notice.AUS_BackgroundHolder!.ActiveSelf);
        Assert.Equal("Download size: 42 MB", notice.AUS_DownloadSize!.Value);
        Assert.True(CampaignScreen.inAppMessagingObject!.ActiveSelf);
        Assert.False(Reachable(game, "PrimaryButton"));
        Press(game, KeyCode.Tab);
        Assert.Equal("UpdateNow", Nav(game).Focused?.Name);
        Press(game, KeyCode.Escape);
        Assert.False(notice.AUS_BackgroundHolder!.ActiveSelf);
        Assert.Empty(PlatformState.Of(game.Context).OpenedUrls);
        Assert.Equal("PrimaryButton", Nav(game).Focused?.Name);

        // The installed version again: no notice at the next start.
        await Admin("version", "set", "1.3.0", "--size", "40", "--url", "https://store.example/mainline");
        NextStart(game);
        Assert.False(EngineObject.FindObjectOfType<AUSManager>()!.AUS_BackgroundHolder!.ActiveSelf);
    }

    [Fact]
    public async Task A_service_that_has_gone_leaves_the_home_screen_without_popups_and_in_the_players_hands()
    {
        Uri gone;
        await using (var pub = await EmbeddedPublisher.StartAsync(_dir.Path)) gone = pub.BaseUrl;
        using var game = Launch(gone);

        Assert.False(CampaignScreen.inAppMessagingObject!.ActiveSelf);
        Assert.False(EngineObject.FindObjectOfType<AUSManager>()!.AUS_BackgroundHolder!.ActiveSelf);
        // The app-open ad's own notice that it may not show is the only error.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level == LogLevel.Error && !e.Message.StartsWith("Cant show App open", StringComparison.Ordinal));
        Press(game, KeyCode.Return);
        Assert.Equal("QuickPlayTile", Nav(game).Focused?.Name);
        game.Click(game.FindWidget<Button>("MenuCanvas/Screens/Home/Tiles/RoutesTile"));
        game.Run(0.7f);
        Assert.Equal(MenuScene.IndexOf(RoutesScreen.Key), BackButton.instance!.currentScreenIndex);
    }
}
