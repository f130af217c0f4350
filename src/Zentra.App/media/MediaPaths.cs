namespace Zentra.App.Media;

/// <summary>
/// Keeps paths built from names the service hands out (item keys, ids, member names, update-list entries) inside
/// the vault and resources folders: a name with "..", a path separator, a NUL or a rooted path is refused.
/// </summary>
public static class MediaPaths
{
    /// <summary>True when <paramref name="name"/> can be one file name inside a folder.</summary>
    public static bool IsSafeFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !Path.IsPathRooted(name);

    /// <summary>
    /// The full path of <paramref name="relative"/> (segments separated by "/") under <paramref name="root"/>, or none
    /// when it is rooted, holds "..", a backslash or a NUL, or would leave the root.
    /// </summary>
    public static string? Inside(string root, string? relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        if (relative.Contains("..", StringComparison.Ordinal) || relative.IndexOfAny(['\\', '\0']) >= 0) return null;
        var fullRoot = Path.GetFullPath(root).TrimEnd('/');
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        return full.StartsWith(fullRoot + "/", StringComparison.Ordinal) ? full : null;
    }
}
