using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// Opens the incoming-call scene for an alarm entry, as the in-app watch does: the call screen's current entry is set
/// first (<see cref="SetCurrentAlarmEntry"/>, which the call screen's code provides), then "3_2AlarmCall" is loaded.
/// Frame thread only.
/// </summary>
public static class AlarmCallOpener
{
    public const string kCallScene = "3_2AlarmCall";

    /// <summary>Sets the entry the next call scene rings for; the host points it at the incoming-call screen's setter.</summary>
    public static Action<LumoAlarmEntry>? SetCurrentAlarmEntry { get; set; }

    public static void Open(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (SetCurrentAlarmEntry is { } set) set(entry);
        else Log.Error("[AlarmCallOpener] no incoming-call screen is wired; the call scene opens without an entry");
        Runtime.Current.Scenes.Load(kCallScene);
    }
}
