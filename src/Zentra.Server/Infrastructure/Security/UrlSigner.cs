using System.Globalization;

namespace Zentra.Server.Infrastructure.Security;

/// <summary>Signs download paths with an expiry, so addresses work without headers and stop working later.</summary>
public sealed class UrlSigner(byte[] key, TimeProvider time)
{
    public string Sign(string path, TimeSpan lifetime)
    {
        long exp = time.GetUtcNow().Add(lifetime).ToUnixTimeSeconds();
        return $"{path}?exp={exp.ToString(CultureInfo.InvariantCulture)}&sig={Signature(path, exp)}";
    }

    /// <summary>True when <paramref name="sig"/> signs <paramref name="path"/> with <paramref name="exp"/> and it has not passed.</summary>
    public bool Verify(string path, string? exp, string? sig)
    {
        if (exp is null || sig is null || !long.TryParse(exp, NumberStyles.None, CultureInfo.InvariantCulture, out long expiry))
            return false;
        if (!Tokens.FixedTimeEquals(Signature(path, expiry), sig)) return false;
        return time.GetUtcNow().ToUnixTimeSeconds() <= expiry;
    }

    private string Signature(string path, long exp) => Base64Url.Encode(Tokens.Mac(key, $"{path}\n{exp}"));
}
