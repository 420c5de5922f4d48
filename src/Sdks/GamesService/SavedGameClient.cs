/*
 * Opens, reads and commits named saves through GamesServiceClient.Call, with versions guarding
 * against overwriting another machine's work. Opening yields a SavedGameMetadata holding name,
 * version and bytes; ReadBinaryData hands out those bytes without a request, and CommitUpdate
 * sends new ones against that version. Each successful commit returns new metadata, which the next
 * commit must use. The last metadata per name is cached, to serve an open that gets no answer.
 * Opens and commits need a sign-in and a valid name, which Refused checks first.
 */
using System.Globalization;
using System.Text.Json;
using Mainline.Engine;

namespace Mainline.Sdks;

/// <summary>
/// Saved games of the signed-in player, stored by name at the service. Opening reads the save (a save never
/// written opens empty, at version 0); a commit sends the whole save against the version that was opened and
/// is taken whole or not at all. Callbacks run on the main thread, exactly one per call.
/// </summary>
public sealed class SavedGameClient
{
    /// <summary>The service's largest save.</summary>
    public const int MaxSaveBytes = 1 << 20;

    public const int SaveTimeoutSeconds = 20;

    private readonly GamesServiceClient _client;
    /// <summary>
    /// Last opened or committed state per name, held in memory. Names are compared by exact case,
    /// so "Slot" and "slot" are two saves.
    /// </summary>
    private readonly Dictionary<string, SavedGameMetadata> _cache = new(StringComparer.Ordinal);

    internal SavedGameClient(GamesServiceClient client) => _client = client;

    private static EngineContext Ctx => EngineContext.Current;

    /// <summary>1 – 64 letters, digits, '.', '_' or '-', not starting with a dot.</summary>
    public static bool IsSaveName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name[0] != '.' && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    public void OpenWithAutomaticConflictResolution(string name, DataSource source, ConflictResolutionStrategy strategy,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onOpened)
    {
        ArgumentNullException.ThrowIfNull(onOpened);
        _ = strategy; // one version per save: nothing to choose between (see ConflictResolutionStrategy)
        // Past this check the name is known to be valid, so it can go into the path below
        // unescaped.
        if (Refused(name, out var refusal))
        {
            Ctx.Post(() => onOpened(refusal, null));
            return;
        }
        _client.Call("GET", "games/saves/" + name, null, auth: true, r =>
        {
            if (r.Result == WebRequestResult.Success)
            {
                // The version comes from the ETag header. Without a usable one the save could not
                // be committed against later, so the open fails even though the bytes arrived.
                if (!TryVersion(r.GetResponseHeader("ETag"), out long version))
                {
                    onOpened(SavedGameRequestStatus.InternalError, null);
                    return;
                }
                var meta = new SavedGameMetadata(name, version, Unescape(r.GetResponseHeader("X-Save-Description")), null, r.Data);
                _cache[name] = meta;
                onOpened(SavedGameRequestStatus.Success, meta);
            }
            else if (r.ResponseCode == 404)
            {
                // A save the service does not know opens as a success at version 0, so a first
                // commit follows the same path as later ones and sends "0" as the version it
                // expects.
                var empty = new SavedGameMetadata(name, 0, "", null, Array.Empty<byte>());
                _cache[name] = empty;
                onOpened(SavedGameRequestStatus.Success, empty);
            }
            else if (r.ResponseCode == 0 && source == DataSource.ReadCacheOrNetwork && _cache.TryGetValue(name, out var cached))
                onOpened(SavedGameRequestStatus.Success, cached);
            else onOpened(StatusOf(r), null);
        }, maxBody: MaxSaveBytes);
    }

    /// <summary>The bytes of an opened save (empty for a save never written).</summary>
    public void ReadBinaryData(SavedGameMetadata metadata, Action<SavedGameRequestStatus, byte[]> onRead)
    {
        ArgumentNullException.ThrowIfNull(onRead);
        if (metadata is null)
        {
            Ctx.Post(() => onRead(SavedGameRequestStatus.BadInputError, Array.Empty<byte>()));
            return;
        }
        // A copy, so a caller that changes the array does not alter the metadata, which the cache
        // may share.
        var bytes = (byte[])metadata.Data.Clone();
        Ctx.Post(() => onRead(SavedGameRequestStatus.Success, bytes));
    }

