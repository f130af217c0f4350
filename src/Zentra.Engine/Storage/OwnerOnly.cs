using System.Runtime.InteropServices;

namespace Zentra.Engine;

/// <summary>
/// The app's files are its user's alone: sign-in tokens, purchases, decrypted media and logs live in the data
/// folder, which may sit where other local users can list it. Folders are made 0700 and files 0600.
/// </summary>
public static partial class OwnerOnly
{
    public const UnixFileMode FilePermissions = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FolderPermissions = FilePermissions | UnixFileMode.UserExecute;

    /// <summary>
    /// Makes every file and folder this process creates from now on owner-only (umask 077), so no write path can
    /// forget it. Called once at the start of the app.
    /// </summary>
    public static void RestrictNewFiles()
    {
        if (!OperatingSystem.IsWindows()) _ = SetUmask(0b000_111_111);
    }

    /// <summary>Creates the folder 0700, or tightens it to 0700 when it exists (one of another user is left alone).</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderPermissions);
        try
        {
            if (File.GetUnixFileMode(path) != FolderPermissions) File.SetUnixFileMode(path, FolderPermissions);
        }
        catch (UnauthorizedAccessException)
        {
            // Not ours; its owner decides who may read it.
        }
    }

    /// <summary>Options of a file stream whose file, when it is created, is 0600.</summary>
    public static FileStreamOptions NewFile(FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096, bool useAsync = false)
    {
        var options = new FileStreamOptions
        {
            Mode = mode, Access = access, Share = share, BufferSize = bufferSize,
            Options = useAsync ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FilePermissions;
        return options;
    }

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial uint SetUmask(uint mask);
}
