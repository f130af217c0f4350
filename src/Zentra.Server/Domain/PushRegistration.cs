namespace Zentra.Server.Domain;

/// <summary>A push client's registration; its token is stored hashed.</summary>
public sealed class PushRegistration
{
    public string Id { get; set; } = NewId.Create();
    public string TokenHash { get; set; } = "";
    public string? UserId { get; set; }
    public DateTime CreatedOn { get; set; }
    public DateTime LastSeenOn { get; set; }
}
