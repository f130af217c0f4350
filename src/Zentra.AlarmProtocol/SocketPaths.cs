using System.Security.Cryptography;
using System.Text;

namespace Zentra.AlarmProtocol;

/// <summary>
/// Where the agent and the app listen. Both sockets live in the data folder they share, so one data folder is one
/// user's alarm world; a folder whose path is too long for a socket address gets a private runtime folder instead.
/// </summary>
public static class SocketPaths
{
    // sun_path holds 108 bytes including the terminating zero.
    private const int MaxSocketPathBytes = 107;

    public static string Agent(string dataDir) => For(dataDir, "alarm-agent.sock");

    public static string App(string dataDir) => For(dataDir, "app.sock");

    public static string For(string dataDir, string name) =>
        For(dataDir, name, Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"), Path.GetTempPath());

    /// <summary>
    /// <see cref="For(string, string)"/> with the session's runtime folder (may be null) and the temporary folder
    /// given, so the fallback can be exercised without changing the process's environment.
    /// </summary>
    internal static string For(string dataDir, string name, string? runtimeDir, string tempDir)
    {
        var full = Path.Combine(Path.GetFullPath(dataDir), name);
        if (Encoding.UTF8.GetByteCount(full) <= MaxSocketPathBytes) return full;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir))))[..16];
        return Path.Combine(PrivateRuntimeFolder(runtimeDir, tempDir), hash + "-" + name);
    }

    private static string PrivateRuntimeFolder(string? runtime, string tempDir)
    {
        if (!string.IsNullOrEmpty(runtime) && Directory.Exists(runtime)) return runtime;
        var folder = Path.Combine(tempDir, "zentra-" + Environment.UserName);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // A folder that others can write to could hold a socket planted by another user.
        var mode = File.GetUnixFileMode(folder);
        if ((mode & (UnixFileMode.GroupWrite | UnixFileMode.OtherWrite)) != 0)
            throw new IOException($"{folder} is writable by other users; refusing to put sockets in it");
        return folder;
    }
}
