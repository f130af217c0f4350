namespace Zentra.Server.Domain;

/// <summary>An operator's mark that a store purchase was refunded (the store refunds; this records it).</summary>
public sealed class PurchaseRefund
{
    public string PurchaseId { get; set; } = "";
    public string MarkedBy { get; set; } = "";
    public string Reason { get; set; } = "";
    public DateTime CreatedOn { get; set; }
}
