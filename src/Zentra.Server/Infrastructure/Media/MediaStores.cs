namespace Zentra.Server.Infrastructure.Media;

/// <summary>Makes the configured media store.</summary>
public static class MediaStores
{
    /// <summary>The store <paramref name="settings"/> names; a kind it does not know stops the start.</summary>
    public static IMediaStore Create(MediaStoreSettings settings, string dataDir) => settings.Kind.Trim().ToLowerInvariant() switch
    {
        "" or MediaStoreSettings.LocalKind => new LocalMediaStore(string.IsNullOrWhiteSpace(settings.Folder)
            ? Path.Combine(dataDir, "media") : Path.GetFullPath(settings.Folder)),
        MediaStoreSettings.S3Kind => CreateS3(settings, dataDir),
        _ => throw new ServerStartException($"Zentra:MediaStore:Kind is '{settings.Kind}'; it is '{MediaStoreSettings.LocalKind}' or '{MediaStoreSettings.S3Kind}'."),
    };

    /// <summary>Whether every instance given these settings sees the same files.</summary>
    public static bool IsShared(MediaStoreSettings settings) =>
        settings.Kind.Trim().Equals(MediaStoreSettings.S3Kind, StringComparison.OrdinalIgnoreCase) || !string.IsNullOrWhiteSpace(settings.Folder);

    // The storage client's assemblies are mapped at start anyway (the migrations' type scan touches every type
    // here; about half a millisecond), but its clients and connections are made only for this kind.
    private static S3MediaStore CreateS3(MediaStoreSettings settings, string dataDir) => new S3MediaStore(settings, Path.Combine(dataDir, "upload"));
}
