namespace Zentra.Server.Domain;

/// <summary>A sign-in session. Only the SHA-256 hash of its token is stored.</summary>
public sealed class UserSession
{
    public string Id { get; set; } = NewId.Create();
    public string UserId { get; set; } = "";
    public string TokenHash { get; set; } = "";
    public DateTime CreatedOn { get; set; }
    public DateTime ExpiresOn { get; set; }
    public DateTime? RevokedOn { get; set; }
}
