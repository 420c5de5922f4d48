namespace Mainline.Desktop;

/// <summary>
/// Finds the player's pictures folder: on Linux the XDG pictures directory (user-dirs.dirs, as the
/// desktop's file manager shows it), elsewhere the system's My Pictures. Null when there is none.
/// </summary>
public static class PicturesFolder
{
    public static string? Find()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
            {
                string? home = Environment.GetEnvironmentVariable("HOME");
                string? config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
                if (string.IsNullOrEmpty(config) && !string.IsNullOrEmpty(home)) config = Path.Combine(home, ".config");
                string? dirs = string.IsNullOrEmpty(config) ? null : Path.Combine(config, "user-dirs.dirs");
                string? text = dirs is not null && File.Exists(dirs) ? File.ReadAllText(dirs) : null;
                return FromUserDirs(text, home, Directory.Exists);
            }
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return string.IsNullOrEmpty(pictures) || !Directory.Exists(pictures) ? null : pictures;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            return null;
        }
    }

    /// <summary>
    /// The pictures folder named by a user-dirs.dirs file (XDG_PICTURES_DIR="$HOME/Pictures"), when it
    /// exists; a folder that is the home folder itself means "none" by the XDG convention.
    /// </summary>
    public static string? FromUserDirs(string? userDirs, string? home, Func<string, bool> exists)
    {
        if (string.IsNullOrEmpty(home)) return null;
        string? found = null;
        if (userDirs is not null)
        {
            foreach (var raw in userDirs.Split('\n'))
            {
                var line = raw.Trim();
                if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_PICTURES_DIR=".Length..].Trim();
                if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
                value = value[1..^1];
                if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
                else if (!value.StartsWith('/')) continue; // only absolute paths or $HOME-relative ones are valid
                found = value.TrimEnd('/');
            }
        }
        found ??= Path.Combine(home, "Pictures");
        if (found.Length == 0 || string.Equals(found, home.TrimEnd('/'), StringComparison.Ordinal)) return null;
        return exists(found) ? found : null;
    }
}
