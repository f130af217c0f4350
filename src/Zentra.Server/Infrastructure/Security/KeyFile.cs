using System.Security.Cryptography;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// A configured key, or a random one kept in a file readable only by its owner. A key that is empty, short or
/// unreadable stops the start: it would otherwise sign with a guessable key or fail every request that needs it.
/// </summary>
public static class KeyFile
{
    public const int MinimumBytes = 32;

    /// <param name="configured">The setting's value; empty means the key file.</param>
    /// <param name="setting">The setting's name, for the message.</param>
    /// <param name="path">The key file: Base64 of the key, made with a random key when missing.</param>
    public static byte[] LoadOrCreate(string configured, string setting, string path)
    {
        if (!string.IsNullOrEmpty(configured))
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(configured);
            if (bytes.Length < MinimumBytes)
                throw new ServerStartException($"The setting Zentra:{setting} is {bytes.Length} bytes long; a key needs at least {MinimumBytes} bytes.");
            return bytes;
        }
        try
        {
            if (File.Exists(path)) return Read(path);
            if (Directory.Exists(path)) throw new ServerStartException($"The key file {path} cannot be read: it is a folder.");
            PrivateFiles.EnsureFolder(Path.GetDirectoryName(path)!);
            byte[] key = RandomNumberGenerator.GetBytes(MinimumBytes);
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, PrivateFiles.NewFile()))
            using (var writer = new StreamWriter(stream))
                writer.Write(Convert.ToBase64String(key));
            File.Move(temp, path, overwrite: true);
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"The key file {path} cannot be read or made ({e.Message}).", e);
        }
    }

    private static byte[] Read(string path)
    {
        string remedy = $"delete it to have a new random key made, or write a key of at least {MinimumBytes} bytes into it in Base64";
        PrivateFiles.TightenFile(path);
        string text = File.ReadAllText(path).Trim();
        if (text.Length == 0) throw new ServerStartException($"The key file {path} is empty; {remedy}.");
        byte[] key;
        try { key = Convert.FromBase64String(text); }
        catch (FormatException e) { throw new ServerStartException($"The key file {path} is not Base64; {remedy}.", e); }
        if (key.Length < MinimumBytes)
            throw new ServerStartException($"The key file {path} holds a {key.Length}-byte key; {remedy}.");
        return key;
    }
}
