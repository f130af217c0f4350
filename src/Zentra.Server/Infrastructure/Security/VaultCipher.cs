using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// The media vault's stored form: a 4-byte little-endian length N, then N bytes of AES-256-CBC (PKCS#7) cipher
/// text. Key and IV come from the vault password and 4-byte salt by PBKDF1/SHA-1 (100 iterations), extended the
/// way the app's vault reads it, so files prepared here open on the device unchanged.
/// </summary>
public sealed class VaultCipher
{
    private readonly byte[] mKey;
    private readonly byte[] mIv;

    public VaultCipher(string password, byte[] salt)
    {
        if (salt.Length != 4) throw new ArgumentException("The vault salt must be 4 bytes.", nameof(salt));
        (mKey, mIv) = DeriveKeyAndIv(password, salt);
    }

    public static VaultCipher FromSettings(ServerSettings settings)
    {
        try { return new VaultCipher(settings.VaultPassword, Convert.FromHexString(settings.VaultSaltHex)); }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            throw new InvalidOperationException("VaultSaltHex must be 4 bytes in hex (8 hex digits).");
        }
    }

    /// <summary>Key (32 bytes) and IV (16 bytes) of the vault.</summary>
    public static (byte[] Key, byte[] Iv) DeriveKeyAndIv(string password, byte[] salt)
    {
#pragma warning disable CA5350 // The stored media's format fixes this SHA-1 derivation; the app derives the same key.
        byte[] t = SHA1.HashData([.. Encoding.UTF8.GetBytes(password), .. salt]);
        for (int i = 0; i < 98; i++) t = SHA1.HashData(t);
        byte[] b0 = SHA1.HashData(t);
        byte[] b1 = SHA1.HashData([.. "1"u8, .. t]);
        byte[] b2 = SHA1.HashData([.. "2"u8, .. t]);
        byte[] key = [.. b0, .. b1.AsSpan(0, 12)];
        // The IV's first half comes from B0 at offset 8, not where the key stopped in B1.
        byte[] iv = [.. b0.AsSpan(8, 8), .. b2.AsSpan(0, 8)];
#pragma warning restore CA5350
        return (key, iv);
    }

    /// <summary>Writes <paramref name="plain"/> in the stored form to <paramref name="output"/>, streaming.</summary>
    public async Task EncryptAsync(Stream plain, long plainLength, Stream output, CancellationToken ct = default)
    {
        long cipherLength = (plainLength / 16 + 1) * 16;
        if (cipherLength > int.MaxValue) throw new InvalidOperationException("Media file too large for the vault format.");
        byte[] header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, (int)cipherLength);
        await output.WriteAsync(header, ct);
        using var aes = Aes.Create();
        aes.Key = mKey;
        aes.IV = mIv;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        await using var crypto = new CryptoStream(output, aes.CreateEncryptor(), CryptoStreamMode.Write, leaveOpen: true);
        await plain.CopyToAsync(crypto, ct);
        await crypto.FlushFinalBlockAsync(ct);
    }

    /// <summary>Reads a stored-form file back to its plain bytes (tests and admin checks).</summary>
    public byte[] Decrypt(ReadOnlySpan<byte> stored)
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(stored);
        var cipher = stored.Slice(4, Math.Min(n, stored.Length - 4));
        using var aes = Aes.Create();
        aes.Key = mKey;
        return aes.DecryptCbc(cipher, mIv, PaddingMode.PKCS7);
    }
}
