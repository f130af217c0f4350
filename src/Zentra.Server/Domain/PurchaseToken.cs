namespace Zentra.Server.Domain;

/// <summary>A purchasing token handed to the app before a store purchase; single use, stored hashed.</summary>
public sealed class PurchaseToken
{
    public string Id { get; set; } = NewId.Create();
    public string UserId { get; set; } = "";
    public string TokenHash { get; set; } = "";
    public DateTime CreatedOn { get; set; }
    public DateTime ExpiresOn { get; set; }
    public DateTime? UsedOn { get; set; }
}
