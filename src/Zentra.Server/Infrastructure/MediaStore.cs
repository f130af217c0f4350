namespace Zentra.Server.Infrastructure;

/// <summary>The folder of stored media and asset files, named by their file ids.</summary>
public sealed class MediaStore(string root)
{
    public string Root { get; } = root;

    /// <summary>The path of a file id; ids are hex only, so no outside name can leave the folder.</summary>
    public string PathOf(string fileId)
    {
        if (fileId.Length is 0 or > 64 || !fileId.All(Uri.IsHexDigit))
            throw new ArgumentException("Invalid file id.", nameof(fileId));
        return Path.Combine(Root, fileId);
    }

    public bool TryPathOf(string fileId, out string path)
    {
        path = "";
        if (fileId.Length is 0 or > 64 || !fileId.All(Uri.IsHexDigit)) return false;
        path = Path.Combine(Root, fileId);
        return File.Exists(path);
    }

    /// <summary>Writes a file through a temporary name so a crash never leaves half a file under a real id.</summary>
    public async Task WriteAsync(string fileId, Func<Stream, Task> write)
    {
        Security.PrivateFiles.EnsureFolder(Root);
        string path = PathOf(fileId);
        string temp = path + ".tmp";
        await using (var stream = new FileStream(temp, Security.PrivateFiles.NewFile()))
            await write(stream);
        File.Move(temp, path, overwrite: true);
    }
}
