using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;

namespace Zentra.Engine.Video;

/// <summary>
/// Which encoders a given ffmpeg has, asked once per program and remembered: H.264 through libx264 is preferred,
/// MPEG-4 Visual is the fallback, and AAC is needed for sound.
/// </summary>
/// <remarks>Thread-safe.</remarks>
internal static class FfmpegEncoders
{
    private static readonly ConcurrentDictionary<string, Lazy<Result>> s_cache = new();

    /// <summary>The probe's answer: the video encoder to use (null when none), whether AAC exists, or an error.</summary>
    public sealed record Result(string? VideoCodec, bool HasAac, string Error);

    public static Result For(string ffmpeg) => s_cache.GetOrAdd(ffmpeg, f => new Lazy<Result>(() => Probe(f))).Value;

    private static Result Probe(string ffmpeg)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-hide_banner");
        start.ArgumentList.Add("-encoders");
        try
        {
            using var process = Process.Start(start)!;
            process.StandardInput.Close();
            var errors = process.StandardError.ReadToEndAsync();
            var lines = process.StandardOutput.ReadToEnd().Split('\n');
            if (!process.WaitForExit(30_000))
            {
                process.Kill();
                return new Result(null, false, $"\"{ffmpeg}\" did not answer.");
            }
            if (process.ExitCode != 0) return new Result(null, false, $"\"{ffmpeg}\" failed: {errors.Result.Trim()}");

            bool Has(string name) => lines.Any(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var flags, var n, ..] && flags.Length == 6 && n == name);
            var video = Has("libx264") ? "libx264" : Has("mpeg4") ? "mpeg4" : null;
            return video is null
                ? new Result(null, Has("aac"), $"\"{ffmpeg}\" has neither an H.264 (libx264) nor an MPEG-4 encoder.")
                : new Result(video, Has("aac"), "");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return new Result(null, false, $"\"{ffmpeg}\" could not be started: {e.Message}");
        }
    }
}
