/*
 * Keeps one app version as a JSON document in the document store and serves it as ready-made
 * bytes. Writing goes through validation, then serialization, then a put under a fixed document
 * name. Reading for the game goes through a cached answer, which parses the document and builds
 * the text and JSON bodies together. A missing or unreadable document counts as no version, and
 * that still produces a valid pair of bodies.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Mainline.PublisherService.Campaigns;
using Mainline.PublisherService.Storage;

namespace Mainline.PublisherService.AppUpdate;

/// <summary>The version of the game players should have, its download size and where to get it.</summary>
public sealed record AppVersion(string Version, string DownloadSize, string AppUrl);

/// <summary>
/// The current version, answered in the two forms the update notice reads: "version,size" as text,
/// and a JSON object with "downloadSize", "version" and "appUrl". Kept in memory.
/// </summary>
public sealed class AppVersionStore
{
    public const string DocumentName = "app-version";
    public const int MaxVersionLength = 32;

    private readonly DocumentStore _documents;
    /// <summary>
    /// Answers here is the nested record, which hides the static class of the same name in the
    /// parent namespace.
    /// </summary>
    private readonly CachedAnswer<Answers> _answers;

    /// <summary>Both bodies, made once per change.</summary>
    public sealed record Answers(byte[] Text, byte[] Json);

    public AppVersionStore(DocumentStore documents, DatabaseChanges changes)
    {
        _documents = documents;
        // The factory turns a null version into empty bodies instead of passing the null on, and
        // Served() relies on that for its null-forgiving operator.
        _answers = new CachedAnswer<Answers>(changes, () => MakeAnswers(Get()));
    }

    public AppVersion? Get()
    {
        var doc = _documents.Get(DocumentName);
        if (doc is null) return null;
        try
        {
            using var json = JsonDocument.Parse(doc.Body);
            var root = json.RootElement;
            // A missing property throws KeyNotFoundException and a number where text belongs
            // throws InvalidOperationException; both end as null below. A JSON null does not throw
            // and becomes an empty string.
            return new AppVersion(root.GetProperty("version").GetString() ?? "", root.GetProperty("downloadSize").GetString() ?? "",
                root.GetProperty("appUrl").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return null;
        }
    }

    public Answers Served() => _answers.Get()!;

    /// <summary>Sets the current version; throws <see cref="FormatException"/> naming the field.</summary>
    public AppVersion Set(string version, string downloadSize, string appUrl)
    {
        var v = Validate(version, downloadSize, appUrl);
        using var buffer = new MemoryStream();
        // The writer needs its own block: disposing it flushes the last bytes into the buffer,
        // which is read only afterwards.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("version", v.Version);
            w.WriteString("downloadSize", v.DownloadSize);
            w.WriteString("appUrl", v.AppUrl);
            w.WriteEndObject();
        }
        _documents.Put(DocumentName, "application/json", Encoding.UTF8.GetString(buffer.ToArray()));
        return v;
    }

    /// <summary>No current version: neither answer raises a notice.</summary>
    public bool Clear() => _documents.Delete(DocumentName);

    public static AppVersion Validate(string version, string downloadSize, string appUrl)
    {
        version = version.Trim();
        if (version.Length == 0 || version.Length > MaxVersionLength) throw new FormatException($"the version must be 1 to {MaxVersionLength} characters");
        foreach (char c in version)
            if (char.IsControl(c) || char.IsWhiteSpace(c) || c == ',')
                throw new FormatException("the version may not hold spaces, commas or control characters (the text answer is comma-separated)");
        downloadSize = downloadSize.Trim();
        // Only digits and one decimal point parse, so "42.5" passes while "-1", "1,000" and "1e3"
        // fail. The trimmed text is what gets stored, not the parsed number, so "42.50" keeps its
        // last zero.
        if (!decimal.TryParse(downloadSize, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var size) || size > 100_000m || downloadSize.Length > 12)
            throw new FormatException($"the download size is megabytes as a plain number (like 42 or 42.5), got \"{downloadSize}\"");
        appUrl = CampaignRules.ValidateUrl(appUrl, "the store address", optional: false);
        return new AppVersion(version, downloadSize, appUrl);
    }

    private static Answers MakeAnswers(AppVersion? v)
    {
        // Version "1.2.0" with size "42.5" gives the text "1.2.0,42.5". With no version the text
        // body has zero bytes, without even the comma, and the JSON keeps its three properties as
        // empty strings.
        v ??= new AppVersion("", "", "");
        var text = v.Version.Length == 0 ? Array.Empty<byte>() : Encoding.UTF8.GetBytes(v.Version + "," + v.DownloadSize);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("downloadSize", v.DownloadSize);
            w.WriteString("version", v.Version);
            w.WriteString("appUrl", v.AppUrl);
            w.WriteEndObject();
        }
        return new Answers(text, buffer.ToArray());
    }
}
