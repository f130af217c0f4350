using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>Random tokens (32 bytes, Base64url) and the SHA-256 hashes under which they are stored.</summary>
public static class Tokens
{
    public static string NewToken() => Base64Url.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>Hash of a high-entropy token; a plain SHA-256 suffices because tokens cannot be guessed.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A six-digit one-time password.</summary>
    public static string NewOneTimePassword() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", CultureInfo.InvariantCulture);

    /// <summary>HMAC-SHA256 of <paramref name="text"/> under <paramref name="key"/>.</summary>
    public static byte[] Mac(byte[] key, string text) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(text));

    public static bool FixedTimeEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
