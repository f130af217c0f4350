namespace Zentra.Server.Infrastructure.Media;

/// <summary>
/// Where the media live ("Zentra:MediaStore:..."): <c>Kind</c> "local" (a folder; the data folder's "media" unless
/// <see cref="Folder"/> names one every instance shares) or "s3" (any S3-compatible object storage).
/// </summary>
public sealed class MediaStoreSettings
{
    public const string LocalKind = "local";
    public const string S3Kind = "s3";

    public string Kind { get; set; } = LocalKind;

    /// <summary>The local kind's folder; empty: "media" in the data folder, which only this instance sees.</summary>
    public string Folder { get; set; } = "";

    /// <summary>The S3 service's address ("https://s3.example.org"); empty: the provider's own for <see cref="Region"/>.</summary>
    public string ServiceUrl { get; set; } = "";
    public string Region { get; set; } = "us-east-1";
    public string Bucket { get; set; } = "";

    /// <summary>Put in front of every file id ("media/"), so one bucket can hold other things too.</summary>
    public string Prefix { get; set; } = "";
    public string AccessKey { get; set; } = "";
    public string SecretKey { get; set; } = "";

    /// <summary>Send downloads to the storage's own signed addresses (valid this many seconds) instead of streaming
    /// them through the instance; 0 streams them. The storage must be reachable by the clients then.</summary>
    public int RedirectSeconds { get; set; }

    /// <summary>Bucket in the path rather than the host name; what most self-hosted S3 services need.</summary>
    public bool ForcePathStyle { get; set; } = true;
}
