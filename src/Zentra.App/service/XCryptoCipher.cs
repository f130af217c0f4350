using System.Security.Cryptography;
using System.Text;

namespace Zentra.App.Service;

/// <summary>
/// The string cipher of the purchase exchange: AES-CBC with zero padding over ASCII text, Base64 on the wire.
/// Key and initialisation vector come from the caller.
/// </summary>
public static class XCryptoCipher
{
    /// <summary>ASCII bytes (non-ASCII characters become "?"), zero-padded to whole blocks, encrypted, as Base64.</summary>
    /// <exception cref="CryptographicException">The key or initialisation vector has a size AES does not take.</exception>
    public static string EncryptString(string plainText, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(plainText);
        using var aes = Create(key);
        var cipher = aes.EncryptCbc(Encoding.ASCII.GetBytes(plainText), iv, PaddingMode.Zeros);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Base64 → AES-CBC decryption without removing padding → ASCII; the padding stays as trailing NULs.</summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="CryptographicException">The length is not whole blocks, or the key or vector size is wrong.</exception>
    public static string DecryptString(string cipherText, byte[] key, byte[] iv)
    {
        ArgumentNullException.ThrowIfNull(cipherText);
        var bytes = Convert.FromBase64String(cipherText);
        using var aes = Create(key);
        var plain = aes.DecryptCbc(bytes, iv, PaddingMode.None);
        return Encoding.ASCII.GetString(plain);
    }

    /// <summary>The text up to and including its last non-NUL character; a text of NULs only keeps its first.</summary>
    public static string RemovePadding(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        for (var i = s.Length - 1; i >= 0; i--)
            if (s[i] != '\0') return s[..(i + 1)];
        return s.Length > 0 ? s[..1] : s;
    }

    private static Aes Create(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var aes = Aes.Create();
        try
        {
            aes.Key = key;
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }
}
