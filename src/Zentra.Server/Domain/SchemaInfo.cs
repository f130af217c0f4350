namespace Zentra.Server.Domain;

/// <summary>The one row that records which schema version the database holds.</summary>
public sealed class SchemaInfo
{
    public int Id { get; set; } = 1;
    public int Version { get; set; }
    public DateTime AppliedOn { get; set; }
}
