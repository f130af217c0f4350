namespace Zentra.Server.Domain;

/// <summary>One use of a code by a user; (code, user, sequence) is unique, which caps per-user uses in the database.</summary>
public sealed class Redemption
{
    public long Id { get; set; }
    public string RedeemCodeId { get; set; } = "";
    public string UserId { get; set; } = "";
    public int Sequence { get; set; }
    public DateTime CreatedOn { get; set; }
}
