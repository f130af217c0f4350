namespace Zentra.Engine;

/// <summary>
/// The app's folders: the persistent data folder (created on demand, owner-only, and tightened when it was
/// open) and the read-only streaming assets.
/// </summary>
public sealed class AppPaths
{
    public AppPaths(string persistentDataPath, string streamingAssetsPath)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        StreamingAssetsPath = Path.GetFullPath(streamingAssetsPath);
        OwnerOnly.EnsureFolder(PersistentDataPath);
    }

    /// <summary>Where the app keeps its state; survives restarts. No trailing separator.</summary>
    public string PersistentDataPath { get; }

    /// <summary>The bundled assets folder (fonts, art, seed content).</summary>
    public string StreamingAssetsPath { get; }

    /// <summary>The user's default data folder: $XDG_DATA_HOME/zentra, else ~/.local/share/zentra.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "zentra");
    }

    /// <summary>
    /// Finds the assets folder: next to the executable when published, else the repository's assets/ above it.
    /// </summary>
    public static string FindAssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "fonts"))) return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
