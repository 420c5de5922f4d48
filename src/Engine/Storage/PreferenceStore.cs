using System.Globalization;
using System.Text.Json;

namespace Mainline.Engine;

/// <summary>
/// Key-value preference store of one context (integers, floats and strings under string keys),
/// kept in a file of the data directory. It is read at first use; <see cref="Save"/> replaces the file
/// atomically. A store that cannot be read is set aside (renamed with a ".corrupt" suffix) and the game starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "preferences.json";

    private readonly object _lock = new();
    private readonly LogSink? _log;
    private readonly Func<DateTime> _now;
    private Dictionary<string, object>? _values;
    private bool _dirty;
    // The file exists but could not be read: it must not be silently replaced by this session's store.
    private bool _unreadFileOnDisk;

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

    /// <summary>Writes the store to its file (atomically). Errors are logged, never thrown at the game.</summary>
    public void Save()
    {
        lock (_lock)
        {
            var values = Values;
            if (FilePath is null) { _dirty = false; return; }
            if (_unreadFileOnDisk && !SetAsideUnreadFile()) return;
            try
            {
                AtomicFile.WriteAllBytes(FilePath, Serialize(values), BeforeReplace);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log?.Write(LogLevel.Error, "Could not save preferences: " + e.Message);
            }
        }
    }

    /// <summary>Saves only if something changed (hosts call this when the game shuts down).</summary>
    public void SaveIfDirty()
    {
        if (IsDirty) Save();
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
    /// Keeps a stored file that could not be read (locked, no permission) beside the new one before the
    /// first save replaces it, so a passing read error never costs the player their progress.
    /// </summary>
    private bool SetAsideUnreadFile()
    {
        if (!File.Exists(FilePath)) { _unreadFileOnDisk = false; return true; }
        var aside = FilePath + ".unread-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Copy(FilePath!, aside, overwrite: true);
            _unreadFileOnDisk = false;
            _log?.Write(LogLevel.Warning, $"Preferences that could not be read were kept as {Path.GetFileName(aside)}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Write(LogLevel.Error, "Preferences not saved: the stored file could not be read or kept aside: " + e.Message);
            return false;
        }
    }

    private Dictionary<string, object> Load()
    {
        var empty = new Dictionary<string, object>(StringComparer.Ordinal);
        if (FilePath is null) return empty;
        AtomicFile.CleanUpTemporaries(FilePath);
        if (!File.Exists(FilePath)) return empty;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadFileOnDisk = true;
            _log?.Write(LogLevel.Warning, "Could not read preferences, starting with none: " + e.Message);
            return empty;
        }
        try
        {
            return Deserialize(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            var aside = FilePath + ".corrupt-" + _now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + me.Message + ")"; }
            _log?.Write(LogLevel.Warning, $"Preferences file was corrupt ({e.Message}); kept as {Path.GetFileName(aside)} and starting with none");
            return empty;
        }
    }

    // File layout: {"version":1,"entries":[{"key":"k","int":1} | {"key":"k","float":0.5} | {"key":"k","string":"s"}]}.
    // Floats that are not finite are written as strings ("NaN", "Infinity", "-Infinity").
    private static byte[] Serialize(Dictionary<string, object> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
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

    private static Dictionary<string, object> Deserialize(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no entries");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var e in entries.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String)
                throw new InvalidDataException("entry without a key");
            var key = k.GetString()!;
            if (e.TryGetProperty("int", out var iv)) result[key] = iv.GetInt32();
            else if (e.TryGetProperty("float", out var fv))
                result[key] = fv.ValueKind == JsonValueKind.String
                    ? float.Parse(fv.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : fv.GetSingle();
            else if (e.TryGetProperty("string", out var sv)) result[key] = sv.GetString() ?? throw new InvalidDataException("string entry is not a string");
            else throw new InvalidDataException("entry without a value");
        }
        return result;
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
}
