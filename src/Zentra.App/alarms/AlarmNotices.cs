using LumoReminderServer.Models;
using Zentra.AlarmProtocol;
using Zentra.App.Call;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The lines the main page shows under its alarm: a call snoozed or missed ("Missed call from … at 07:00"), a clip that
/// rang with the ringtone, a machine that would ring unheard, and whether the next alarm is ready. Most urgent first.
/// Pure of the screen; reads the store, the agent's call log, the problem log and the readiness check. Frame thread.
/// </summary>
public static class AlarmNotices
{
    /// <summary>How long a missed call stays on the main page.</summary>
    public static readonly TimeSpan MissedShownFor = TimeSpan.FromHours(12);

    public static IReadOnlyList<AlarmNotice> For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var store = AlarmStore.Of(runtime);
        var lines = new List<AlarmNotice>();
        var now = runtime.Clock.UtcNow;
        var zone = runtime.Clock.LocalZone;
        if (store.Features?.CallLog() is { } log)
        {
            foreach (var ring in log.FollowUps ?? [])
                if (ring.Kind == FollowUpKinds.Snooze) lines.Add(new(AlarmTexts.SnoozedUntil(WallClock.ToLocal(ring.AtUtc, zone)), false));
            if ((log.Missed ?? []).FirstOrDefault(m => !m.Answered && now - m.DueUtc <= MissedShownFor) is { } missed
                && MissedLine(store, missed) is { } line)
                lines.Add(new(line, true));
        }
        if (AlarmProblemLog.Latest(runtime) is { } problem) lines.Add(new(problem, true));
        if (SoundOutputCheck.Of(runtime).Problem() is { } sound) lines.Add(new(sound, true));
        else if (NextEnabled(store, now, zone) is { } next)
        {
            var items = new AlarmReadiness(runtime).QuickCheck(next);
            lines.Add(new(AlarmReadiness.Summary(items, next), items.Any(i => i.Ok == false)));
        }
        return lines;
    }

    /// <summary>"Missed call from … at 07:00" for <paramref name="call"/>, or null when its member cannot be named.</summary>
    public static string? MissedLine(AlarmStore store, MissedCall call)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(call);
        var voice = store.EntryOf(call)?.voiceFileName ?? call.VoiceFileName;
        if (string.IsNullOrEmpty(voice)) return null;
        return AlarmTexts.MissedCallFrom(NameManager.GetThaiName(CallMediaKey.MemberPart(voice)), call.DueLocal);
    }

    private static LumoAlarmEntry? NextEnabled(AlarmStore store, DateTimeOffset now, TimeZoneInfo zone) =>
        store.Entries.Where(e => e.isEnabled)
            .Select(e => (Entry: e, At: EntryOccurrences.NextRing(e, now, zone)))
            .Where(p => p.At is not null)
            .OrderBy(p => p.At)
            .Select(p => p.Entry)
            .FirstOrDefault();
}
