/*
 * Presents a remote object as a seekable stream by keeping two positions: where the caller wants
 * to read and where the open response body stands. Seeking only moves the first and sends no
 * request. A read compares them, continues the open body when they agree and otherwise opens a new
 * one at the wanted position. The stream owns its response but not the client, which belongs to
 * the store.
 */
using Amazon.S3;
using Amazon.S3.Model;

namespace Zentra.Server.Infrastructure.Media;

/// <summary>
/// A read-only, seekable view of one object: reading asks the storage for the bytes from the current position on,
/// so a ranged download fetches only its range and a HEAD request fetches nothing.
/// </summary>
internal sealed class S3ObjectStream(IAmazonS3 client, string bucket, string key, long length) : Stream
{
    private GetObjectResponse? mResponse;
    private Stream? mBody;
    /// <summary>
    /// Offset in the object of the next byte mBody will deliver; -1 when no body can be continued.
    /// </summary>
    private long mBodyPosition = -1;
    private long mPosition;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => mPosition;
        // Out-of-range targets are clamped, not refused: with length 1000, seeking to 1200 lands
        // on 1000, where reads return 0.
        set => mPosition = Math.Clamp(value, 0, length);
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => mPosition + offset,
        _ => length + offset,
    };

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (mPosition >= length || buffer.Length == 0) return 0;
        // With length 1000 and position 200 this requests bytes 200 to 999. After reading 64 bytes
        // both positions are 264 and the next read reuses the body; a seek to 500 makes them
        // differ and opens 500 to 999.
        if (mBody is null || mBodyPosition != mPosition)
        {
            CloseBody();
            mResponse = await client.GetObjectAsync(new GetObjectRequest
            {
                BucketName = bucket, Key = key, ByteRange = new ByteRange(mPosition, length - 1),
            }, cancellationToken);
            mBody = mResponse.ResponseStream;
            mBodyPosition = mPosition;
        }
        int read = await mBody.ReadAsync(buffer, cancellationToken);
        mPosition += read;
        // A body that ends early is marked unusable, so the next read requests the rest anew.
        mBodyPosition = read == 0 ? -1 : mBodyPosition + read;
        return read;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer, offset, count).GetAwaiter().GetResult();

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    private void CloseBody()
    {
        mBody?.Dispose();
        mResponse?.Dispose();
        (mBody, mResponse, mBodyPosition) = (null, null, -1);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) CloseBody();
        base.Dispose(disposing);
    }
}
