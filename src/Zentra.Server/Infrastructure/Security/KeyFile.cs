using System.Security.Cryptography;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>A configured key, or a random one kept in a file readable only by its owner.</summary>
public static class KeyFile
{
    public static byte[] LoadOrCreate(string configured, string path)
    {
        if (!string.IsNullOrEmpty(configured)) return System.Text.Encoding.UTF8.GetBytes(configured);
        if (File.Exists(path)) return Convert.FromBase64String(File.ReadAllText(path).Trim());
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        byte[] key = RandomNumberGenerator.GetBytes(32);
        string temp = path + ".tmp";
        File.WriteAllText(temp, Convert.ToBase64String(key));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
        return key;
    }
}
