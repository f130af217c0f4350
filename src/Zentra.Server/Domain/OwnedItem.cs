namespace Zentra.Server.Domain;

/// <summary>A card in a user's collection; a user owns each card at most once.</summary>
public sealed class OwnedItem
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    public string ItemId { get; set; } = "";
    /// <summary>"draw", "free", "redeem", "admin".</summary>
    public string Source { get; set; } = "";
    public DateTime AcquiredOn { get; set; }
}