    /// <summary>Commits <paramref name="data"/> (copied now) as the new content of the opened save.</summary>
    public void CommitUpdate(SavedGameMetadata metadata, SavedGameMetadataUpdate update, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onCommitted)
    {
        ArgumentNullException.ThrowIfNull(onCommitted);
        if (metadata is null || data is null || data.Length > MaxSaveBytes)
        {
            Ctx.Post(() => onCommitted(SavedGameRequestStatus.BadInputError, null));
            return;
        }
        if (Refused(metadata.Name, out var refusal))
        {
            Ctx.Post(() => onCommitted(refusal, null));
            return;
        }
        // No update, or one without a description, keeps the description from the opened save.
        // Longer text is cut to 200 characters, not refused.
        string description = update?.Description ?? metadata.Description;
        if (description.Length > SavedGameMetadataUpdate.MaxDescriptionLength) description = description[..SavedGameMetadataUpdate.MaxDescriptionLength];
        // If-Match carries the opened version in quotes, as an ETag is written: version 7 is sent
        // as "7" with its quotes. The description is percent-encoded because a header cannot carry
        // line breaks or arbitrary text.
        var headers = new List<(string, string)>
        {
            ("If-Match", string.Create(CultureInfo.InvariantCulture, $"\"{metadata.Version}\"")),
            ("X-Save-Description", Uri.EscapeDataString(description)),
        };
        // The request and the new metadata both use this copy, so the caller may reuse its array
        // as soon as this returns.
        var bytes = (byte[])data.Clone();
        string name = metadata.Name;
        _client.Call("PUT", "games/saves/" + name, bytes, auth: true, r =>
        {
            if (r.Result == WebRequestResult.Success && ReadVersion(r.Text) is { } version)
            {
                // Carries the version the service answered with. The metadata passed in keeps its
                // old version, and committing with it again would be against an outdated one. The
                // timestamp is this machine's clock, not the service's.
                var meta = new SavedGameMetadata(name, version, description, EngineContext.Current.Clock.UtcNow, bytes);
                _cache[name] = meta;
                onCommitted(SavedGameRequestStatus.Success, meta);
            }
            else if (r.Result == WebRequestResult.Success) onCommitted(SavedGameRequestStatus.InternalError, null);
            else onCommitted(StatusOf(r), null);
        }, "application/octet-stream", headers: headers);
    }

    private bool Refused(string name, out SavedGameRequestStatus status)
    {
        // The sign-in is checked before the name, so a bad name without a sign-in reports
        // AuthenticationError.
        status = !_client.IsAuthenticated || _client.BaseUrl is null ? SavedGameRequestStatus.AuthenticationError
            : !IsSaveName(name) ? SavedGameRequestStatus.BadInputError : SavedGameRequestStatus.Success;
        return status != SavedGameRequestStatus.Success;
    }

    /// <summary>
    /// Code 0 means no answer came, and 412 that If-Match no longer fits the stored version. An
    /// open handles 404 before calling this; for a commit it falls to InternalError.
    /// </summary>
    private static SavedGameRequestStatus StatusOf(WebRequest r) => r.ResponseCode switch
    {
        0 => SavedGameRequestStatus.TimeoutError,
        401 => SavedGameRequestStatus.AuthenticationError,
        400 or 413 => SavedGameRequestStatus.BadInputError,
        412 => SavedGameRequestStatus.ConflictError,
        _ => SavedGameRequestStatus.InternalError,
    };

    private static bool TryVersion(string? etag, out long version)
    {
        version = 0;
        // Takes a quoted positive whole number: "12" in quotes gives 12. A missing quote, a weak
        // tag such as W/"12", a sign, a space or a zero is refused, zero being kept for saves
        // never written.
        return etag is { Length: > 2 } e && e[0] == '"' && e[^1] == '"'
               && long.TryParse(e.AsSpan(1, e.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out version) && version > 0;
    }

    private static long? ReadVersion(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The commit's answer must be an object with a positive version: {"version":8} gives
            // 8, and zero or a missing property gives null.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out var v) && v.TryGetInt64(out long n) && n > 0 ? n : null;
        }
        catch (JsonException) { return null; }
    }

    private static string Unescape(string? s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        // Undoes the encoding done at commit, so "New%20run" becomes "New run", then cleans it,
        // since decoding can bring back control characters.
        try { return GamesServiceClient.Clean(Uri.UnescapeDataString(s), SavedGameMetadataUpdate.MaxDescriptionLength); }
        catch (UriFormatException) { return ""; }
    }
}
