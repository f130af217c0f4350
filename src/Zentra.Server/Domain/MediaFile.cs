namespace Zentra.Server.Domain;

/// <summary>A card's photo, voice clip or video, or a notification video, stored in the vault's encrypted form.</summary>
public sealed class MediaFile
{
    public string Id { get; set; } = NewId.Create();
    /// <summary>"image", "audio" or "video".</summary>
    public string Kind { get; set; } = "";
    /// <summary>The item key, or a notification name (one containing "noti").</summary>
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "";
    /// <summary>Id of the file in the media store (its file name there).</summary>
    public string FileId { get; set; } = NewId.Create();
    /// <summary>Size of the stored (encrypted) file, the size a download delivers.</summary>
    public long FileSize { get; set; }
    public string? ThumbnailFileId { get; set; }
    public long ThumbnailFileSize { get; set; }
    /// <summary>Length of a video in whole seconds.</summary>
    public long LengthSeconds { get; set; }
    public DateTime CreatedOn { get; set; }
    public DateTime UpdatedOn { get; set; }
}
