namespace Zentra.Server.Domain;

/// <summary>
/// One draw a user made: when, from which box, what was won, what it cost and what duplicates returned. A draw
/// sent with an idempotency key keeps it here, unique per user, so a repeat of the same request finds this record
/// instead of charging again.
/// </summary>
public sealed class DrawRecord
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    /// <summary>The client's key for this draw; none when the request carried no Idempotency-Key header.</summary>
    public string? IdempotencyKey { get; set; }
    public string CollectionId { get; set; } = "";
    public string CollectionKey { get; set; } = "";
    /// <summary>"gacha1" or "gacha10".</summary>
    public string GachaponKey { get; set; } = "";
    public int PaidGem { get; set; }
    public int CompensateGem { get; set; }
    /// <summary>The user's gem balance right after this draw.</summary>
    public int GemAfter { get; set; }
    /// <summary>The won cards in drawn order as JSON: [{"itemID": "...", "isNewItem": true}, ...].</summary>
    public string ItemsJson { get; set; } = "[]";
    public DateTime CreatedOn { get; set; }
}
