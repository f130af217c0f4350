namespace Zentra.Server.Domain;

/// <summary>
/// One change made by an operator (in the console or with the admin command): who, when, what, and the state
/// before and after as JSON. Rows are only ever added.
/// </summary>
public sealed class AuditEntry
{
    public long Id { get; set; }
    /// <summary>The operator's sign-in name, or "admin command" for the command line.</summary>
    public string Actor { get; set; } = "";
    /// <summary>What was done, such as "gems.grant" or "redeem.create".</summary>
    public string Action { get; set; } = "";
    /// <summary>What it was done to: an e-mail, a code, a card key.</summary>
    public string Target { get; set; } = "";
    public string Before { get; set; } = "";
    public string After { get; set; } = "";
    public DateTime CreatedOn { get; set; }
}
