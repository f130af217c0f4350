/*
 * Runs the real ffplay through FfplayRingtonePlayer and watches the operating system's process,
 * not just the player's own flags. The clips are short sine tones made with ffmpeg, so both
 * programs must be installed, with ffplay at /usr/bin/ffplay. SDL_AUDIODRIVER is set before Play
 * because the child process inherits it. The player must be stopped before its folder is deleted.
 */
using System.Diagnostics;

namespace Zentra.AlarmAgent.Tests;

public class FfplayRingtonePlayerTests
{
    [Fact]
    public void PlaysTheFileLoopedUntilStopped()
    {
        // No sound card here: SDL's dummy driver lets the real ffplay run as it would on a device.
        Environment.SetEnvironmentVariable("SDL_AUDIODRIVER", "dummy");
        var folder = Directory.CreateTempSubdirectory("zring-").FullName;
        try
        {
            var tone = Path.Combine(folder, "ring tone's.mp3"); // spaces and quotes reach ffplay as one argument
            using (var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
                   {
                       ArgumentList = { "-loglevel", "quiet", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.3", tone },
                   })!)
                ffmpeg.WaitForExit();

            var player = new FfplayRingtonePlayer("/usr/bin/ffplay");
            player.Play(tone);
            // The process is looked up while the player still has its id, because ProcessId is
            // null after Stop.
            using var process = Process.GetProcessById(player.ProcessId!.Value);
            // 1.5 s is five times the length of the 0.3 s clip, so a player that ended after one
            // pass would be gone by now.
            Assert.False(process.WaitForExit(1500), "ffplay ended on its own: it did not take the arguments or does not loop");
            Assert.True(player.IsPlaying);

            player.Stop();
            Assert.True(process.WaitForExit(5000));
            Assert.False(player.IsPlaying);
            Assert.Null(player.ProcessId);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void PlayingAgainEndsThePreviousPlayer()
    {
        Environment.SetEnvironmentVariable("SDL_AUDIODRIVER", "dummy");
        var folder = Directory.CreateTempSubdirectory("zring-").FullName;
        var player = new FfplayRingtonePlayer("/usr/bin/ffplay");
        try
        {
            var first = Tone(folder, "first.mp3");
            var second = Tone(folder, "second.mp3");
            player.Play(first);
            // Held before the second Play, after which ProcessId names the new process and the
            // first could no longer be found.
            using var firstProcess = Process.GetProcessById(player.ProcessId!.Value);
            player.Play(second);
            Assert.True(firstProcess.WaitForExit(5000), "the first ffplay still runs beside the second");
            Assert.Equal(second, player.CurrentFile);
            using var secondProcess = Process.GetProcessById(player.ProcessId!.Value);
            Assert.False(secondProcess.HasExited);
        }
        finally
        {
            player.Stop();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Returns once ffmpeg has ended, so the clip is complete before a player opens it. The -y
    /// option overwrites without asking, which would otherwise block on input.
    /// </summary>
    private static string Tone(string folder, string name)
    {
        var tone = Path.Combine(folder, name);
        using var ffmpeg = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList = { "-loglevel", "quiet", "-y", "-f", "lavfi", "-i", "sine=frequency=440:duration=0.3", tone },
        })!;
        ffmpeg.WaitForExit();
        return tone;
    }

    [Fact]
    public void AMissingFileRingsWithoutAProcess()
    {
        var player = new FfplayRingtonePlayer("/usr/bin/ffplay");
        player.Play("/nonexistent/ring.mp3");
        // A ring without sound still counts as playing until Stop, so the alarm keeps its ringing
        // state when its tone file is gone.
        Assert.True(player.IsPlaying);
        Assert.Null(player.ProcessId);
        player.Stop();
        Assert.False(player.IsPlaying);
    }
}
