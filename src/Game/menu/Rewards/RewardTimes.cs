using System.Globalization;
using Mainline.Engine;

/// <summary>
/// The times the daily gift and the fortune wheel keep in the store. They are written in one fixed form
/// whatever the player's language or region, so a change of either neither loses a window nor grants a
/// second one; values written in the device's own form by earlier versions are still read.
/// </summary>
public static class RewardTimes
{
    public const string StoredFormat = "yyyy-MM-dd HH:mm:ss";

    /// <summary>The local date and time of the context's clock.</summary>
    public static DateTime Now => EngineContext.Current.Clock.Now;

    public static string Format(DateTime time) => time.ToString(StoredFormat, CultureInfo.InvariantCulture);

    /// <summary>Reads a stored time: the fixed form first, then the device's own general form, then the invariant one.</summary>
    public static bool TryRead(string? text, out DateTime time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParseExact(text, StoredFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);
    }

    /// <summary>
    /// Reads the stored time under <paramref name="key"/>. One that lies after now means the clock was turned
    /// back: it is moved to now, so the wait starts again from here and is never longer than a full one.
    /// </summary>
    public static bool TryReadNotAfterNow(string key, DateTime now, out DateTime time)
    {
        if (!TryRead(PlayerPrefs.GetString(key), out time)) return false;
        time = NotAfterNow(key, time, now);
        return true;
    }

    /// <summary>A stored time after now is moved to now (and stored so), with a warning.</summary>
    public static DateTime NotAfterNow(string key, DateTime time, DateTime now)
    {
        if (time <= now) return time;
        Debug.LogWarning($"Stored '{key}' lies after the clock; counting from now");
        PlayerPrefs.SetString(key, Format(now));
        PlayerPrefs.Save();
        return now;
    }
}
