namespace Zentra.Server.Domain;

/// <summary>An account: e-mail/password, guest, or created by an identity provider. Holds the gem balance.</summary>
public sealed class UserAccount
{
    public string Id { get; set; } = NewId.Create();
    /// <summary>Lower-case e-mail; null for guests and provider-only accounts.</summary>
    public string? Email { get; set; }
    /// <summary>The user name as typed.</summary>
    public string UserName { get; set; } = "";
    /// <summary>Upper-case user name, unique, so "Mira Sun" and "mira sun" are the same name.</summary>
    public string NormalizedUserName { get; set; } = "";
    /// <summary>Display name ("name" on the wire).</summary>
    public string DisplayName { get; set; } = "";
    /// <summary>Password hash; null when the account has no password (guest, provider sign-in).</summary>
    public string? PasswordHash { get; set; }
    public bool IsGuest { get; set; }
    /// <summary>Never negative; changed only by conditional updates inside a transaction.</summary>
    public int Gem { get; set; }
    public int Coin { get; set; }
    public string CustomField { get; set; } = "";
    public DateTime CreatedOn { get; set; }
    public DateTime UpdatedOn { get; set; }
}
