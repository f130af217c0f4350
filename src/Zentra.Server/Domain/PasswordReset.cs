namespace Zentra.Server.Domain;

/// <summary>A mailed password reset: token and one-time password are stored hashed, used once, expire.</summary>
public sealed class PasswordReset
{
    public string Id { get; set; } = NewId.Create();
    public string UserId { get; set; } = "";
    public string TokenHash { get; set; } = "";
    public string OtpHash { get; set; } = "";
    public DateTime CreatedOn { get; set; }
    public DateTime ExpiresOn { get; set; }
    public DateTime? UsedOn { get; set; }
    public int FailedAttempts { get; set; }
}
