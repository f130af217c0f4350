using Zentra.App.Screens.Text;

namespace Zentra.App.Platform.Share;

/// <summary>What saving to a folder and file name would do, decided before anything is written.</summary>
public enum SaveTargetKind
{
    /// <summary>The folder exists and the file does not: it can be written.</summary>
    Free,

    /// <summary>The folder does not exist; the user is asked before it is created.</summary>
    MissingFolder,

    /// <summary>A file of that name exists; the user is asked before it is replaced.</summary>
    Exists,

    /// <summary>The folder or the name cannot be used; <see cref="SaveTarget.Message"/> says why.</summary>
    Invalid,
}

/// <summary>A checked save destination: the full path and what writing it needs.</summary>
public sealed record SaveTarget(SaveTargetKind Kind, string Path, string Message = "")
{
    /// <summary>The extension given to a name typed without one.</summary>
    public const string DefaultExtension = ".mp4";

    /// <summary>
    /// Checks <paramref name="name"/> in <paramref name="folder"/>. The folder may start with "~"; a relative folder
    /// is taken from <paramref name="home"/>. A name without an extension gets ".mp4".
    /// </summary>
    public static SaveTarget Check(string folder, string name, string home)
    {
        folder = folder.Trim();
        name = name.Trim();
        if (folder.Length == 0) return Invalid(Texts.Current[TextKey.SaveNoFolder]);
        if (name.Length == 0) return Invalid(Texts.Current[TextKey.SaveNoName]);
        if (name.Contains('/', StringComparison.Ordinal) || name is "." or "..") return Invalid(Texts.Current[TextKey.SaveNameWithSlash]);
        if (folder == "~") folder = home;
        else if (folder.StartsWith("~/", StringComparison.Ordinal)) folder = System.IO.Path.Combine(home, folder[2..]);
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(folder, home);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return Invalid(Texts.Current[TextKey.SaveFolderNameInvalid]);
        }
        if (!System.IO.Path.HasExtension(name)) name += DefaultExtension;
        var path = System.IO.Path.Combine(full, name);
        if (File.Exists(full)) return Invalid(Texts.Current.Format(TextKey.SaveFolderIsFile, full));
        if (!Directory.Exists(full)) return new SaveTarget(SaveTargetKind.MissingFolder, path);
        if (Directory.Exists(path)) return Invalid(Texts.Current.Format(TextKey.SaveNameIsFolder, name));
        return new SaveTarget(File.Exists(path) ? SaveTargetKind.Exists : SaveTargetKind.Free, path);
    }

    private static SaveTarget Invalid(string message) => new(SaveTargetKind.Invalid, "", message);
}
