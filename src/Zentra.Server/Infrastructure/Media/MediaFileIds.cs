namespace Zentra.Server.Infrastructure.Media;

/// <summary>File ids are hex only, so no outside name can leave the store's folder or prefix.</summary>
public static class MediaFileIds
{
    public static bool IsValid(string fileId) => fileId.Length is > 0 and <= 64 && fileId.All(Uri.IsHexDigit);

    public static void Check(string fileId)
    {
        if (!IsValid(fileId)) throw new ArgumentException("Invalid file id.", nameof(fileId));
    }
}
