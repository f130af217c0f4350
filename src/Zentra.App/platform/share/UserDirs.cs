namespace Zentra.App.Platform.Share;

/// <summary>
/// The user's own folders as the desktop names them ("user-dirs.dirs" under the configuration folder, written by the
/// desktop in the user's language), so a save starts where the user keeps videos.
/// </summary>
public static class UserDirs
{
    /// <summary>
    /// The videos folder: XDG_VIDEOS_DIR of "user-dirs.dirs" when it names a folder that exists, else "Videos" in the
    /// home folder when it exists, else the home folder.
    /// </summary>
    /// <param name="home">The home folder; $HOME when null.</param>
    /// <param name="configHome">The configuration folder; $XDG_CONFIG_HOME, else "~/.config", when null.</param>
    public static string VideosFolder(string? home = null, string? configHome = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        configHome ??= Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } config ? config : Path.Combine(home, ".config");
        if (ReadDir(Path.Combine(configHome, "user-dirs.dirs"), "XDG_VIDEOS_DIR", home) is { } named && Directory.Exists(named)) return named;
        var videos = Path.Combine(home, "Videos");
        return Directory.Exists(videos) ? videos : home;
    }

    // Lines read XDG_VIDEOS_DIR="$HOME/Videos": a quoted path, absolute or starting with $HOME.
    private static string? ReadDir(string file, string key, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
            // A folder set to the home folder itself means "none" to the desktop.
            if (!Path.IsPathRooted(value) || Path.TrimEndingDirectorySeparator(value) == Path.TrimEndingDirectorySeparator(home)) return null;
            return value;
        }
        return null;
    }
}
