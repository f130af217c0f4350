using System.Security.Cryptography;
using System.Text;

namespace Zentra.App.Media;

/// <summary>
/// The vault's AES-256 key and initialisation vector, derived from the password and salt by PBKDF1 with SHA-1 and
/// 100 iterations, extended past one hash length: blocks B0 = SHA-1(T), Bk = SHA-1("k" + T) with T the 99th iterate.
/// </summary>
public sealed class VaultKey
{
    private VaultKey(byte[] key, byte[] iv)
    {
        Key = key;
        IV = iv;
    }

    /// <summary>32 bytes: B0 followed by B1[0..12).</summary>
    public byte[] Key { get; }

    /// <summary>16 bytes: B0[8..16) followed by B2[0..8).</summary>
    public byte[] IV { get; }

    public static VaultKey Derive(string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        if (salt.Length != 4) throw new ArgumentException("The vault salt has 4 bytes.", nameof(salt));
#pragma warning disable CA5350 // The stored media's format fixes this SHA-1 derivation; the backend derives the same key.
        var t = SHA1.HashData([.. Encoding.UTF8.GetBytes(password), .. salt]);
        for (var i = 0; i < 98; i++) t = SHA1.HashData(t);
        var b0 = SHA1.HashData(t);
        var b1 = SHA1.HashData([.. "1"u8, .. t]);
        var b2 = SHA1.HashData([.. "2"u8, .. t]);
#pragma warning restore CA5350
        byte[] key = [.. b0, .. b1.AsSpan(0, 12)];
        // The vector's first half comes from B0 at offset 8, not from B1 where the key stopped.
        byte[] iv = [.. b0.AsSpan(8, 8), .. b2.AsSpan(0, 8)];
        return new VaultKey(key, iv);
    }

    public static VaultKey FromSettings(VaultSettings settings) => Derive(settings.Password, settings.Salt());
}
