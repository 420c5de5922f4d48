using Mainline.Engine;

namespace Mainline.Game.Authoring;

/// <summary>
/// The spoken clips shipped beside the game (assets/voices, made by make-voices.sh from lines.tsv):
/// the guide's lines and the station announcements. A clip knows its length without being decoded, so
/// headless runs time the guide's button exactly as a player hears it.
/// </summary>
public static class Voices
{
    private static readonly Dictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    /// <summary>Where the clips are: next to the game's assemblies.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets", "voices");

    /// <summary>The clip of an id from the voice table, or none (with a warning) when it is missing or damaged.</summary>
    public static AudioClip? Clip(string id)
    {
        if (!IsValidId(id))
        {
            Debug.LogWarning($"Voice clip id '{id}' is not a clip name");
            return null;
        }
        lock (s_lock)
        {
            if (s_clips.TryGetValue(id, out var known)) return known;
            string path = Path.Combine(Folder, id + ".ogg");
            if (!File.Exists(path))
            {
                Debug.LogWarning($"Voice clip {id} is missing ({path})");
                return null;
            }
            try
            {
                var clip = OggVorbis.Load(path, id);
                s_clips[id] = clip;
                return clip;
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"Voice clip {id} cannot be read: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>Announcement clip of a station: "announce-" and its name in lower case with dashes.</summary>
    /// <summary>Reads a clip ahead of its first use, from any thread (a scene's preparation); a missing one is left to <see cref="Clip"/> to report.</summary>
    public static void Preload(string id)
    {
        if (IsValidId(id) && File.Exists(Path.Combine(Folder, id + ".ogg"))) Clip(id);
    }

    public static string AnnouncementId(string stationName) =>
        "announce-" + string.Join('-', stationName.ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>The rows of the voice table: clip id, speaker, text.</summary>
    public static IReadOnlyList<(string Clip, string Speaker, string Text)> Table()
    {
        var rows = new List<(string, string, string)>();
        string path = Path.Combine(Folder, "lines.tsv");
        if (!File.Exists(path)) return rows;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split('\t');
            if (parts.Length == 3) rows.Add((parts[0], parts[1], parts[2]));
        }
        return rows;
    }

    private static bool IsValidId(string id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-')) return false;
        return true;
    }
}
