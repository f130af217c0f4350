namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// Folders and files that only the server's own user may read: the database, keys, media and mails (one-time
/// passwords) must stay private even when the data folder sits somewhere others can list, such as /tmp.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder owner-only, or tightens it to that when it exists (a folder of another user is left as it is).</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        TrySetMode(path, FolderMode);
    }

    /// <summary>Tightens an existing file to owner-only; nothing happens when it does not exist.</summary>
    public static void TightenFile(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path)) TrySetMode(path, FileMode);
    }

    /// <summary>
    /// Makes the SQLite file owner-only before SQLite opens it: SQLite creates its -wal and -shm files with the
    /// database file's mode, so they follow. An existing database and its companions are tightened.
    /// </summary>
    public static void PrepareSqliteFile(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
            using (new FileStream(path, NewFile(System.IO.FileMode.CreateNew))) { }
        foreach (string suffix in new[] { "", "-wal", "-shm", "-journal" }) TightenFile(path + suffix);
    }

    /// <summary>Options of a file stream that writes a new owner-only file.</summary>
    public static FileStreamOptions NewFile(FileMode mode = System.IO.FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return options;
    }

    private static void TrySetMode(string path, UnixFileMode mode)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (File.GetUnixFileMode(path) != mode) File.SetUnixFileMode(path, mode);
        }
        catch (UnauthorizedAccessException)
        {
            // Not ours to change; the owner decided who may read it.
        }
    }
}
