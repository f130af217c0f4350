namespace Zentra.Server.Tests.Support;

/// <summary>A server that gives no gems back for duplicates, so a balance spent on draws ends at exactly zero.</summary>
public sealed class NoCompensationServer : ServerFixture
{
    protected override IDictionary<string, string?> Settings => new Dictionary<string, string?> { ["Zentra:DuplicateCompensationGems"] = "0" };
}
