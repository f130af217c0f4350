using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Security.Cryptography;

namespace Zentra.App.Media;

/// <summary>
/// The stored form of a vault file: N as a signed 32-bit little-endian number, then N bytes of AES-256-CBC cipher
/// text with PKCS#7 padding; anything after is ignored. Files are read and written in pieces, so a video never has
/// to fit in memory.
/// </summary>
public static class VaultFile
{
    // A multiple of the block size; large enough that the cipher, not the calls, sets the pace.
    private const int ChunkBytes = 1 << 20;

    // Small enough that a chunk stays in the cache between being read and being decrypted (measured in bench/).
    private const int DecryptChunkBytes = 256 << 10;

    // A whole number of decrypt chunks.
    private const long MapWindowBytes = 32 << 20;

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
    public static unsafe void DecryptTo(string vaultPath, Stream output, VaultKey key)
    {
        using var file = new FileStream(vaultPath, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        var left = Math.Min(ReadLength(file), file.Length - 4);
        Check(left);
        // Mapped, the cipher text is decrypted where it lies, without a copy out of the file. One window at a time
        // is mapped, so the resident pages stay few however long the video is.
        using var map = MemoryMappedFile.CreateFromFile(file, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
        using var aes = Aes.Create();
        aes.Key = key.Key;
        var plain = new byte[DecryptChunkBytes];
        var iv = key.IV.ToArray();
        long offset = 4;
        while (left > 0)
        {
            var window = Math.Min(MapWindowBytes, left);
            using var view = map.CreateViewAccessor(offset, window, MemoryMappedFileAccess.Read);
            byte* start = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref start);
            try
            {
                var cipher = new ReadOnlySpan<byte>(start + view.PointerOffset, (int)window);
                left -= window;
                offset += window;
                while (cipher.Length > 0)
                {
                    var take = Math.Min(plain.Length, cipher.Length);
                    var chunk = cipher[..take];
                    cipher = cipher[take..];
                    // Each chunk is its own CBC run whose vector is the previous chunk's last cipher block; only
                    // the very last chunk carries the padding.
                    var last = cipher.Length == 0 && left == 0;
                    var made = aes.DecryptCbc(chunk, iv, plain, last ? PaddingMode.PKCS7 : PaddingMode.None);
                    chunk[^16..].CopyTo(iv);
                    output.Write(plain, 0, made);
                }
            }
            finally
            {
                view.SafeMemoryMappedViewHandle.ReleasePointer();
            }
        }
    }

    /// <summary>Decrypts a stored form read from <paramref name="stored"/> (from its length field on) into <paramref name="output"/>.</summary>
    /// <exception cref="CryptographicException">Not whole blocks, or the padding is wrong.</exception>
    public static void DecryptTo(Stream stored, Stream output, VaultKey key)
    {
        var left = ReadLength(stored);
        if (stored.CanSeek) left = Math.Min(left, stored.Length - stored.Position);
        Check(left);
        using var aes = Aes.Create();
        aes.Key = key.Key;
        var input = new byte[(int)Math.Min(DecryptChunkBytes, left)];
        var plain = new byte[input.Length];
        var iv = key.IV.ToArray();
        while (left > 0)
        {
            var take = (int)Math.Min(input.Length, left);
            var got = stored.ReadAtLeast(input.AsSpan(0, take), take, throwOnEndOfStream: false);
            if (got < take) throw new CryptographicException("The vault file ended inside its cipher text.");
            left -= take;
            var made = aes.DecryptCbc(input.AsSpan(0, take), iv, plain, left == 0 ? PaddingMode.PKCS7 : PaddingMode.None);
            input.AsSpan(take - 16, 16).CopyTo(iv);
            output.Write(plain, 0, made);
        }
    }

    private static void Check(long cipherLength)
    {
        if (cipherLength == 0) throw new CryptographicException("The vault file holds no cipher text.");
        if (cipherLength % 16 != 0) throw new CryptographicException($"The cipher text is {cipherLength} bytes, not whole blocks.");
    }

    /// <summary>Writes <paramref name="plain"/> (to its end) in the stored form to <paramref name="output"/>.</summary>
    /// <exception cref="InvalidDataException">The cipher text would not fit the 32-bit length, or the stream is not that long.</exception>
    public static void Encrypt(Stream plain, long plainLength, Stream output, VaultKey key)
    {
        var cipherLength = (plainLength / 16 + 1) * 16;
        if (cipherLength > int.MaxValue) throw new InvalidDataException("The file is too large for the vault's stored form.");
        Span<byte> header = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, (int)cipherLength);
        output.Write(header);
        using var aes = Aes.Create();
        aes.Key = key.Key;
        var input = new byte[ChunkBytes];
        var cipher = new byte[ChunkBytes + 16];
        var iv = key.IV.ToArray();
        var left = plainLength;
        while (true)
        {
            var take = (int)Math.Min(ChunkBytes, left);
            plain.ReadExactly(input, 0, take);
            left -= take;
            var last = left == 0;
            var made = aes.EncryptCbc(input.AsSpan(0, take), iv, cipher, last ? PaddingMode.PKCS7 : PaddingMode.None);
            output.Write(cipher, 0, made);
            if (last) return;
            cipher.AsSpan(made - 16, 16).CopyTo(iv);
        }
    }

    private static long ReadLength(Stream file)
    {
        Span<byte> header = stackalloc byte[4];
        if (file.ReadAtLeast(header, 4, throwOnEndOfStream: false) < 4) throw new CryptographicException("The vault file is shorter than its length field.");
        // A negative length is no cipher text.
        return Math.Max(0, BinaryPrimitives.ReadInt32LittleEndian(header));
    }
}
