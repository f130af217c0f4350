namespace Zentra.Server.Infrastructure.Security;

/// <summary>What a development identity provider vouches for in its token.</summary>
public sealed record IdentityClaims(string Provider, string Subject, string Name, string LastName, string Email, long Expires);
