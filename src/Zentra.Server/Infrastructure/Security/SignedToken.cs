using System.Text;
using System.Text.Json;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// A compact signed token "prefix.payload.signature" (Base64url JSON payload, HMAC-SHA256 signature), used by the
/// development identity providers and the sandbox store's receipts, each with its own prefix and key.
/// </summary>
public static class SignedToken
{
    public static string Create<T>(string prefix, byte[] key, T payload)
    {
        string body = Base64Url.Encode(JsonSerializer.SerializeToUtf8Bytes(payload, JsonOptions));
        return $"{prefix}.{body}.{Base64Url.Encode(Tokens.Mac(key, $"{prefix}.{body}"))}";
    }

    /// <summary>The payload when the token carries the prefix and a valid signature; null otherwise.</summary>
    public static T? Read<T>(string prefix, byte[] key, string? token) where T : class
    {
        if (string.IsNullOrEmpty(token)) return null;
        string[] parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != prefix) return null;
        string expected = Base64Url.Encode(Tokens.Mac(key, $"{prefix}.{parts[1]}"));
        if (!Tokens.FixedTimeEquals(expected, parts[2])) return null;
        byte[]? json = Base64Url.TryDecode(parts[1]);
        if (json is null) return null;
        try { return JsonSerializer.Deserialize<T>(json, JsonOptions); }
        catch (JsonException) { return null; }
    }

    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);
}
