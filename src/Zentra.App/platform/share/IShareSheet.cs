namespace Zentra.App.Platform.Share;

/// <summary>
/// The share sheet and file actions the call's share panel needs, in the form a desktop offers them. Frame thread.
/// </summary>
public interface IShareSheet
{
    /// <summary>Shares a file with a subject and text: on the desktop, shows it in the file manager and copies its path.</summary>
    ShareResult Share(string filePath, string subject, string text);

    /// <summary>
    /// Copies the file to <paramref name="targetPath"/>, replacing a file there (the caller has asked the user); the
    /// folder must exist (nor is one created without asking).
    /// </summary>
    ShareResult SaveAs(string filePath, string targetPath);
}
