/*
 * Keeps each file as one object whose key is the configured prefix plus the file id. A write goes
 * first to a scratch file, then to the bucket, and the scratch file is removed whatever happens.
 * Opening a file asks only for its metadata and returns an S3ObjectStream that fetches the bytes
 * when read. The one client made in the constructor serves all operations and the opened streams,
 * so the store must outlive them.
 */
using System.Net;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Zentra.Server.Infrastructure.Media;

/// <summary>
/// Media in a bucket of S3-compatible object storage, so every instance of a deployment reads the files any of
/// them wrote. An object appears whole or not at all, which is what the local kind's temporary name gives.
/// </summary>
public sealed class S3MediaStore : IMediaStore, IDisposable
{
    private readonly AmazonS3Client mClient;
    private readonly string mBucket;
    private readonly string mPrefix;
    private readonly string mScratch;
    private readonly bool mRedirect;
    private readonly Amazon.S3.Protocol mProtocol;

    /// <param name="settings">The store's settings; the bucket must exist.</param>
    /// <param name="scratchFolder">Where a file is put together before its upload, which needs its length first.</param>
    public S3MediaStore(MediaStoreSettings settings, string scratchFolder)
    {
        if (string.IsNullOrWhiteSpace(settings.Bucket))
            throw new ServerStartException("The media store is S3 (Zentra:MediaStore:Kind=s3) but Zentra:MediaStore:Bucket is empty.");
        if (string.IsNullOrEmpty(settings.AccessKey) || string.IsNullOrEmpty(settings.SecretKey))
            throw new ServerStartException("The media store is S3 but Zentra:MediaStore:AccessKey or Zentra:MediaStore:SecretKey is empty.");
        var config = new AmazonS3Config
        {
            ForcePathStyle = settings.ForcePathStyle,
            AuthenticationRegion = settings.Region,
            // Checksums only where the protocol requires them: many S3-compatible services refuse the newer
            // trailing-checksum uploads.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        };
        // An empty service address lets the client derive its endpoint from the region; otherwise
        // the given address is used, and the region serves only for signing.
        if (string.IsNullOrWhiteSpace(settings.ServiceUrl)) config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(settings.Region);
        else config.ServiceURL = settings.ServiceUrl;
        mClient = new AmazonS3Client(new BasicAWSCredentials(settings.AccessKey, settings.SecretKey), config);
        mBucket = settings.Bucket;
        mPrefix = settings.Prefix;
        mScratch = scratchFolder;
        // Only whether the number is positive is kept; the validity of an address comes from the
        // caller's lifetime argument.
        mRedirect = settings.RedirectSeconds > 0;
        mProtocol = settings.ServiceUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ? Amazon.S3.Protocol.HTTP : Amazon.S3.Protocol.HTTPS;
    }

    /// <summary>
    /// Throws on an invalid id, so a write or delete stops before any request. Nothing is put
    /// between the parts: "media/" and "ab12" give "media/ab12", while "media" would give
    /// "mediaab12".
    /// </summary>
    private string KeyOf(string fileId)
    {
        MediaFileIds.Check(fileId);
        return mPrefix + fileId;
    }

    public async Task<long> WriteAsync(string fileId, Func<Stream, Task> write, CancellationToken ct)
    {
        string key = KeyOf(fileId);
        Security.PrivateFiles.EnsureFolder(mScratch);
        // The random part keeps simultaneous writes of the same id from sharing a scratch file.
        string temp = Path.Combine(mScratch, fileId + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            await using (var stream = new FileStream(temp, Security.PrivateFiles.NewFile()))
                await write(stream);
            long length = new FileInfo(temp).Length;
            // Reopened for reading once the writer has closed and flushed it. This declaration
            // owns the stream (AutoCloseStream is off) and closes it on leaving the try block,
            // before the finally deletes the file.
            await using var upload = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            await mClient.PutObjectAsync(new PutObjectRequest
            {
                BucketName = mBucket, Key = key, InputStream = upload, AutoCloseStream = false,
                ContentType = "application/octet-stream", UseChunkEncoding = false,
            }, ct);
            return length;
        }
        finally
        {
            // Also runs when the writer or the upload fails; deleting a file that was never
            // created does not throw.
            File.Delete(temp);
        }
    }

    public async Task<StoredFile?> OpenAsync(string fileId, CancellationToken ct)
    {
        if (!MediaFileIds.IsValid(fileId)) return null;
        GetObjectMetadataResponse head;
        try
        {
            // A missing object becomes null below; other storage errors, such as refused access,
            // go on to the caller.
            head = await mClient.GetObjectMetadataAsync(mBucket, mPrefix + fileId, ct);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
        long length = head.ContentLength;
        // Without a reported time the Unix epoch stands in, so the value stays the same from one
        // request to the next.
        var modified = head.LastModified is { } m ? new DateTimeOffset(DateTime.SpecifyKind(m.ToUniversalTime(), DateTimeKind.Utc)) : DateTimeOffset.UnixEpoch;
        return new StoredFile(length, modified, new S3ObjectStream(mClient, mBucket, mPrefix + fileId, length));
    }

    public string? DirectAddress(string fileId, bool image, TimeSpan lifetime)
    {
        if (!mRedirect || !MediaFileIds.IsValid(fileId)) return null;
        var request = new GetPreSignedUrlRequest
        {
            BucketName = mBucket, Key = mPrefix + fileId, Verb = HttpVerb.GET, Protocol = mProtocol,
            Expires = DateTime.UtcNow.Add(lifetime),
        };
        // The signed address makes the storage answer with this type in place of the
        // application/octet-stream stored at upload.
        request.ResponseHeaderOverrides.ContentType = image ? "image/png" : "application/octet-stream";
        return mClient.GetPreSignedURL(request);
    }

    public async Task DeleteAsync(string fileId, CancellationToken ct)
    {
        try { await mClient.DeleteObjectAsync(mBucket, KeyOf(fileId), ct); }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound) { /* already gone */ }
    }

    public void Dispose() => mClient.Dispose();
}
