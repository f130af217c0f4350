namespace Zentra.Server.Domain;

/// <summary>A named configuration document for the app, kept as JSON text.</summary>
public sealed class ClientConfigDocument
{
    public string Name { get; set; } = "";
    public int VersionCode { get; set; } = 1;
    public string Data { get; set; } = "{}";
    public DateTime UpdatedOn { get; set; }
}
