using System.ComponentModel;
using System.Diagnostics;
using Zentra.Engine;
using Zentra.App.Screens.Text;

namespace Zentra.App.Platform.Share;

/// <summary>
/// The desktop's save window through zenity, started as a program with an argument list (never through a shell).
/// Exit code 0 gives the chosen path, 1 a cancel; anything else counts as a chooser that could not be shown.
/// </summary>
public sealed class ZenityFileChooser(string program = "zenity") : IFileChooser
{
    /// <inheritdoc />
    public async Task<FileChoice> ChooseSaveFile(string folder, string suggestedName, CancellationToken cancellation)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--file-selection", "--save", "--confirm-overwrite", "--title", Texts.Current[TextKey.SaveVideoTitle],
                     "--filename", Path.Combine(folder, suggestedName) })
            start.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning("[ZenityFileChooser] {0} could not be started: {1}", program, e.Message);
            return FileChoice.NotShown;
        }
        if (process is null) return FileChoice.NotShown;
        using (process)
        {
            _ = process.StandardError.ReadToEndAsync(cancellation);
            var output = process.StandardOutput.ReadToEndAsync(cancellation);
            try
            {
                await process.WaitForExitAsync(cancellation).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
                throw;
            }
            var chosen = (await output.ConfigureAwait(false)).TrimEnd('\n');
            return process.ExitCode switch
            {
                0 when chosen.Length > 0 => new FileChoice(true, chosen),
                0 or 1 => new FileChoice(true, null),
                _ => FileChoice.NotShown,
            };
        }
    }
}
