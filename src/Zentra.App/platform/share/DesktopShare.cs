using System.ComponentModel;
using System.Diagnostics;
using Zentra.Engine;
using Zentra.Engine.Input;

namespace Zentra.App.Platform.Share;

/// <summary>
/// Sharing on the desktop: "Share" opens the file's folder in the system file manager (the opener program, xdg-open
/// by default, gets the folder as one argument, never through a shell) and puts the file's path on the clipboard;
/// "Save as…" copies the file to a folder the user chose. Frame thread.
/// </summary>
public sealed class DesktopShare(IClipboard clipboard, string opener = "xdg-open") : IShareSheet
{
    /// <summary>The program that opens a folder.</summary>
    public string Opener { get; } = opener;

    /// <inheritdoc />
    public ShareResult Share(string filePath, string subject, string text)
    {
        if (!File.Exists(filePath)) return ShareResult.Fail("The recording is not there any more.");
        var full = Path.GetFullPath(filePath);
        clipboard.SetText(full);
        var folder = Path.GetDirectoryName(full)!;
        if (!OpenFolder(folder, out var error))
            return ShareResult.Ok($"Path copied: {full}. The folder could not be opened ({error}).", full);
        Log.Info("[DesktopShare::Share] opened the folder of {0} ({1} {2})", Path.GetFileName(full), subject, text);
        return ShareResult.Ok("Folder opened; the video's path is copied.", full);
    }

    /// <inheritdoc />
    public ShareResult SaveAs(string filePath, string folder)
    {
        if (!File.Exists(filePath)) return ShareResult.Fail("The recording is not there any more.");
        if (string.IsNullOrWhiteSpace(folder)) return ShareResult.Fail("Choose a folder first.");
        string? temp = null;
        try
        {
            var target = FreeName(Path.GetFullPath(folder), Path.GetFileName(filePath));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copied under a temporary name first, so a full disk never leaves a cut file under the real name.
            temp = target + ".part";
            File.Copy(filePath, temp, overwrite: true);
            File.Move(temp, target);
            Log.Info("[DesktopShare::SaveAs] saved {0}", target);
            return ShareResult.Ok("Saved to " + target, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Nor is a cut copy left in the user's folder under its temporary name.
            if (temp is not null && File.Exists(temp)) TryDelete(temp);
            Log.Warning("[DesktopShare::SaveAs] {0}", e.Message);
            return ShareResult.Fail("Could not save there: " + e.Message);
        }
    }

    /// <summary>The folder where "Save as…" starts: the user's videos folder when there is one, else the home folder.</summary>
    public static string DefaultSaveFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var videos = Path.Combine(home, "Videos");
        return Directory.Exists(videos) ? videos : home;
    }

    /// <summary>
    /// <paramref name="name"/> in <paramref name="folder"/>, or "name (2).mp4", "name (3).mp4", … when a file or a
    /// folder already has that name.
    /// </summary>
    internal static string FreeName(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        for (var n = 2; Path.Exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}){extension}");
        return path;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private bool OpenFolder(string folder, out string error)
    {
        var start = new ProcessStartInfo(Opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(folder);
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                error = Opener + " did not start";
                return false;
            }
            // The opener hands off to the file manager and exits; nothing waits on it.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            // The handler goes on before events are switched on, so an opener that has already exited is still disposed.
            process.Exited += (_, _) => process.Dispose();
            process.EnableRaisingEvents = true;
            error = "";
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            Log.Warning("[DesktopShare::Share] {0} could not open {1}: {2}", Opener, folder, e.Message);
            return false;
        }
    }
}
