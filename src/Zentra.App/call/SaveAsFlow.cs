using Zentra.App.Platform.Share;

namespace Zentra.App.Call;

/// <summary>
/// "Save as…" for a file the app offers: the desktop's own chooser when the session has one, else (or when it cannot
/// be shown) the app's dialog. Shared by every panel that offers a file, so they all save the same way. Frame thread.
/// </summary>
public static class SaveAsFlow
{
    /// <summary>
    /// Asks where to save <paramref name="filePath"/> and saves it through <paramref name="share"/>. Completes with the
    /// outcome when the desktop chooser was used (none when the user cancelled it); when the app's dialog opened
    /// instead, completes with none at once and the outcome comes through the dialog's <see cref="SaveAsDialog.Closed"/>.
    /// </summary>
    public static async Task<ShareResult?> Ask(SaveAsSettings settings, IShareSheet share, SaveAsDialog dialog, string filePath,
        CancellationToken cancellation)
    {
        var folder = settings.StartFolder();
        var name = Path.GetFileName(filePath);
        void OpenDialog() => dialog.Open(folder, name, path => share.SaveAs(filePath, path));
        if (settings.Choosers().Choice == FileChooserKind.InApp || settings.DesktopChooser() is not { } chooser)
        {
            OpenDialog();
            return null;
        }
        var choice = await chooser.ChooseSaveFile(folder, name, cancellation);
        if (!choice.Shown)
        {
            OpenDialog();
            return null;
        }
        return choice.Path is { } path ? share.SaveAs(filePath, path) : null;
    }
}
