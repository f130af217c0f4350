using System.Security.Cryptography;
using System.Text;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// The purchase cipher shared with the app: ASCII text, AES-CBC with zero padding, Base64. Decryption strips the
/// trailing NUL characters of the padding.
/// </summary>
public sealed class PurchaseCipher(byte[] key, byte[] iv)
{
    public static PurchaseCipher FromSettings(ServerSettings settings)
    {
        byte[] key, iv;
        try { (key, iv) = (Convert.FromBase64String(settings.PurchaseKeyBase64), Convert.FromBase64String(settings.PurchaseIvBase64)); }
        catch (FormatException) { throw new InvalidOperationException("PurchaseKeyBase64 and PurchaseIvBase64 must be Base64."); }
        if (key.Length is not (16 or 24 or 32) || iv.Length != 16)
            throw new InvalidOperationException("The purchase key must be 16, 24 or 32 bytes and its IV 16 bytes.");
        return new PurchaseCipher(key, iv);
    }

    public string Encrypt(string plainText)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.ASCII.GetBytes(plainText), iv, PaddingMode.Zeros));
    }

    /// <summary>The plain text without its NUL padding, or null when the text is not a cipher text of this key.</summary>
    public string? TryDecrypt(string cipherText)
    {
        try
        {
            byte[] bytes = Convert.FromBase64String(cipherText);
            if (bytes.Length == 0 || bytes.Length % 16 != 0) return null;
            using var aes = Aes.Create();
            aes.Key = key;
            string text = Encoding.ASCII.GetString(aes.DecryptCbc(bytes, iv, PaddingMode.None));
            return text.TrimEnd('\0');
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }
}
