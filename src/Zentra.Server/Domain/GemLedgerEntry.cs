namespace Zentra.Server.Domain;

/// <summary>One change of a gem balance; the entries of a user sum to the balance.</summary>
public sealed class GemLedgerEntry
{
    public long Id { get; set; }
    public string UserId { get; set; } = "";
    public int Delta { get; set; }
    /// <summary>"draw", "duplicate", "purchase", "redeem", "link", "admin", "start".</summary>
    public string Reason { get; set; } = "";
    public string Reference { get; set; } = "";
    public DateTime CreatedOn { get; set; }
}
