/*
 * Tests the analytics client from logged event to delivered batch, including the files that hold
 * unsent events between sessions. Files are planted with Keep before Start creates the host on the
 * same data folder; Start then points the client at the fake service and switches on collection
 * and consent. Tests log events, step frames until the expected state appears, and read back the
 * requests the service recorded. Disk and network work runs beside the frame loop, so StepUntil is
 * used wherever a result depends on them.
 */
using System.Net;
using System.Text.Json;
using Mainline.Engine;
using Mainline.Sdks;

namespace Mainline.Game.Tests.Platform;

/// <summary>The analytics client's queue on disk and its sending, against answers good, refused and missing.</summary>
public sealed class AnalyticsQueueTests : IDisposable
{
    private const string KeptBatch = "keptbatch-0001";

    /// <summary>
    /// A fresh GUID gives each test its own folder, as xUnit creates a new instance of the class
    /// per test, so queues cannot leak from one test to another.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mainline-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly ServiceFixture _service = new();
    private HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes first so that the client has stopped using the folder before it is
        // deleted. A folder that was never created also raises an IOException, which is ignored.
        _host?.Dispose();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private string Folder => Path.Combine(_data, AnalyticsClient.FolderName);

    /// <summary>
    /// Has to be called before Start, so that the file is already there when the client reads its
    /// kept queue.
    /// </summary>
    private void Keep(string file, string text)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Path.Combine(Folder, file), text);
    }

    private AnalyticsClient Start()
    {
        _host = new HeadlessHost(new HeadlessOptions { DataDirectory = _data, HttpHandler = _service });
        var client = AnalyticsClient.Of(_host.Context);
        client.Endpoint = new Uri(ServiceFixture.Base, "analytics/events");
        client.SetCollectionEnabled(true);
        client.SetConsent(true);
        return client;
    }

    /// <summary>
    /// Frames until <paramref name="done"/>, also waiting in real time: the kept queue is read, and the service
    /// answers, off the frame loop, so simulated seconds alone can run out before a busy machine has answered.
    /// </summary>
    private bool StepUntil(Func<bool> done, float seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        float simulated = 0;
        while (!done())
        {
            // Gives up only when both budgets are spent. For 5 s that means about 300 steps and
            // also ten seconds of real time, so a slow machine gets extra frames, and simulated
            // time may then exceed the figure asked for.
            if (simulated >= seconds && DateTime.UtcNow > deadline) return false;
            _host!.Step();
            simulated += 1f / 60f;
            if (simulated >= seconds) Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// Parsed anew on every access and copied into a list, so a result is a snapshot of the
    /// requests so far. Names are turned into an array before the document is disposed, as its
    /// elements cannot be read afterwards.
    /// </summary>
    private IEnumerable<(string Batch, string[] Names)> Sent => _service.To("/analytics/events").Select(r =>
    {
        using var doc = JsonDocument.Parse(r.Body);
        return (doc.RootElement.GetProperty("batch").GetString()!,
            doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToArray());
    }).ToList();

    /// <summary>
    /// The damage differs by row: no batch id, events that are not an array, a name that is a
    /// number, an id that does not match the file name, JSON cut short, a queue that is not an
    /// array, and an event without a name.
    /// </summary>
    [Theory]
    [InlineData("batch-damaged01.json", "{\"events\":[{\"name\":\"lost\"}]}")]
    [InlineData("batch-damaged01.json", "{\"batch\":\"damaged01\",\"events\":{\"name\":\"lost\"}}")]
    [InlineData("batch-damaged01.json", "{\"batch\":\"damaged01\",\"events\":[{\"name\":5}]}")]
    [InlineData("batch-damaged01.json", "{\"batch\":\"other-id-9\",\"events\":[]}")]
    [InlineData("batch-damaged01.json", "[1,2")]
    [InlineData("queue.json", "{\"name\":\"lost\"}")]
    [InlineData("queue.json", "[{\"parameters\":{\"a\":\"b\"}}]")]
    public void A_damaged_file_in_the_queue_is_put_aside_and_everything_else_kept_is_still_sent(string file, string damaged)
    {
        _service.Answer("/analytics/events", HttpStatusCode.OK, "{\"accepted\":1,\"duplicate\":false}");
        Keep("batch-" + KeptBatch + ".json", "{\"batch\":\"" + KeptBatch + "\",\"events\":[{\"name\":\"weather_selected\",\"parameters\":{\"preset\":\"Rain\"}}]}");
        Keep(file, damaged);
        var client = Start();
        Assert.True(StepUntil(() => client.SentBatches == 1 && client.WaitingCount == 0, 5f), "the kept batch was not sent");
        var sent = Assert.Single(Sent);
        Assert.Equal(KeptBatch, sent.Batch);
        Assert.Equal(new[] { "weather_selected" }, sent.Names);
        Assert.Contains(_host!.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Analytics: " + file + " could not be read"));
        // Waits for pending disk work, so that the file check below does not run ahead of the
        // client moving the damaged file.
        Assert.True(client.FlushToDisk(TimeSpan.FromSeconds(5)));
        Assert.False(File.Exists(Path.Combine(Folder, file)));

        // The next events of this session go as usual.
        client.LogEvent("Missions", new[] { new AnalyticsParameter("Mission", "Shunting") });
        Assert.True(StepUntil(() => client.SentBatches == 2, AnalyticsClient.FlushSeconds + 1));
    }

    /// <summary>
    /// Call 1 answers 400, which drops the batch for good. Calls 2 and 3 answer 503, which keeps
    /// the batch for another try, and call 4 accepts it, so four requests carry only two different
    /// batches.
    /// </summary>
    [Fact]
    public void A_batch_the_service_refuses_is_dropped_and_one_it_could_not_take_is_sent_again_later_as_the_same_batch()
    {
        int calls = 0;
        _service.Answer("/analytics/events", _ => ++calls switch
        {
            1 => new HttpResponseMessage(HttpStatusCode.BadRequest) { Content = new StringContent("events[0].name: not a name") },
            2 or 3 => new HttpResponseMessage(HttpStatusCode.ServiceUnavailable) { Content = new StringContent("busy") },
            _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("{\"accepted\":1,\"duplicate\":false}") },
        });
        var client = Start();
        client.LogEvent("refused_one", Array.Empty<AnalyticsParameter>());
        Assert.True(StepUntil(() => calls == 1, 3f));
        // The refusal is read back on the frame loop once the exchange has ended.
        Assert.True(StepUntil(() => WebState.Of(_host!.Context).InFlightCount == 0, 0.1f));
        _host!.Step(2);
        Assert.Equal(0, client.WaitingCount);
        // An empty queue alone could mean delivery; the sent count of 0 shows the batch was
        // dropped.
        Assert.Equal(0, client.SentBatches);

        client.LogEvent("kept_one", Array.Empty<AnalyticsParameter>());
        Assert.True(StepUntil(() => calls == 2, AnalyticsClient.FlushSeconds + 1));
        // Waits longer after each failure, never hammering the service.
        _host.Run(AnalyticsClient.FirstRetrySeconds - 0.5f);
        Assert.Equal(2, calls);
        Assert.True(StepUntil(() => calls == 3, 1f));
        // The second wait is twice the first: half a second before that time has passed there must
        // still be no fourth call.
        _host.Run(2 * AnalyticsClient.FirstRetrySeconds - 0.5f);
        Assert.Equal(3, calls);
        Assert.True(StepUntil(() => client.SentBatches == 1, 2f));
        Assert.Equal(0, client.WaitingCount);
        var batches = Sent.ToList();
        Assert.Equal(4, batches.Count);
        // The three tries after the refused batch share one id, which lets a service recognise a
        // batch it has already taken.
        Assert.Single(batches.Skip(1).Select(b => b.Batch).Distinct());
        Assert.NotEqual(batches[0].Batch, batches[1].Batch);
    }

    [Fact]
    public void Events_logged_without_consent_wait_and_nothing_leaves_until_it_is_given()
    {
        _service.Answer("/analytics/events", HttpStatusCode.OK, "{\"accepted\":1,\"duplicate\":false}");
        var client = Start();
        // Start gives consent, so it is withdrawn before anything is logged.
        client.SetConsent(false);
        for (int i = 0; i < 3; i++) client.LogEvent("garage_opened", Array.Empty<AnalyticsParameter>());
        // Three flush intervals pass, so the empty request list comes from the missing consent and
        // not from too short a wait.
        _host!.Run(3 * AnalyticsClient.FlushSeconds);
        Assert.Empty(_service.Requests);
        Assert.True(client.FlushToDisk(TimeSpan.FromSeconds(5)));
        Assert.True(File.Exists(Path.Combine(Folder, AnalyticsClient.QueueFileName)), "kept on disk while waiting");

        client.SetConsent(true);
        Assert.True(StepUntil(() => client.SentBatches == 1, 2f));
        // The events held back travel together in one batch, in a single request.
        Assert.Equal(new[] { "garage_opened", "garage_opened", "garage_opened" }, Assert.Single(Sent).Names);
    }

    [Fact]
    public void Without_a_network_nothing_is_tried_and_the_queue_goes_soon_after_the_network_is_back()
    {
        _service.Answer("/analytics/events", HttpStatusCode.OK, "{\"accepted\":1,\"duplicate\":false}");
        var client = Start();
        var platform = PlatformState.Of(_host!.Context);
        platform.ReachabilityOverride = NetworkReachability.NotReachable;
        client.LogEvent("quick_play", Array.Empty<AnalyticsParameter>());
        _host.Run(3 * AnalyticsClient.FlushSeconds);
        Assert.Empty(_service.Requests);

        platform.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The client looks at the network again at intervals instead of at once, so the time
        // allowed is one recheck interval plus a small margin.
        Assert.True(StepUntil(() => client.SentBatches == 1, AnalyticsClient.NoNetworkRecheckSeconds + 0.5f));
        Assert.Single(_service.Requests);
    }
}
