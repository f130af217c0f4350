using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Zentra.App.Media;

/// <summary>
/// The stored form of a vault file: N as a signed 32-bit little-endian number, then N bytes of AES-256-CBC cipher
/// text with PKCS#7 padding; anything after is ignored. Files are read and written in pieces, so a video never has
/// to fit in memory.
/// </summary>
public static class VaultFile
{
    private const int ChunkBytes = 1 << 20;

    /// <summary>The cipher bytes of a vault file: N bytes after the length, fewer when the file ends first.</summary>
    public static byte[] ReadCipher(string path)
    {
        using var file = File.OpenRead(path);
        var n = ReadLength(file);
        var take = (int)Math.Min(n, file.Length - file.Position);
        var cipher = new byte[take];
        file.ReadExactly(cipher);
        return cipher;
    }

    /// <summary>Decrypts whole cipher bytes; the padding is checked and removed.</summary>
    /// <exception cref="CryptographicException">Not whole blocks, or the padding is wrong (wrong key, cut file).</exception>
    public static byte[] Decrypt(ReadOnlySpan<byte> cipher, VaultKey key)
    {
        using var aes = Aes.Create();
        aes.Key = key.Key;
        return aes.DecryptCbc(cipher, key.IV, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts a vault file into <paramref name="output"/> piece by piece.</summary>
    /// <exception cref="CryptographicException">Not whole blocks, or the padding is wrong.</exception>
    public static void DecryptTo(string vaultPath, Stream output, VaultKey key)
    {
        using var file = new FileStream(vaultPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var left = Math.Min(ReadLength(file), file.Length - file.Position);
        if (left % 16 != 0) throw new CryptographicException($"The cipher text is {left} bytes, not whole blocks.");
        using var aes = Aes.Create();
        aes.Key = key.Key;
        aes.IV = key.IV;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var decryptor = aes.CreateDecryptor();
        var input = new byte[ChunkBytes];
        var plain = new byte[ChunkBytes + 16];
        while (left > 0)
        {
            var take = (int)Math.Min(ChunkBytes, left);
            file.ReadExactly(input, 0, take);
            left -= take;
            if (left == 0)
            {
                output.Write(decryptor.TransformFinalBlock(input, 0, take));
                return;
            }
            var made = decryptor.TransformBlock(input, 0, take, plain, 0);
            output.Write(plain, 0, made);
        }
        // No cipher bytes at all: PKCS#7 needs at least one block.
        throw new CryptographicException("The vault file holds no cipher text.");
    }

    /// <summary>Writes <paramref name="plain"/> (to its end) in the stored form to <paramref name="output"/>.</summary>
    /// <exception cref="InvalidDataException">The cipher text would not fit the 32-bit length.</exception>
    public static void Encrypt(Stream plain, long plainLength, Stream output, VaultKey key)
    {
        var cipherLength = (plainLength / 16 + 1) * 16;
        if (cipherLength > int.MaxValue) throw new InvalidDataException("The file is too large for the vault's stored form.");
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, (int)cipherLength);
        output.Write(header);
        using var aes = Aes.Create();
        aes.Key = key.Key;
        aes.IV = key.IV;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var encryptor = aes.CreateEncryptor();
        var input = new byte[ChunkBytes];
        var cipher = new byte[ChunkBytes + 16];
        var carry = 0;
        int read;
        while ((read = plain.Read(input, carry, ChunkBytes - carry)) > 0)
        {
            var have = carry + read;
            var whole = have / 16 * 16;
            if (whole > 0) output.Write(cipher, 0, encryptor.TransformBlock(input, 0, whole, cipher, 0));
            carry = have - whole;
            if (carry > 0) Buffer.BlockCopy(input, whole, input, 0, carry);
        }
        output.Write(encryptor.TransformFinalBlock(input, 0, carry));
    }

    private static long ReadLength(FileStream file)
    {
        Span<byte> header = stackalloc byte[4];
        if (file.ReadAtLeast(header, 4, throwOnEndOfStream: false) < 4) throw new CryptographicException("The vault file is shorter than its length field.");
        // A negative length is no cipher text.
        return Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(header));
    }
}
