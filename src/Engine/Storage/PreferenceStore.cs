using System.Globalization;
using System.Text.Json;

namespace Mainline.Engine;

/// <summary>
/// Key-value preference store of one context (integers, floats and strings under string keys),
/// kept in a file of the data directory. It is read at first use; <see cref="Save"/> replaces the file
/// atomically. Nothing the player had is thrown away: a store that cannot be parsed is set aside
/// (renamed ".corrupt-…") and the game starts empty; entries that do not fit their type are dropped one by
/// one and the original file is copied aside before the next save replaces it; so is a file that could not be
/// read or one written by a newer version. What is not a plain file (a pipe, a device, a dangling link) is
/// never opened nor replaced: saves are refused and <see cref="SaveFailed"/> says why.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>The layout this version writes.</summary>
    public const int FormatVersion = 1;

    private readonly object _lock = new();
    private readonly LogSink? _log;
    private readonly Func<DateTime> _now;
    private Dictionary<string, object>? _values;
    private bool _dirty;
    // The stored file must be copied aside under this tag before a save may replace it.
    private string? _keepAsideTag;
    private string? _keepAsideWhat;
    // Saving is impossible this session (the player's words for why).
    private string? _saveRefusal;

    /// <summary>A store bound to the current context's data directory (in memory only without a context).</summary>
    public PreferenceStore() : this(EngineContext.HasCurrent ? EngineContext.Current : null) { }

    public PreferenceStore(EngineContext? context)
        : this(context is null ? null : Path.Combine(context.DataDirectory, FileName), context?.Log, context is null ? null : () => context.Clock.UtcNow) { }

    /// <param name="filePath">Null: kept in memory only.</param>
    public PreferenceStore(string? filePath, LogSink? log = null, Func<DateTime>? utcNow = null)
    {
        FilePath = filePath;
        _log = log;
        _now = utcNow ?? (() => DateTime.UtcNow);
    }

    public string? FilePath { get; }

    /// <summary>Called between writing the new file and renaming it over the old one; lets tests inject a crash.</summary>
    public Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Raised after every save that failed, with the reason in the player's words ("the disk is full").
    /// Raised on the thread that saved, outside the store's lock.
    /// </summary>
    public event Action<string>? SaveFailed;

    /// <summary>Why saves cannot work this session (known once the store is read), or null.</summary>
    public string? SaveBlockedReason
    {
        get { lock (_lock) { _ = Values; return _saveRefusal; } }
    }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get { lock (_lock) return _dirty; } }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out var v) && v is float f ? f : defaultValue;
    public string GetString(string key, string defaultValue = "") => TryGet(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    public bool HasKey(string key) => TryGet(key, out _);

    public void DeleteKey(string key)
    {
        lock (_lock)
            if (Values.Remove(key ?? "")) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            Values.Clear();
            _dirty = true;
        }
    }

    /// <summary>Writes the store to its file (atomically). Errors are logged and reported through <see cref="SaveFailed"/>, never thrown at the game.</summary>
    public void Save()
    {
        string? failure;
        lock (_lock) failure = SaveLocked();
        if (failure is not null) SaveFailed?.Invoke(failure);
    }

    /// <summary>Saves only if something changed (hosts call this when the game shuts down).</summary>
    public void SaveIfDirty()
    {
        if (IsDirty) Save();
    }

    /// <returns>Null when saved; otherwise why not, for the player.</returns>
    private string? SaveLocked()
    {
        var values = Values;
        if (FilePath is null) { _dirty = false; return null; }
        if (_saveRefusal is not null) return Failed(_saveRefusal, null);
        if (_keepAsideTag is not null && KeepStoredFileAside() is { } why) return why;
        try
        {
            AtomicFile.WriteAllBytes(FilePath, Serialize(values), BeforeReplace);
            _dirty = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(ReasonOf(e), e.Message);
        }
    }

    private string Failed(string reason, string? detail)
    {
        _log?.Write(LogLevel.Error, "Progress cannot be saved: " + reason + (detail is null ? "" : " (" + detail + ")"));
        return reason;
    }

    /// <summary>The player's words for a failed write.</summary>
    private static string ReasonOf(Exception e)
    {
        if (e is UnauthorizedAccessException) return "the game may not write to its save folder";
        int code = e.HResult & 0xFFFF;
        if (OperatingSystem.IsWindows())
        {
            if (code is 112 or 39) return "the disk is full";
            if (code == 19) return "the disk is read-only";
        }
        else
        {
            if (code is 28 or 122) return "the disk is full"; // ENOSPC, EDQUOT
            if (code == 30) return "the disk is read-only"; // EROFS
        }
        return "the save file could not be written";
    }

    private Dictionary<string, object> Values => _values ??= Load();

    private bool TryGet(string key, out object? value)
    {
        lock (_lock)
        {
            if (Values.TryGetValue(key ?? "", out var v)) { value = v; return true; }
            value = null;
            return false;
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            Values[key] = value;
            _dirty = true;
        }
    }

    /// <summary>
    /// Copies the stored file aside before the first save replaces it (it could not be read, lost entries, or
    /// came from a newer version), so the player's progress is never silently lost.
    /// </summary>
    /// <returns>Null when done (or nothing is left to keep); otherwise why the save is refused.</returns>
    private string? KeepStoredFileAside()
    {
        if (FileKinds.Of(FilePath!) != FileKind.Regular)
        {
            _keepAsideTag = null;
            return null;
        }
        try
        {
            var aside = UniqueAside(_keepAsideTag!, candidate => File.Copy(FilePath!, candidate, overwrite: false));
            _log?.Write(LogLevel.Warning, $"Preferences {_keepAsideWhat} were kept as {Path.GetFileName(aside)}");
            _keepAsideTag = null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("the stored save could not be kept aside before replacing it", e.Message);
        }
    }

    /// <summary>
    /// Puts the file aside under "name.tag-date-time" (then "-2", "-3" … when that is taken), so no copy
    /// ever overwrites an earlier one. Returns the path used.
    /// </summary>
    private string UniqueAside(string tag, Action<string> place)
    {
        var stem = FilePath + "." + tag + "-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            var candidate = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                place(candidate);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate) && n < 1000) { } // taken meanwhile: the next name
        }
    }

    private Dictionary<string, object> Load()
    {
        var empty = new Dictionary<string, object>(StringComparer.Ordinal);
        if (FilePath is null) return empty;
        AtomicFile.CleanUpTemporaries(FilePath);
        switch (FileKinds.Of(FilePath))
        {
            case FileKind.Missing:
                return empty;
            case FileKind.DanglingLink:
                return Refuse(empty, "the save file is a link to a place that does not exist",
                    $"{FileName} is a link to {new FileInfo(FilePath).LinkTarget}, which does not exist");
            case FileKind.Directory:
                return Refuse(empty, "a folder is in the save file's place", $"{FileName} is a folder");
            case FileKind.Special:
                return Refuse(empty, "the save file is not a plain file", $"{FileName} is not a regular file (a pipe or a device)");
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAsideBeforeSaving("unread", "that could not be read");
            _log?.Write(LogLevel.Warning, "Could not read preferences, starting with none: " + e.Message);
            return empty;
        }
        // Some editors start a saved file with a UTF-8 byte-order mark.
        var text = bytes.AsMemory();
        if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        try
        {
            var (values, dropped, version) = Deserialize(text);
            if (dropped.Count > 0)
            {
                KeepAsideBeforeSaving("corrupt", "as they were before entries were dropped");
                _dirty = true;
                _log?.Write(LogLevel.Warning, "Preferences entries that could not be read were dropped, the others kept: " + string.Join(", ", dropped));
            }
            if (version > FormatVersion)
            {
                KeepAsideBeforeSaving("version" + version.ToString(CultureInfo.InvariantCulture), $"of a newer version ({version})");
                _log?.Write(LogLevel.Warning, $"Preferences were written by a newer version of the game ({version}); a copy is kept before they are saved as version {FormatVersion}");
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            string fate;
            try { fate = "moved to " + Path.GetFileName(UniqueAside("corrupt", candidate => File.Move(FilePath, candidate, overwrite: false))); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                // Left in place: the first save copies it aside first, or does not replace it.
                KeepAsideBeforeSaving("corrupt", "that could not be read");
                fate = "it could not be moved aside (" + me.Message + ") and stays in place";
            }
            _log?.Write(LogLevel.Warning, $"Preferences file was corrupt ({e.Message}); {fate}; starting with none");
            return empty;
        }
    }

    private void KeepAsideBeforeSaving(string tag, string what)
    {
        // A newer version's file that also lost entries is kept once, under the first reason found.
        if (_keepAsideTag is not null) return;
        _keepAsideTag = tag;
        _keepAsideWhat = what;
    }

    private Dictionary<string, object> Refuse(Dictionary<string, object> empty, string reason, string detail)
    {
        _saveRefusal = reason;
        _log?.Write(LogLevel.Warning, $"Preferences not read: {detail}; starting with none, and progress cannot be saved this session");
        return empty;
    }

    // File layout: {"version":1,"entries":[{"key":"k","int":1} | {"key":"k","float":0.5} | {"key":"k","string":"s"}]}.
    // Floats that are not finite are written as strings ("NaN", "Infinity", "-Infinity").
    private static byte[] Serialize(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("entries");
            foreach (var (key, value) in values)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                switch (value)
                {
                    case int i: w.WriteNumber("int", i); break;
                    case float f when float.IsFinite(f): w.WriteNumber("float", f); break;
                    case float f: w.WriteString("float", f.ToString(CultureInfo.InvariantCulture)); break;
                    case string s: w.WriteString("string", s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the layout; an entry that does not fit is left out and named in <c>dropped</c>.</summary>
    private static (Dictionary<string, object> Values, List<string> Dropped, int Version) Deserialize(ReadOnlyMemory<byte> bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no entries");
        int version = root.TryGetProperty("version", out var ver) && ver.ValueKind == JsonValueKind.Number && ver.TryGetInt32(out int v) ? v : FormatVersion;
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var dropped = new List<string>();
        int index = 0;
        foreach (var e in entries.EnumerateArray())
        {
            index++;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String)
            {
                dropped.Add($"entry {index} (no key)");
                continue;
            }
            var key = k.GetString()!;
            if (ReadValue(e) is { } value) result[key] = value;
            else
            {
                dropped.Add($"\"{key}\" ({Describe(e)})");
            }
        }
        return (result, dropped, version);
    }

    private static object? ReadValue(JsonElement e)
    {
        if (e.TryGetProperty("int", out var iv))
            return iv.ValueKind == JsonValueKind.Number && iv.TryGetInt32(out int i) ? i : null;
        if (e.TryGetProperty("float", out var fv))
        {
            if (fv.ValueKind == JsonValueKind.Number) return fv.TryGetSingle(out float f) && float.IsFinite(f) ? f : null;
            if (fv.ValueKind == JsonValueKind.String
                && float.TryParse(fv.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float s)) return s;
            return null;
        }
        if (e.TryGetProperty("string", out var sv)) return sv.ValueKind == JsonValueKind.String ? sv.GetString() : null;
        return null;
    }

    private static string Describe(JsonElement e)
    {
        foreach (var kind in new[] { "int", "float", "string" })
        {
            if (!e.TryGetProperty(kind, out var v)) continue;
            var raw = v.GetRawText();
            if (raw.Length > 40) raw = raw[..40] + "…";
            return $"{raw} is not a {kind}";
        }
        return "no value";
    }
}

/// <summary>Static front over the current context's preference store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => EngineContext.Current.GetState(c => new PreferenceStore(c));

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();

    /// <summary>Raised after every failed save, with the reason in the player's words.</summary>
    public static event Action<string>? SaveFailed
    {
        add => S.SaveFailed += value;
        remove => S.SaveFailed -= value;
    }

    /// <summary>Why saves cannot work this session, or null.</summary>
    public static string? SaveBlockedReason => S.SaveBlockedReason;
}
