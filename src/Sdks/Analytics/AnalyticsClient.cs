using System.Text;
using System.Text.Json;
using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>What the dependency check found: only <see cref="Available"/> lets collection start.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableOther }

/// <summary>One named text value of an event.</summary>
public readonly record struct AnalyticsParameter(string Name, string Value);

/// <summary>An event as it is queued and sent.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<AnalyticsParameter> Parameters);

/// <summary>
/// Static front of the analytics client, as the game calls a phone analytics SDK: a dependency check,
/// the collection switch, consent, and events with named text parameters.
/// </summary>
public static class Analytics
{
    public static AnalyticsClient Client => AnalyticsClient.Of(EngineContext.Current);

    /// <summary>Checks that the client can keep its queue; the answer comes on the main thread.</summary>
    public static void CheckAndFixDependencies(Action<DependencyStatus> onChecked) => Client.CheckAndFixDependencies(onChecked);

    public static void SetAnalyticsCollectionEnabled(bool enabled) => Client.SetCollectionEnabled(enabled);

    /// <summary>The player's consent: nothing leaves the machine before it is granted.</summary>
    public static void SetConsent(bool granted) => Client.SetConsent(granted);

    public static void LogEvent(string name) => Client.LogEvent(name, Array.Empty<AnalyticsParameter>());

    public static void LogEvent(string name, string parameterName, string parameterValue) =>
        Client.LogEvent(name, new[] { new AnalyticsParameter(parameterName, parameterValue) });

    public static void LogEvent(string name, params AnalyticsParameter[] parameters) => Client.LogEvent(name, parameters);
}

/// <summary>
/// The analytics client of one engine context. Events are queued in memory and mirrored to the data folder
/// ("Analytics"), so a game closed while offline sends them at a later launch. Batches go to the publisher's
/// service only once collection is enabled and the player has consented, and only while the machine has a
/// network; each batch keeps its id until the service has taken it, so a batch sent again is counted once.
/// Disk and network work never runs on the main thread, and nothing here waits on either.
/// </summary>
public sealed class AnalyticsClient : IFrameTicker
{
    public const string FolderName = "Analytics";
    public const string QueueFileName = "queue.json";
    public const string BatchPrefix = "batch-";

    /// <summary>Events older than this in the queue are sent even when the batch is not full.</summary>
    public const float FlushSeconds = 10f;

    public const int EventsPerBatch = 100;

    /// <summary>Well under the service's 256 KiB limit, whatever the events hold.</summary>
    public const int MaxBatchBytes = 128 * 1024;

    /// <summary>Oldest events are dropped past this many kept on the machine (a player who never consents).</summary>
    public const int MaxKeptEvents = 5000;

    public const int RequestTimeoutSeconds = 15;
    public const float FirstRetrySeconds = 5f;
    public const float LastRetrySeconds = 300f;

    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxValueLength = 100;

    private readonly EngineContext _ctx;
    private readonly string _folder;
    private readonly List<AnalyticsEvent> _queue = new();
    private readonly List<Batch> _batches = new();
    private readonly object _diskLock = new();
    private Task _disk = Task.CompletedTask;
    private Task<(List<AnalyticsEvent> Queue, List<Batch> Batches)>? _loading;
    private bool _loaded;
    private bool _queueDirty;
    private float _queueSavedAt = float.NegativeInfinity;
    private float _oldestQueuedAt;
    private float _nextAttemptAt;
    private int _failures;
    private WebRequest? _sending;
    private Batch? _sendingBatch;
    private int _dropped;

    private sealed record Batch(string Id, IReadOnlyList<AnalyticsEvent> Events);

    private AnalyticsClient(EngineContext ctx)
    {
        _ctx = ctx;
        _folder = Path.Combine(ctx.DataDirectory, FolderName);
        string folder = _folder;
        var log = ctx.Log;
        _loading = Task.Run(() => Load(folder, log));
        ctx.AddTicker(FramePhase.EarlyUpdate, this);
    }

    public static AnalyticsClient Of(EngineContext ctx) => ctx.GetState(static c => new AnalyticsClient(c));

    /// <summary>Where batches go: the service's "analytics/events" under its base address; null sends nothing (they wait).</summary>
    public Uri? Endpoint { get; set; }

