using System.Diagnostics;

namespace Zentra.Testing;

/// <summary>
/// Runs the machine's ffmpeg to make test and benchmark media. Linked into each project that needs it, so the
/// projects share one copy without referencing each other.
/// </summary>
internal static class FfmpegTool
{
    /// <summary>Runs ffmpeg quietly, overwriting its output; throws with ffmpeg's errors when it fails.</summary>
    public static void Run(params string[] arguments)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-y" }.Concat(arguments)) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed: " + errors.Result);
    }
}
