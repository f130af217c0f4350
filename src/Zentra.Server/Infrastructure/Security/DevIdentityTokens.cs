namespace Zentra.Server.Infrastructure.Security;

/// <summary>
/// Issues and verifies the tokens of the development identity providers ("facebook", "apple", "pellix"). Switched
/// off, it verifies nothing, whatever key a token was signed with.
/// </summary>
public sealed class DevIdentityTokens(byte[] key, ServerSettings settings, TimeProvider time)
{
    public const string Prefix = "zdi1";
    public const string KeyFileName = "dev-identity.key";
    public static readonly string[] Providers = ["facebook", "apple", "pellix"];

    public string Issue(string provider, string subject, string name, string lastName, string email)
    {
        long exp = time.GetUtcNow().AddMinutes(settings.DevIdentityTokenLifetimeMinutes).ToUnixTimeSeconds();
        return SignedToken.Create(Prefix, key, new IdentityClaims(provider, subject, name, lastName, email, exp));
    }

    /// <summary>The claims of a token signed by the provider <paramref name="provider"/> and not expired; null otherwise.</summary>
    public IdentityClaims? Verify(string provider, string? token)
    {
        if (!settings.DevIdentityEnabled) return null;
        var claims = SignedToken.Read<IdentityClaims>(Prefix, key, token);
        if (claims is null || claims.Provider != provider || string.IsNullOrEmpty(claims.Subject)) return null;
        return claims.Expires >= time.GetUtcNow().ToUnixTimeSeconds() ? claims : null;
    }
}
