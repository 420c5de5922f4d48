/*
 * Drives the game's home scene and the publisher service in one process and checks that each sees
 * what the other did. The shared ground is one temporary data folder: the embedded service opens
 * it, and the admin commands are run against the same path, so an edit reaches the game through
 * the service. A test builds a headless game, starts the service, loads the home scene through
 * StartHome and then inspects or clicks the scene's objects. The service address and review key
 * are static settings on PublisherWebService, so they have to be set before the action that uses
 * them.
 */
using Mainline.Engine;

namespace Mainline.PublisherService.Tests;

/// <summary>
/// The home screen's campaign, review prompt and update notice against the embedded service over loopback,
/// with the publisher working the admin commands in between.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class HomeServicesAgainstServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs the command in-process with this test's folder appended as --data, so a command line
    /// given here must not name a folder itself. A non-zero exit code fails the test with the
    /// captured error text, so callers can treat the returned output as that of a successful
    /// command.
    /// </summary>
    private async Task<string> Admin(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = await PublisherHost.RunAsync(args.Concat(new[] { "--data", _dir.Path }).ToArray(), output, errors);
        Assert.True(code == 0, $"admin {string.Join(' ', args)} failed: {errors}");
        return output.ToString();
    }

    /// <summary>
    /// The installed version is pinned to 1.3.0 here: the review test reads it back, and the
    /// version test raises it to 1.4.0 or matches it. The default size is landscape; swapped sides
    /// give the portrait layout.
    /// </summary>
    private static HeadlessHost Game(int width = 1920, int height = 1080)
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        host.AddScene("Home", _ =>
        {
            AudioManager.Create();
            HomeServices.Build();
        });
        Application.Version = "1.3.0";
        return host;
    }

    /// <summary>One start of the home screen against the service, until every request has ended.</summary>
    private static void StartHome(HeadlessHost host, Uri service)
    {
        // Set before the scene loads, so that requests made by the scene go to the service of this
        // test.
        PublisherWebService.BaseUrl = service;
        host.LoadScene("Home");
        // Lets the scene get its requests under way. Without it, an in-flight count of zero could
        // mean that nothing has been sent yet, and the wait below would end too soon.
        host.Run(0.5f);
        Assert.True(host.RunUntil(() => WebState.Of(host.Context).InFlightCount == 0, 10f), "a request did not end");
        // More game time after the last answer, so the scene can act on it before a test inspects
        // the screen.
        host.Run(0.6f);
    }

    /// <summary>
    /// Searched for on each access, because every StartHome loads the scene again and a reference
    /// kept from an earlier load may be out of date.
    /// </summary>
    private static InAppMessageUiManager CampaignScreen => EngineObject.FindObjectOfType<InAppMessageUiManager>()!;

    [Fact]
    public async Task A_campaign_added_with_the_admin_command_shows_at_the_next_start_and_each_showing_is_counted()
    {
        using var game = Game();
        // The service is stopped at the end of this block, before the campaign is added. What the
        // second service knows must therefore come from the folder.
        await using (var pub = await EmbeddedPublisher.StartAsync(_dir.Path))
        {
            StartHome(game, pub.BaseUrl);
            Assert.True(CampaignScreen.inAppMessagingObject!.ActiveSelf);
            Assert.Equal("WelcomeAboard", CampaignScreen.GetCampaign!.CampaignName);
        }

        var image = Path.Combine(_dir.Path, "spring.png");
        // The 300 by 100 size is what the banner texture is compared with further down, which
        // shows that this very image arrived.
        File.WriteAllBytes(image, PngCodec.Encode(300, 100, Enumerable.Repeat(new Color32(40, 160, 90, 255), 300 * 100).ToArray()));
        await Admin("campaign", "add", "SpringTimetable", "--image", image, "--action", "EXTERNAL URL", "--url", "https://mainline.example/spring",
            "--button-text", "See the timetable", "--button-color", "#FF0000");

        await using var again = await EmbeddedPublisher.StartAsync(_dir.Path);
        StartHome(game, again.BaseUrl);
        var screen = CampaignScreen;
        Assert.True(screen.inAppMessagingObject!.ActiveSelf);
        Assert.Equal("SpringTimetable", screen.GetCampaign!.CampaignName);
        Assert.Equal((300, 100), (screen.bannner!.Texture!.Width, screen.bannner.Texture.Height));
        Assert.Equal("See the timetable", screen.PrimaryButtonText!.Value);
        Assert.Equal(new Color32(255, 0, 0, 255), screen.primaryButtonColor!.Color.ToColor32());
        var cache = Path.Combine(game.Context.DataDirectory, "InAppMessaging");
        // The comparison is with the whole folder content: the new campaign's image is the only
        // file there, although the same game showed WelcomeAboard earlier.
        Assert.Equal(new[] { "SpringTimetable.png" }, Directory.GetFiles(cache).Select(Path.GetFileName).ToArray());

        // This second start also brings the review prompt, over the campaign: the player puts it off first.
        game.Click("ReviewCanvas/ReviewPopup/Box/Panel/Body/Buttons/NotNow");
        game.Click(screen.primaryButton!);
        Assert.Equal(new[] { "https://mainline.example/spring" }, PlatformState.Of(game.Context).OpenedUrls);

        // A second showing, this time from the cache.
        StartHome(game, again.BaseUrl);
        Assert.True(game.Log.Contains("Campaign data fetched from user device"));
        // Spring was shown by the second and third starts, hence 2, so a showing from the cache
        // counts as well. WelcomeAboard was shown by the first start only, hence 1.
        Assert.Contains("SpringTimetable (#2): 2 impressions", await Admin("campaign", "impressions", "SpringTimetable"));
        Assert.Contains("WelcomeAboard (#1): 1 impressions", await Admin("campaign", "impressions", "WelcomeAboard"));
    }

    [Fact]
    public async Task A_review_posted_from_the_game_is_read_back_with_the_admin_command_and_a_wrong_key_is_refused()
    {
        // Game and service each declare their own default key. If the two drifted apart, the first
        // post below would be refused.
        Assert.Equal(PublisherSettings.DefaultReviewKey, PublisherWebService.DefaultReviewKey);
        using var game = Game();
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        // Has to be in place before Post starts the home scene, as Post asserts that the prompt is
        // showing.
        PlayerPrefs.SetInt("ReviewSession", 1);

        // Plays one whole review, from a fresh start of the home scene to the heading shown after
        // the post. It returns that heading instead of judging it, so the same steps serve the
        // accepted and the refused post.
        string Post(string text)
        {
            StartHome(game, pub.BaseUrl);
            var prompt = EngineObject.FindObjectOfType<IARManager>()!;
            Assert.True(prompt.IARObject!.ActiveSelf);
            game.Click("ReviewCanvas/ReviewPopup/Box/Panel/Body/Rating/Stars/Star2");
            game.Run(0.5f);
            game.Click(prompt.userReview!);
            game.TypeText(text);
            game.Click(prompt.reviewOnStore!);
            // The post is held back for PostDelaySeconds, so game time has to pass that point
            // before the wait for the outcome begins.
            game.Run(IARManager.PostDelaySeconds + 0.1f);
            Assert.True(game.RunUntil(() => prompt.status!.GameObject.ActiveSelf, 10f), "the post did not end");
            return prompt.heading!.Value;
        }

        Assert.Equal(IARManager.ThanksHeading, Post("Signals on the Ghat line come too late"));
        var reviews = await Admin("reviews");
        // Star2 was clicked, so the listing shows two of five stars, next to the version set by
        // Game.
        Assert.Contains("**...  version 1.3.0", reviews);
        Assert.Contains("    Signals on the Ghat line come too late", reviews);

        PlayerPrefs.SetInt("ReviewSession", 3);
        // Changed on the game's side only; the running service still expects its default key.
        PublisherWebService.ReviewKey = "not-the-key-of-this-build-0000000000";
        Assert.Equal(IARManager.FailedHeading, Post("Sent with the wrong key"));
        Assert.DoesNotContain("wrong key", await Admin("reviews"));
    }

    [Fact]
    public async Task The_current_version_set_by_the_publisher_raises_both_notices_and_the_installed_one_none()
    {
        await Admin("version", "set", "1.4.0", "--size", "42", "--url", "https://store.example/mainline");
        await using (var pub = await EmbeddedPublisher.StartAsync(_dir.Path))
        {
            // The landscape game is disposed before the portrait one is made, since the lookups by
            // type below do not say which game they mean.
            using (var landscape = Game())
            {
                StartHome(landscape, pub.BaseUrl);
                var notice = EngineObject.FindObjectOfType<AUSManager>()!;
                Assert.True(notice.AUS_BackgroundHolder!.ActiveSelf);
                Assert.Equal("Download size: 42 MB", notice.AUS_DownloadSize!.Value);
            }
            using var portrait = Game(1080, 1920);
            StartHome(portrait, pub.BaseUrl);
            // The portrait layout has its own notice type, so the search is for AUSPortrait here
            // and AUSManager in landscape.
            var tall = EngineObject.FindObjectOfType<AUSPortrait>()!;
            Assert.True(tall.AUS_BackgroundHolder!.ActiveSelf);
            portrait.Click(tall.AUS_UpdateNow!);
            Assert.Equal(new[] { "https://store.example/mainline" }, PlatformState.Of(portrait.Context).OpenedUrls);
        }

        // Now the published version equals the installed 1.3.0, so the notice must exist in the
        // scene but stay hidden.
        await Admin("version", "set", "1.3.0", "--size", "40", "--url", "https://store.example/mainline");
        await using var same = await EmbeddedPublisher.StartAsync(_dir.Path);
        using var current = Game();
        StartHome(current, same.BaseUrl);
        Assert.False(EngineObject.FindObjectOfType<AUSManager>()!.AUS_BackgroundHolder!.ActiveSelf);
    }
}
