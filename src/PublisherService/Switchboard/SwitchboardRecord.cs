using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Mainline.PublisherService.Switchboard;

/// <summary>
/// The ad switchboard: a flat JSON object of integer switches that the game reads at start-up.
/// Key order is kept as the operator wrote it.
/// </summary>
public sealed class SwitchboardRecord
{
    /// <summary>The keys the game reads, in the order the record is usually written.</summary>
    public static readonly IReadOnlyList<string> Keys = new[]
    {
        "BannerState", "M_Rect_State", "M_Rect_Loading_State", "AppOpenState", "appOpenAdSessionLimit", "AdWaitTime",
    };

    /// <summary>
    /// The longest wait, in seconds, the game's ad overlay may be told to hold the player for; the
    /// game clamps to the same range.
    /// </summary>
    public const int MaxAdWaitTime = 30;

    private readonly List<KeyValuePair<string, int>> _values = new();

    public IReadOnlyList<KeyValuePair<string, int>> Values => _values;

    /// <summary>All switches on, app-open ads from the second session, a five-second wait.</summary>
    public static SwitchboardRecord Demo()
    {
        var r = new SwitchboardRecord();
        r.Set("BannerState", 1);
        r.Set("M_Rect_State", 1);
        r.Set("M_Rect_Loading_State", 1);
        r.Set("AppOpenState", 1);
        r.Set("appOpenAdSessionLimit", 2);
        r.Set("AdWaitTime", 5);
        return r;
    }

    public int? Get(string key)
    {
        foreach (var kv in _values)
            if (kv.Key == key) return kv.Value;
        return null;
    }

    /// <summary>Sets a known switch; unknown keys are refused so a typo cannot pass silently.</summary>
    public void Set(string key, int value)
    {
        if (!IsKnownKey(key)) throw new FormatException($"unknown switch \"{key}\"; known: {string.Join(", ", Keys)}");
        if (key == "AdWaitTime" && value is < 0 or > MaxAdWaitTime)
            throw new FormatException($"AdWaitTime is a wait in seconds from 0 to {MaxAdWaitTime}, got {value}");
        for (int i = 0; i < _values.Count; i++)
        {
            if (_values[i].Key != key) continue;
            _values[i] = new(key, value);
            return;
        }
        _values.Add(new(key, value));
    }

    public bool Remove(string key) => _values.RemoveAll(kv => kv.Key == key) > 0;

    public static bool IsKnownKey(string key)
    {
        foreach (var k in Keys)
            if (string.Equals(k, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Reads a record: a JSON object of known keys with integer values. Throws <see cref="FormatException"/>.</summary>
    public static SwitchboardRecord Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("not JSON: " + e.Message, e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the record must be a JSON object");
            var r = new SwitchboardRecord();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new FormatException($"\"{p.Name}\" must be a whole number");
                if (r.Get(p.Name) is not null) throw new FormatException($"\"{p.Name}\" appears twice");
                r.Set(p.Name, v);
            }
            return r;
        }
    }

    /// <summary>Parses "Key=Value" as given on the admin command line.</summary>
    public static KeyValuePair<string, int> ParseAssignment(string text)
    {
        int eq = text.IndexOf('=');
        if (eq <= 0) throw new FormatException($"expected Key=Value, got \"{text}\"");
        string key = text[..eq].Trim();
        string value = text[(eq + 1)..].Trim();
        if (!IsKnownKey(key)) throw new FormatException($"unknown switch \"{key}\"; known: {string.Join(", ", Keys)}");
        // The value is written into the record as it would be read: a JSON integer ("1.0", "+1",
        // "3e0", "01" and quoted numbers are refused, as the game refuses them).
        if (!IsJsonInteger(value) || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException($"\"{key}\" must be a whole number, got \"{value}\"");
        var probe = new SwitchboardRecord();
        probe.Set(key, v); // range checks
        return new(key, v);
    }

    private static bool IsJsonInteger(string text)
    {
        int i = text.Length > 0 && text[0] == '-' ? 1 : 0;
        if (i >= text.Length) return false;
        if (text[i] == '0') return i == text.Length - 1;
        for (; i < text.Length; i++)
            if (!char.IsAsciiDigit(text[i])) return false;
        return true;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var kv in _values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
