namespace Zentra.App.Platform;

/// <summary>The data folder cannot be created or written, so the app cannot keep its lock, settings or log there.</summary>
public sealed class DataFolderUnwritableException : IOException
{
    public DataFolderUnwritableException(string folder, string reason, Exception? inner = null)
        : base($"Cannot write to the data folder {folder}: {reason.TrimEnd('.')}.", inner)
    {
        Folder = folder;
    }

    /// <summary>The full path of the folder.</summary>
    public string Folder { get; }
}