    /// <summary>Null until the game decides; true sends (with consent); false drops new events.</summary>
    public bool? CollectionEnabled { get; private set; }

    public bool ConsentGranted { get; private set; }

    /// <summary>Events not yet sealed into a batch.</summary>
    public int QueuedCount => _queue.Count;

    /// <summary>Sealed batches waiting for the service.</summary>
    public int PendingBatchCount => _batches.Count;

    /// <summary>Events waiting in all (queue and batches).</summary>
    public int WaitingCount => _queue.Count + _batches.Sum(b => b.Events.Count);

    /// <summary>Batches the service has taken in this process.</summary>
    public int SentBatches { get; private set; }

    public bool IsSending => _sending is not null;

    public static Uri EndpointFor(Uri serviceBaseUrl) => new(serviceBaseUrl, "analytics/events");

    public void CheckAndFixDependencies(Action<DependencyStatus> onChecked)
    {
        ArgumentNullException.ThrowIfNull(onChecked);
        string folder = _folder;
        var ctx = _ctx;
        Task.Run(() =>
        {
            var status = Probe(folder);
            ctx.Post(() => onChecked(status));
        });
    }

    private static DependencyStatus Probe(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            if (FileKinds.Of(folder) != FileKind.Directory) return DependencyStatus.UnavailableInvalid;
            var probe = Path.Combine(folder, ".probe");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailablePermission; }
        catch (IOException) { return DependencyStatus.UnavailableOther; }
    }

    public void SetCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        _nextAttemptAt = 0;
    }

    public void SetConsent(bool granted)
    {
        ConsentGranted = granted;
        _nextAttemptAt = 0;
    }

    /// <summary>Queues an event; a name or parameter that breaks the rules drops it with a warning.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (CollectionEnabled == false) return;
        if (!IsName(name))
        {
            _ctx.Log.Write(LogLevel.Warning, $"Analytics: event name \"{Clip(name)}\" is not 1-{MaxNameLength} letters, digits or _; dropped");
            return;
        }
        var kept = new List<AnalyticsParameter>(Math.Min(parameters?.Count ?? 0, MaxParameters));
        foreach (var p in parameters ?? Array.Empty<AnalyticsParameter>())
        {
            if (!IsName(p.Name))
            {
                _ctx.Log.Write(LogLevel.Warning, $"Analytics: parameter name \"{Clip(p.Name)}\" of {name} is not 1-{MaxNameLength} letters, digits or _; dropped");
                continue;
            }
            int same = kept.FindIndex(k => k.Name == p.Name);
            var value = new AnalyticsParameter(p.Name, CleanValue(p.Value));
            if (same >= 0) kept[same] = value;
            else if (kept.Count < MaxParameters) kept.Add(value);
        }
        if (_queue.Count == 0) _oldestQueuedAt = Now;
        _queue.Add(new AnalyticsEvent(name, kept));
        _queueDirty = true;
        TrimKept();
    }

    /// <summary>Waits (off the frame loop: at shut-down, in tests) until what is queued is on disk.</summary>
    public bool FlushToDisk(TimeSpan timeout)
    {
        if (_queueDirty && _loaded) SaveQueue();
        Task disk;
        lock (_diskLock) disk = _disk;
        try { return disk.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    void IFrameTicker.Tick(EngineContext context)
    {
        if (!_loaded)
        {
            if (_loading is not { IsCompleted: true } loading) return;
            FinishLoading(loading);
        }
        float now = Now;
        if (_queueDirty && now - _queueSavedAt >= 0.5f) SaveQueue();
        if (_sending is not null || !CanSend || now < _nextAttemptAt) return;
        if (_batches.Count == 0)
        {
            if (_queue.Count == 0) return;
            if (_queue.Count < EventsPerBatch && now - _oldestQueuedAt < FlushSeconds && _failures == 0 && SentBatches > 0) return;
        }
        // Asked only when there is something to send: reading the machine's network state is not free.
        if (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            _nextAttemptAt = now + NoNetworkRecheckSeconds;
            return;
        }
        if (_batches.Count == 0) Seal();
        Send(_batches[0]);
    }

    /// <summary>Without a network, how long before the client looks again.</summary>
    public const float NoNetworkRecheckSeconds = 2f;

    private bool CanSend => Endpoint is not null && CollectionEnabled == true && ConsentGranted;

    private float Now => _ctx.Time.UnscaledTime;

    private void FinishLoading(Task<(List<AnalyticsEvent> Queue, List<Batch> Batches)> loading)
    {
        _loaded = true;
        _loading = null;
        if (loading.IsCompletedSuccessfully)
        {
            var (queue, batches) = loading.Result;
            _batches.InsertRange(0, batches);
            _queue.InsertRange(0, queue);
            if (queue.Count > 0) _oldestQueuedAt = Now - FlushSeconds;
            if (queue.Count + batches.Count > 0)
                _ctx.Log.Write(LogLevel.Log, $"Analytics: {queue.Count + batches.Sum(b => b.Events.Count)} events kept from an earlier session");
        }
        TrimKept();
        if (_queue.Count > 0) _queueDirty = true;
    }

    private void Seal()
    {
        int take = 0, bytes = 64;
        while (take < _queue.Count && take < EventsPerBatch)
        {
            int size = SizeOf(_queue[take]);
            if (take > 0 && bytes + size > MaxBatchBytes) break;
            bytes += size;
            take++;
        }
        var batch = new Batch(Guid.NewGuid().ToString("N"), _queue.GetRange(0, take).ToArray());
        _queue.RemoveRange(0, take);
        _batches.Add(batch);
        // The batch file is written before the queue loses its events, so a crash between keeps both or the queue.
        string path = BatchPath(batch.Id);
        byte[] body = Serialize(batch);
        Disk(() => AtomicFile.WriteAllBytes(path, body));
        SaveQueue();
    }

    private void Send(Batch batch)
    {
        var request = WebRequest.Send("POST", Endpoint!.AbsoluteUri, Serialize(batch), "application/json");
        request.TimeoutSeconds = RequestTimeoutSeconds;
        request.MaxBodyBytes = 4096;
        _sending = request;
        _sendingBatch = batch;
        var op = request.SendWebRequest();
        op.Completed += _ => Answered(request, batch);
    }

    private void Answered(WebRequest request, Batch batch)
    {
        _sending = null;
        _sendingBatch = null;
        long code = request.ResponseCode;
        if (request.Result == WebRequestResult.Success || code is 400 or 413)
        {
            if (request.Result != WebRequestResult.Success)
                _ctx.Log.Write(LogLevel.Warning, $"Analytics: the service refused a batch of {batch.Events.Count} events ({code}); dropped");
            else SentBatches++;
            _batches.Remove(batch);
            string path = BatchPath(batch.Id);
            Disk(() => File.Delete(path));
            _failures = 0;
            _nextAttemptAt = 0;
        }
        else
        {
            _failures++;
            float wait = MathF.Min(LastRetrySeconds, FirstRetrySeconds * MathF.Pow(2, Math.Min(_failures - 1, 10)));
            _nextAttemptAt = Now + wait;
            if (_failures == 1) _ctx.Log.Write(LogLevel.Log, $"Analytics: batch not sent ({request.Error}); kept, trying again in {wait:0} s");
        }
        request.Dispose();
    }

    private void TrimKept()
    {
        int over = WaitingCount - MaxKeptEvents;
        if (over <= 0) return;
        int fromQueue = Math.Min(over, _queue.Count);
        _queue.RemoveRange(0, fromQueue);
        _queueDirty = true;
        if (_dropped == 0) _ctx.Log.Write(LogLevel.Warning, $"Analytics: more than {MaxKeptEvents} events waiting; the oldest are dropped");
        _dropped += fromQueue;
    }

    private void SaveQueue()
    {
        _queueDirty = false;
        _queueSavedAt = Now;
        var snapshot = _queue.ToArray();
        string path = Path.Combine(_folder, QueueFileName);
        Disk(() =>
        {
            if (snapshot.Length == 0) File.Delete(path);
            else AtomicFile.WriteAllBytes(path, SerializeEvents(snapshot));
        });
    }

    private string BatchPath(string id) => Path.Combine(_folder, BatchPrefix + id + ".json");

    /// <summary>Runs disk work in order on a worker; a failure is logged and never reaches the game.</summary>
    private void Disk(Action work)
    {
        var log = _ctx.Log;
        lock (_diskLock)
            _disk = _disk.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    log.Write(LogLevel.Warning, "Analytics: the queue could not be written: " + e.Message);
                }
            }, TaskScheduler.Default);
    }

    private static (List<AnalyticsEvent>, List<Batch>) Load(string folder, LogSink log)
    {
        var queue = new List<AnalyticsEvent>();
        var batches = new List<(DateTime When, Batch Batch)>();
        if (!Directory.Exists(folder)) return (queue, new List<Batch>());
        foreach (var path in Directory.EnumerateFiles(folder, "*.json"))
        {
            string file = Path.GetFileName(path);
            try
            {
                if (FileKinds.Of(path) != FileKind.Regular || new FileInfo(path).Length > 4 * MaxBatchBytes) throw new InvalidDataException("not a queue file");
                var bytes = File.ReadAllBytes(path);
                if (file == QueueFileName) queue.AddRange(ParseEvents(bytes));
                else if (file.StartsWith(BatchPrefix, StringComparison.Ordinal))
                {
                    var batch = ParseBatch(bytes);
                    if (file != BatchPrefix + batch.Id + ".json") throw new InvalidDataException("batch id and file name differ");
                    batches.Add((File.GetLastWriteTimeUtc(path), batch));
                }
            }
            // A file of the wrong shape (a missing key, a number where text belongs) is as damaged as one that is not JSON.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or FormatException
                                          or KeyNotFoundException or InvalidOperationException)
            {
                log.Write(LogLevel.Warning, $"Analytics: {file} could not be read ({e.Message}); removed");
                try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return (queue, batches.OrderBy(b => b.When).Select(b => b.Batch).ToList());
    }

    private static byte[] Serialize(Batch batch)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("batch", batch.Id);
            w.WritePropertyName("events");
            WriteEvents(w, batch.Events);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static byte[] SerializeEvents(IReadOnlyList<AnalyticsEvent> events)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) WriteEvents(w, events);
        return ms.ToArray();
    }

    private static void WriteEvents(Utf8JsonWriter w, IReadOnlyList<AnalyticsEvent> events)
    {
        w.WriteStartArray();
        foreach (var e in events)
        {
            w.WriteStartObject();
            w.WriteString("name", e.Name);
            if (e.Parameters.Count > 0)
            {
                w.WriteStartObject("parameters");
                foreach (var p in e.Parameters) w.WriteString(p.Name, p.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static Batch ParseBatch(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        string id = root.GetProperty("batch").GetString() ?? throw new FormatException("no batch id");
        if (id.Length is < 8 or > 64 || !id.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) throw new FormatException("bad batch id");
        return new Batch(id, ReadEvents(root.GetProperty("events")));
    }

    private static List<AnalyticsEvent> ParseEvents(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        return ReadEvents(doc.RootElement);
    }

    private static List<AnalyticsEvent> ReadEvents(JsonElement array)
    {
        var list = new List<AnalyticsEvent>();
        foreach (var e in array.EnumerateArray())
        {
            string name = e.GetProperty("name").GetString() ?? "";
            var ps = new List<AnalyticsParameter>();
            if (e.TryGetProperty("parameters", out var p))
                foreach (var kv in p.EnumerateObject()) ps.Add(new AnalyticsParameter(kv.Name, CleanValue(kv.Value.GetString())));
            // What was written by hand or damaged on disk is held to the same rules as a new event.
            if (IsName(name) && ps.Count <= MaxParameters && ps.All(x => IsName(x.Name))) list.Add(new AnalyticsEvent(name, ps));
        }
        return list;
    }

    private static int SizeOf(AnalyticsEvent e)
    {
        int n = 32 + e.Name.Length;
        foreach (var p in e.Parameters) n += 8 + p.Name.Length + 6 * p.Value.Length;
        return n;
    }

    public static bool IsName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        foreach (char c in name) if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
        return true;
    }

    /// <summary>Control characters become spaces and the value is cut to the service's length.</summary>
    private static string CleanValue(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var sb = new StringBuilder(Math.Min(value.Length, MaxValueLength));
        foreach (char c in value)
        {
            if (sb.Length == MaxValueLength) break;
            // A lone half of a surrogate pair at the cut would not be text.
            if (char.IsHighSurrogate(c) && sb.Length == MaxValueLength - 1) break;
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    private static string Clip(string? s) => s is null ? "" : s.Length > 60 ? s[..60] + "…" : s;
}
