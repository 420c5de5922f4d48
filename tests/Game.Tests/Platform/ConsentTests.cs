/*
 * Launches the game without prior consent and follows what that holds back: the home screen, the
 * ad network's consent flag and the analytics queue. A stub service records each request, and
 * SentBatches turns the recorded analytics posts into batch ids and events. Tests that launch
 * twice reuse one data folder, so whatever the first game stored decides what the second one does.
 * Two separate answers are involved, the game's own panel and the regional consent form, and
 * analytics leave only when neither stands in the way.
 */
using System.Net;
using System.Text.Json;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Game.Tests.Menu;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Platform;

/// <summary>The consent panel before the home screen, the consent-message form where the region needs one, and analytics held until consent.</summary>
public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// Shared by the launches within one test, which is how consent, form answers and unsent events
    /// carry over.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mainline-consent-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Outlives the hosts, so its request list spans both launches of a test.
    /// </summary>
    private readonly ServiceFixture _service = new ServiceFixture()
        .Switchboard("{\"BannerState\":1,\"AppOpenState\":1,\"appOpenAdSessionLimit\":1,\"AdWaitTime\":5}")
        .Answer("/analytics/events", HttpStatusCode.OK, "{\"accepted\":1,\"duplicate\":false}");

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// A null region stands for a machine where none is given, and no form is required there.
    /// </summary>
    private HeadlessHost Launch(string? region = null) =>
        Player.Launch(consented: false, dataDirectory: _data, http: _service, launch: new GameLaunch { ServiceBaseUrl = ServiceFixture.Base, ConsentRegion = region });

    private static GdprCompliance Gdpr => GdprCompliance.instance ?? throw new InvalidOperationException("no consent component");

    /// <summary>
    /// The scene name alone is not enough: the consent component must exist too, as the tests use
    /// Gdpr straight afterwards.
    /// </summary>
    private static void WaitForMenu(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => GdprCompliance.instance is not null && SceneManager.GetActiveScene().Name == MenuScene.SceneName, 15f));

    /// <summary>
    /// Reads the recorded requests afresh at each call, including tries that failed while the
    /// service was down. An event sent without parameters gets an empty dictionary.
    /// </summary>
    private IEnumerable<(string Batch, List<(string Name, Dictionary<string, string> Parameters)> Events)> SentBatches() =>
        _service.To("/analytics/events").Select(r =>
        {
            using var doc = JsonDocument.Parse(r.Body);
            // The inner ToList matters: the document is disposed on return, and a lazy query would
            // then read from a disposed one.
            var events = doc.RootElement.GetProperty("events").EnumerateArray().Select(e => (
                e.GetProperty("name").GetString()!,
                e.TryGetProperty("parameters", out var p) ? p.EnumerateObject().ToDictionary(x => x.Name, x => x.Value.GetString()!) : new Dictionary<string, string>())).ToList();
            return (doc.RootElement.GetProperty("batch").GetString()!, events);
        }).ToList();

    [Fact]
    public void The_first_launch_asks_once_and_a_later_launch_goes_straight_to_the_home_screen()
    {
        using (var host = Launch())
        {
            WaitForMenu(host);
            host.Run(0.6f);
            Assert.True(Gdpr.gdpr!.ActiveSelf);
            Assert.False(Gdpr.homeScreen!.ActiveSelf);
            Assert.False(Gdpr.header!.ActiveSelf);
            // Null means not yet asked, as distinct from a refusal.
            Assert.Null(AdNetworkState.Of(host.Context).Consent);

            host.Click(Gdpr.gdpr.Transform.Find("Card/Body/Accept")!.GetComponent<Button>()!);
            // Stored and on disk at once, before the panel has even closed.
            Assert.Contains("\"Consent\"", File.ReadAllText(Path.Combine(_data, PreferenceStore.FileName)));
            Assert.True(AdNetworkState.Of(host.Context).Consent);
            host.Run(0.5f);
            Assert.False(Gdpr.gdpr.ActiveSelf);
            Assert.True(Gdpr.homeScreen.ActiveSelf && Gdpr.header.ActiveSelf);
            Assert.True(Player.Find("Tiles/QuickPlayTile").IsInteractable());
        }
        using (var again = Launch())
        {
            WaitForMenu(again);
            // Two steps must be enough, since a remembered consent skips the panel instead of
            // closing it.
            again.Step(2);
            Assert.False(Gdpr.gdpr!.ActiveSelf);
            Assert.True(Gdpr.homeScreen!.ActiveSelf && Gdpr.header!.ActiveSelf);
        }
    }

    [Fact]
    public void No_analytics_event_leaves_before_consent_and_every_queued_one_goes_after_it()
    {
        using var host = Launch();
        WaitForMenu(host);
        AnalyticsLog.LogEvent("weather_selected", "preset", "Rain");
        AnalyticsLog.LogEvent("Missions", "Mission", "Shunting");
        // The service would answer OK all this time, so only the missing consent can be keeping
        // the two events back.
        host.Run(40f);
        Assert.Empty(_service.To("/analytics/events"));
        Assert.Equal(2, Analytics.Client.WaitingCount);

        Gdpr.AcceptGdpr();
        Assert.True(host.RunUntil(() => _service.To("/analytics/events").Any(), 3f), "the queue goes once the player agreed");
        host.Run(1f);
        // Both events travel in one batch, in the order they were logged.
        var batch = Assert.Single(SentBatches());
        Assert.Equal(new[] { ("weather_selected", "preset", "Rain"), ("Missions", "Mission", "Shunting") },
            batch.Events.Select(e => (e.Name, e.Parameters.Single().Key, e.Parameters.Single().Value)));
        Assert.Equal(0, Analytics.Client.WaitingCount);
    }

    [Fact]
    public void Events_kept_while_the_service_cannot_be_reached_are_sent_at_a_later_launch_as_the_same_batch()
    {
        _service.Down = true;
        // Unlike Launch, this does not pass consented as false, so the unreachable service is all
        // that stops the events.
        using (var host = Player.Launch(dataDirectory: _data, http: _service, launch: new GameLaunch { ServiceBaseUrl = ServiceFixture.Base }))
        {
            WaitForMenu(host);
            for (int i = 0; i < 3; i++) AnalyticsLog.LogEvent("coach_Purchased", "coach_Purchasedata", "Coach " + i);
            host.Run(30f);
            Assert.True(SentBatches().Count() >= 2, "tried again while it could not reach the service");
            // A retry keeps its batch id, which lets the service recognise a batch it has already
            // accepted.
            Assert.Single(SentBatches().Select(b => b.Batch).Distinct());
            // The queue must be on disk before the host closes, or the next launch would have
            // nothing to send.
            Assert.True(Analytics.Client.FlushToDisk(TimeSpan.FromSeconds(5)));
        }
        string batchId = SentBatches().First().Batch;
        _service.Down = false;
        int before = _service.Requests.Count;
        using (var later = Player.Launch(dataDirectory: _data, http: _service, launch: new GameLaunch { ServiceBaseUrl = ServiceFixture.Base }))
        {
            WaitForMenu(later);
            Assert.True(later.RunUntil(() => Analytics.Client.WaitingCount == 0 && Analytics.Client.SentBatches == 1, 10f));
        }
        // The last request is the one that got through; the earlier ones are the first launch's
        // failed tries.
        var resent = SentBatches().Last();
        Assert.Equal(batchId, resent.Batch);
        Assert.Equal(new[] { "Coach 0", "Coach 1", "Coach 2" }, resent.Events.Select(e => e.Parameters["coach_Purchasedata"]));
        Assert.True(_service.Requests.Count > before);
    }

    /// <summary>
    /// The lower-case "gb" shows that the letter case of the region does not matter.
    /// </summary>
    [Theory]
    [InlineData("DE", true)]
    [InlineData("gb", true)]
    [InlineData("US", false)]
    [InlineData(null, false)]
    public void The_consent_form_is_shown_only_where_the_region_needs_it(string? region, bool required)
    {
        using var host = Launch(region);
        WaitForMenu(host);
        host.Run(1f);
        Assert.Equal(required, ConsentForm.Showing is not null);
        Assert.Equal(required ? ConsentStatus.Required : ConsentStatus.NotRequired, ConsentInformation.ConsentStatus);
    }

    [Fact]
    public void A_form_closed_without_an_answer_comes_back_at_once_and_an_answer_is_remembered_at_the_next_launch()
    {
        using (var host = Launch("FR"))
        {
            WaitForMenu(host);
            Assert.True(host.RunUntil(() => ConsentForm.Showing is not null, 2f));
            // Kept to tell a new form from the old one, since Showing could be non-null for
            // either.
            var first = ConsentForm.Showing;
            host.PressKey(KeyCode.Escape);
            Assert.True(host.RunUntil(() => ConsentForm.Showing is not null && ConsentForm.Showing != first, 1f), "the form is back");
            Assert.Equal(ConsentStatus.Required, ConsentInformation.ConsentStatus);

            // The game's own panel is accepted here, so from now on only the form's answer can
            // hold analytics back.
            Gdpr.AcceptGdpr();
            host.Click(ConsentForm.Showing!.View!.DoNotConsentButton);
            host.Run(1f);
            Assert.Null(ConsentForm.Showing);
            Assert.Equal((ConsentStatus.Obtained, ConsentChoice.DoNotConsent), (ConsentInformation.ConsentStatus, ConsentInformation.Choice));
            // The game's panel is accepted, but the form said no: analytics stay on this machine.
            AnalyticsLog.LogEvent("weather_selected", "preset", "Fog");
            host.Run(15f);
            Assert.Empty(_service.To("/analytics/events"));
        }
        // Same region and folder: without the stored answer the form would be required again.
        using (var again = Launch("FR"))
        {
            WaitForMenu(again);
            again.Run(1f);
            Assert.Null(ConsentForm.Showing);
            Assert.Equal(ConsentStatus.Obtained, ConsentInformation.ConsentStatus);
        }
    }

    [Fact]
    public void The_home_screen_starts_its_camera_drift_there_and_back_and_its_music_behind_the_consent_panel()
    {
        using var host = Launch();
        WaitForMenu(host);
        var rig = Gdpr.cameraTransform!;
        float d = Gdpr.moveDistanceZ, leg = Gdpr.animationDuration;
        // With a distance of zero the position checks below would pass for a camera that never
        // moves.
        Assert.NotEqual(0f, d);
        host.Step();
        float z0 = rig.Position.Z;
        Assert.True(AudioManager.instance!.background!.IsPlaying, "the music plays while the panel waits");
        // One leg runs from z0 to z0 + d and the next one back. The checks fall at half a leg, one
        // leg and two legs, so d/2, d and 0 are expected, each within 0.5.
        host.Run(leg / 2);
        Assert.Equal(z0 + d / 2, rig.Position.Z, 0.5f);
        host.Run(leg / 2);
        Assert.Equal(z0 + d, rig.Position.Z, 0.5f);
        host.Run(leg);
        Assert.Equal(z0, rig.Position.Z, 0.5f);
        Assert.True(Gdpr.gdpr!.ActiveSelf, "still waiting for the player");
    }
}
