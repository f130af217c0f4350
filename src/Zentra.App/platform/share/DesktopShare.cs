using System.ComponentModel;
using System.Diagnostics;
using Zentra.Engine;
using Zentra.Engine.Input;
using Zentra.App.Screens.Text;

namespace Zentra.App.Platform.Share;

/// <summary>
/// Sharing on the desktop: "Share" opens the file's folder in the system file manager (the opener program, xdg-open
/// by default, gets the folder as one argument, never through a shell) and puts the file's path on the clipboard;
/// "Save as…" copies the file to the path the user chose. Frame thread.
/// </summary>
public sealed class DesktopShare(IClipboard clipboard, string opener = "xdg-open") : IShareSheet
{
    /// <summary>Said when no program can open the folder.</summary>
    public static string NoOpenerText => Texts.Current[TextKey.NoOpener];

    /// <summary>Said when the opener ran but could not show the folder.</summary>
    public static string OpenerFailedText => Texts.Current[TextKey.OpenerFailed];

    /// <summary>Said when the folder opened.</summary>
    public static string OpenedText => Texts.Current[TextKey.FolderOpened];

    /// <summary>How long an opener is watched for a failure; a file manager that is up by then has taken over.</summary>
    private static readonly TimeSpan OpenerWatch = TimeSpan.FromSeconds(10);

    /// <summary>The program that opens a folder.</summary>
    public string Opener { get; } = opener;

    /// <inheritdoc />
    public ShareResult Share(string filePath, string subject, string text)
    {
        if (!File.Exists(filePath)) return ShareResult.Fail(Texts.Current[TextKey.RecordingGone]);
        var full = Path.GetFullPath(filePath);
        clipboard.SetText(full);
        var folder = Path.GetDirectoryName(full)!;
        if (StartOpener(folder) is not { } process) return ShareResult.Fail(NoOpenerText) with { Path = full };
        Log.Info("[DesktopShare::Share] opening the folder of {0} ({1} {2})", Path.GetFileName(full), subject, text);
        return ShareResult.Ok(OpenedText, full) with { Later = WatchOpener(process, folder, full) };
    }

    /// <inheritdoc />
    public ShareResult SaveAs(string filePath, string targetPath)
    {
        if (!File.Exists(filePath)) return ShareResult.Fail(Texts.Current[TextKey.RecordingGone]);
        if (string.IsNullOrWhiteSpace(targetPath)) return ShareResult.Fail(Texts.Current[TextKey.NoSaveTarget]);
        string? temp = null;
        try
        {
            var target = Path.GetFullPath(targetPath);
            if (!Directory.Exists(Path.GetDirectoryName(target))) return ShareResult.Fail(Texts.Current[TextKey.SaveFolderMissing]);
            if (Directory.Exists(target)) return ShareResult.Fail(Texts.Current[TextKey.SaveTargetIsFolder]);
            // Copied under a temporary name first, so a full disk never leaves a cut file under the real name.
            temp = target + ".part";
            File.Copy(filePath, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
            Log.Info("[DesktopShare::SaveAs] saved {0}", target);
            return ShareResult.Ok(Texts.Current.Format(TextKey.SavedTo, target), target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nor is a cut copy left in the user's folder under its temporary name.
            if (temp is not null && File.Exists(temp)) TryDelete(temp);
            Log.Warning("[DesktopShare::SaveAs] {0}", e.Message);
            return ShareResult.Fail(e is UnauthorizedAccessException ? Texts.Current[TextKey.SaveNotYours] : Texts.Current.Format(TextKey.SaveFailed, e.Message));
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private Process? StartOpener(string folder)
    {
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(folder);
        try
        {
            var process = Process.Start(start);
            if (process is null) return null;
            // The opener hands off to the file manager; its output is drained so it never blocks on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            return process;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            // The raw reason is for the log; the user gets words and the other way to keep the video.
            Log.Warning("[DesktopShare::Share] {0} could not open {1}: {2}", Opener, folder, e.Message);
            return null;
        }
    }

    private async Task<ShareResult?> WatchOpener(Process process, string folder, string full)
    {
        using (process)
        {
            using var watch = new CancellationTokenSource(OpenerWatch);
            try
            {
                await process.WaitForExitAsync(watch.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            if (process.ExitCode == 0) return null;
            Log.Warning("[DesktopShare::Share] {0} could not open {1} (exit code {2})", Opener, folder, process.ExitCode);
            return ShareResult.Fail(OpenerFailedText) with { Path = full };
        }
    }
}
