/*
 * Runs the game's ad switchboard fetch in a headless host against a real service on loopback and
 * checks the six numbers it ends with. A test first prepares the temporary data folder, with admin
 * commands or by starting and stopping a service on it, then passes a launch to FetchInGame, which
 * loads a one-object scene and waits for the fetch to end.
 */
using Mainline.Engine;
using Mainline.Game;

namespace Mainline.PublisherService.Tests;

/// <summary>The game's switchboard fetching from the service over loopback, as a launch does.</summary>
[Collection(GameCollection.Name)]
public sealed class GameAgainstServiceTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static int[] FetchInGame(GameLaunch launch)
    {
        using var host = new HeadlessHost();
        host.AddScene("Start", _ => new GameObject("AdsConfig").AddComponent<AdsConfig>(c =>
        {
            c.adsEndPoint = AdsConfig.EndPointFor(launch.ServiceBaseUrl);
            // -1 stands for "no answer yet": success and fallback both replace it (3 and 5 in
            // these tests), so the wait below ends either way.
            c.Net_AdWaitTime = -1;
        }));
        host.LoadScene("Start");
        Assert.True(host.RunUntil(() => AdsConfig.Instance!.Net_AdWaitTime != -1, 5f), "the fetch did not end");
        var c = AdsConfig.Instance!;
        return new[] { c.NetBannerState, c.NetMRECState, c.NetM_Rect_Loading_State, c.NetAppopenState, c.NetAppOpenAdSessionLimit, c.Net_AdWaitTime };
    }

    [Fact]
    public async Task The_game_reads_the_switchboard_an_operator_edited()
    {
        // The first run opens the store and closes it again, so the command edits existing data
        // that the second start must keep.
        await using (await EmbeddedPublisher.StartAsync(_dir.Path)) { }
        Assert.Equal(0, await PublisherHost.RunAsync(new[] { "ads", "set", "BannerState=0", "AdWaitTime=3", "--data", _dir.Path }, TextWriter.Null, TextWriter.Null));

        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        // Banner 0 and wait 3 are the edits; the limit of 2 is the service's own, as a fallback
        // would give 1.
        Assert.Equal(new[] { 0, 1, 1, 1, 2, 3 }, FetchInGame(new GameLaunch { ServiceBaseUrl = pub.BaseUrl }));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"BannerState\": 0,")]
    [InlineData("<html>maintenance</html>")]
    public async Task A_broken_or_empty_record_falls_back_to_all_on_and_five_seconds(string body)
    {
        Assert.Equal(0, await PublisherHost.RunAsync(new[] { "ads", "import", _dir.File("r.txt", body), "--raw", "--data", _dir.Path }, TextWriter.Null, TextWriter.Null));
        await using var pub = await EmbeddedPublisher.StartAsync(_dir.Path);
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 5 }, FetchInGame(new GameLaunch { ServiceBaseUrl = pub.BaseUrl }));
    }

    [Fact]
    public async Task A_stopped_service_and_an_offline_launch_fall_back_alike()
    {
        Uri gone;
        // The service is disposed as this statement ends, leaving an address where it no longer
        // answers.
        await using (var pub = await EmbeddedPublisher.StartAsync(_dir.Path)) gone = pub.BaseUrl;

        Assert.Equal(new[] { 1, 1, 1, 1, 1, 5 }, FetchInGame(new GameLaunch { ServiceBaseUrl = gone }));
        Assert.Equal(new[] { 1, 1, 1, 1, 1, 5 }, FetchInGame(new GameLaunch()));
    }
}
