namespace Zentra.Server.Infrastructure.Media;

/// <summary>The media folder of one machine (the data folder's "media", or a folder shared by every instance).</summary>
public sealed class LocalMediaStore(string root) : IMediaStore
{
    public string Root { get; } = root;

    /// <summary>The path of a file id.</summary>
    public string PathOf(string fileId)
    {
        MediaFileIds.Check(fileId);
        return Path.Combine(Root, fileId);
    }

    /// <summary>Writes a file through a temporary name so a crash never leaves half a file under a real id.</summary>
    public async Task<long> WriteAsync(string fileId, Func<Stream, Task> write, CancellationToken ct)
    {
        Security.PrivateFiles.EnsureFolder(Root);
        string path = PathOf(fileId);
        string temp = path + ".tmp";
        await using (var stream = new FileStream(temp, Security.PrivateFiles.NewFile()))
            await write(stream);
        File.Move(temp, path, overwrite: true);
        return new FileInfo(path).Length;
    }

    public Task<StoredFile?> OpenAsync(string fileId, CancellationToken ct)
    {
        if (!MediaFileIds.IsValid(fileId)) return Task.FromResult<StoredFile?>(null);
        var info = new FileInfo(Path.Combine(Root, fileId));
        if (!info.Exists) return Task.FromResult<StoredFile?>(null);
        try
        {
            var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
            return Task.FromResult<StoredFile?>(new StoredFile(stream.Length, info.LastWriteTimeUtc, stream));
        }
        catch (FileNotFoundException)
        {
            return Task.FromResult<StoredFile?>(null);
        }
    }

    /// <summary>A folder has no addresses of its own: downloads go through the server.</summary>
    public string? DirectAddress(string fileId, bool image, TimeSpan lifetime) => null;

    public Task DeleteAsync(string fileId, CancellationToken ct)
    {
        if (MediaFileIds.IsValid(fileId)) File.Delete(Path.Combine(Root, fileId));
        return Task.CompletedTask;
    }
}
