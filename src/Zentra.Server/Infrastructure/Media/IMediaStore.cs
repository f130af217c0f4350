namespace Zentra.Server.Infrastructure.Media;

/// <summary>
/// Where media and asset files are kept, named by their file ids (hex, at most 64 characters): a local folder or
/// S3-compatible object storage. Every instance of a deployment must be given the same store.
/// </summary>
public interface IMediaStore
{
    /// <summary>
    /// Stores a file under <paramref name="fileId"/>; <paramref name="write"/> writes its bytes. Readers never see
    /// half a file. Returns the stored length.
    /// </summary>
    Task<long> WriteAsync(string fileId, Func<Stream, Task> write, CancellationToken ct);

    /// <summary>The stored file, or null when there is none (or the id is not a valid one).</summary>
    Task<StoredFile?> OpenAsync(string fileId, CancellationToken ct);

    /// <summary>
    /// An address of the store itself that serves the file for <paramref name="lifetime"/> (ranges, HEAD and
    /// validators answered by the store), for downloads sent there instead of through the server; null when this
    /// store has none or is not set to hand them out.
    /// </summary>
    string? DirectAddress(string fileId, bool image, TimeSpan lifetime);

    /// <summary>Removes a file; a missing one is no failure.</summary>
    Task DeleteAsync(string fileId, CancellationToken ct);
}
