namespace Zentra.Server.Infrastructure.Media;

/// <summary>
/// One stored file as a download needs it: its length and time of writing (for the validator) and a seekable
/// stream, read only as far as the request's range asks.
/// </summary>
public sealed record StoredFile(long Length, DateTimeOffset LastModified, Stream Content);
