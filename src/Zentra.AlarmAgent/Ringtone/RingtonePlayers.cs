namespace Zentra.AlarmAgent;

/// <summary>Chooses the ringtone player for this machine.</summary>
public static class RingtonePlayers
{
    /// <summary>ffplay when a sound device and ffplay exist, else the silent player.</summary>
    public static IRingtonePlayer ForThisMachine(bool forceSilent = false)
    {
        if (!forceSilent && HasSoundDevice() && FindOnPath("ffplay") is { } ffplay) return new FfplayRingtonePlayer(ffplay);
        return new SilentRingtonePlayer();
    }

    public static bool HasSoundDevice() =>
        Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
