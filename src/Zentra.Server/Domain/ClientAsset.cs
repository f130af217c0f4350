namespace Zentra.Server.Domain;

/// <summary>A plain client image: thumbnail, collection banner or member icon.</summary>
public sealed class ClientAsset
{
    public string Id { get; set; } = NewId.Create();
    public string Name { get; set; } = "";
    /// <summary>"thumbnail", "collectionImage" or "starProfileImage".</summary>
    public string Tag { get; set; } = "";
    public string FileId { get; set; } = NewId.Create();
    public long FileSize { get; set; }
    public DateTime CreatedOn { get; set; }
    public DateTime UpdatedOn { get; set; }
}
