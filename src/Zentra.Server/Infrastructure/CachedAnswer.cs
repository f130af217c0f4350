using System.IO.Compression;
using System.Security.Cryptography;

namespace Zentra.Server.Infrastructure;

/// <summary>
/// One cached answer: its bytes, a strong entity tag of them, and its Brotli and gzip forms, each compressed once
/// on first use rather than once per request.
/// </summary>
public sealed class CachedAnswer
{
    private readonly Lazy<byte[]> mBrotli;
    private readonly Lazy<byte[]> mGzip;

    private CachedAnswer(byte[] body, string etag, long builtAt, Lazy<byte[]>? brotli, Lazy<byte[]>? gzip)
    {
        Body = body;
        ETag = etag;
        BuiltAt = builtAt;
        mBrotli = brotli ?? new Lazy<byte[]>(() => Compress(body, s => new BrotliStream(s, CompressionLevel.Optimal)));
        mGzip = gzip ?? new Lazy<byte[]>(() => Compress(body, s => new GZipStream(s, CompressionLevel.Optimal)));
    }

    /// <summary>The uncompressed answer.</summary>
    public byte[] Body { get; }

    /// <summary>A strong entity tag (quoted), the same for the same bytes on every instance and after restarts.</summary>
    public string ETag { get; }

    /// <summary>When it was built, on the <see cref="Environment.TickCount64"/> clock.</summary>
    public long BuiltAt { get; }

    public byte[] Brotli => mBrotli.Value;

    public byte[] Gzip => mGzip.Value;

    /// <summary>A new answer; when its bytes equal the previous answer's, the compressed forms made for that are kept.</summary>
    public static CachedAnswer From(byte[] body, long builtAt, CachedAnswer? previous)
    {
        string etag = TagOf(body);
        if (previous is not null && previous.ETag == etag && previous.Body.AsSpan().SequenceEqual(body))
            return new CachedAnswer(previous.Body, etag, builtAt, previous.mBrotli, previous.mGzip);
        return new CachedAnswer(body, etag, builtAt, null, null);
    }

    private static string TagOf(byte[] body) =>
        "\"" + Convert.ToBase64String(SHA256.HashData(body), 0, 18).Replace('+', '-').Replace('/', '_') + "\"";

    private static byte[] Compress(byte[] body, Func<Stream, Stream> wrap)
    {
        using var output = new MemoryStream(body.Length / 4 + 64);
        using (var compressor = wrap(output)) compressor.Write(body);
        return output.ToArray();
    }
}
