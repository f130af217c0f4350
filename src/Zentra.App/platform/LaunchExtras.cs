using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// The extras the app was launched with, like a phone activity's intent extras: "startReason" and "alarmID" from the
/// command line (--startReason receivedAlarm --alarmID N), replaced by a later launch's extras when the running
/// instance receives them. Read and consumed by the launch watcher. Frame thread only.
/// </summary>
public sealed class LaunchExtras
{
    public const string StartReasonKey = "startReason";
    public const string AlarmIdKey = "alarmID";

    /// <summary>A follow-up ring's kind ("snooze", "reRing", "rehearsal"); absent for an alarm's own ring.</summary>
    public const string RingKindKey = "ringKind";
    public const string EntryIdKey = "entryID";
    public const string VoiceFileNameKey = "voiceFileName";

    /// <summary>When the follow-up ring was due, in milliseconds since 1970 (UTC).</summary>
    public const string DueAtKey = "dueAt";
    public const string RingCountKey = "ringCount";

    private static readonly string[] s_keys = [StartReasonKey, AlarmIdKey, RingKindKey, EntryIdKey, VoiceFileNameKey, DueAtKey, RingCountKey];
    private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);

    /// <summary>The extras of the current runtime's launch; null when the host has not provided any (no activity).</summary>
    public static LaunchExtras? Current
    {
        get => Runtime.CurrentOrNull is { } runtime ? Find(runtime) : null;
        set => Set(Runtime.Current, value);
    }

    /// <summary>The extras of <paramref name="runtime"/>'s launch, or null when the host has provided none.</summary>
    public static LaunchExtras? Find(Runtime runtime) => runtime.Services.Find<LaunchExtras>();

    /// <summary>Makes <paramref name="extras"/> the launch extras of <paramref name="runtime"/>; null removes them.</summary>
    public static void Set(Runtime runtime, LaunchExtras? extras)
    {
        if (extras is null) runtime.Services.Remove<LaunchExtras>();
        else runtime.Services.Set(extras);
    }

    /// <summary>
    /// Reads the extras from command-line arguments, as "--startReason VALUE" or "--startReason=VALUE". Other
    /// arguments are not extras and are ignored; a later occurrence of a key wins.
    /// </summary>
    public static LaunchExtras Parse(IReadOnlyList<string> args)
    {
        var extras = new LaunchExtras();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            foreach (var key in s_keys)
            {
                var flag = "--" + key;
                if (arg == flag && i + 1 < args.Count) extras._extras[key] = args[++i];
                else if (arg.StartsWith(flag + "=", StringComparison.Ordinal)) extras._extras[key] = arg[(flag.Length + 1)..];
            }
        }
        return extras;
    }

    public static LaunchExtras Of(params (string Key, string Value)[] extras)
    {
        var result = new LaunchExtras();
        foreach (var (key, value) in extras) result._extras[key] = value;
        return result;
    }

    public bool HasExtra(string name) => _extras.ContainsKey(name);

    /// <summary>The text extra, or null when absent.</summary>
    public string? GetStringExtra(string name) => _extras.GetValueOrDefault(name);

    public void RemoveExtra(string name) => _extras.Remove(name);

    public void PutExtra(string name, string value) => _extras[name] = value;
}
