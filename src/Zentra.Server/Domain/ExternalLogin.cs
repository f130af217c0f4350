namespace Zentra.Server.Domain;

/// <summary>An identity-provider account ("facebook", "apple", "pellix") linked to one of our accounts.</summary>
public sealed class ExternalLogin
{
    public string Id { get; set; } = NewId.Create();
    public string UserId { get; set; } = "";
    public string Provider { get; set; } = "";
    public string Subject { get; set; } = "";
    public DateTime CreatedOn { get; set; }
}
