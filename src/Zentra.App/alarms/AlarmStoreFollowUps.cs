using Zentra.AlarmProtocol;
using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.App.Alarms;

// The store's part in the rings kept apart from an entry's rule: snooze, calls made again after a miss, rehearsal,
// skipping one occurrence, and what the call tells the agent when it ends.
public sealed partial class AlarmStore
{
    /// <summary>How far ahead a rehearsal rings.</summary>
    public const int kRehearsalSeconds = 60;

    /// <summary>Why the current call rings; null before the first call of the run.</summary>
    public CallRing? CurrentRing { get; private set; }

    /// <summary>The agent's features beyond the library's calls, or null when the library has none.</summary>
    public IAlarmAgentFeatures? Features => (Bridge ??= new HelloLib(NativeAlarmLibrary.Find(mRuntime))).Features;

    /// <summary>Whether the current call may be snoozed once more (the agent keeps snoozes; at most three in a row).</summary>
    public bool CanSnooze => Features is not null && CurrentRing is { } ring && ring.SnoozeCount < AgentOps.SnoozeLimit;

    /// <summary>
    /// Snoozes the call of <paramref name="entry"/>: the agent rings the same clip again after the entry's snooze
    /// minutes. Returns when it rings, or null when it was refused (the limit, or no agent).
    /// </summary>
    public DateTimeOffset? Snooze(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Features is not { } features || CurrentRing is not { } ring) return null;
        var count = ring.SnoozeCount + 1;
        var seconds = Math.Clamp(entry.snoozeMinutes, 1, 60) * 60;
        var answer = features.Snooze(ring.AlarmID ?? 0, entry.id, entry.voiceFileName, RingtoneFilePath ?? "", seconds, count);
        if (!answer.Ok)
        {
            Log.Error("[LumoAlarmManager::Snooze] the call of {0} could not be snoozed: {1}", entry.id, answer.Error?.Message);
            return null;
        }
        CurrentRing = ring with { SnoozeCount = count };
        var at = mRuntime.Clock.UtcNow.AddSeconds(seconds);
        Log.Info("[LumoAlarmManager::Snooze] snoozed {0} ({1} in a row) until {2:u}", entry.id, count, at);
        return at;
    }

    /// <summary>The call was answered: a missed call it follows counts as answered and nothing more rings for it.</summary>
    public void CallAnswered(LumoAlarmEntry entry) => Features?.Answered(CurrentRing?.AlarmID, entry.id);

    /// <summary>The call was declined: nothing more rings for it.</summary>
    public void CallDeclined(LumoAlarmEntry entry) => Features?.Dismiss(CurrentRing?.AlarmID, entry.id);

    /// <summary>
    /// The call rang to its time-out: the agent logs it as missed and calls again as the entry is set to (a rehearsal
    /// is not an alarm and is not made again).
    /// </summary>
    public void CallTimedOut(LumoAlarmEntry entry)
    {
        if (Features is not { } features) return;
        var ring = CurrentRing;
        var reRings = ring?.Kind == FollowUpKinds.Rehearsal ? 0 : entry.reRings;
        features.ReportMissed(ring?.AlarmID ?? 0, entry.id, entry.voiceFileName, entry.hour, entry.minute, reRings, LumoAlarmEntry.kReRingMinutes);
    }

    /// <summary>
    /// "Call me in 1 minute": the agent rings <paramref name="entry"/>'s clip in a minute through the whole path an
    /// alarm takes (ringtone, app launch, call). False when no agent takes it.
    /// </summary>
    public bool Rehearse(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (Features is not { } features) return false;
        var alarmID = AlarmIDMap.TryGetValue(entry.id, out var ids) && ids.Count > 0 ? ids[0] : 0;
        var ok = features.Rehearse(alarmID, entry.id, entry.voiceFileName, RingtoneFilePath ?? "", kRehearsalSeconds);
        Log.Info("[LumoAlarmManager::Rehearse] rehearsal of {0} in {1} s: {2}", entry.id, kRehearsalSeconds, ok ? "set" : "refused");
        return ok;
    }

    /// <summary>
    /// Skips the next occurrence of a repeating entry (the following ones ring as usual), schedules it afresh and
    /// saves. Returns the skipped occurrence, or null when the entry has no occurrence to skip.
    /// </summary>
    public DateTime? SkipNext(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var clock = mRuntime.Clock;
        if (!IsExist(entry) || EntryOccurrences.SkipTarget(entry, clock.UtcNow, clock.LocalZone) is not { } target) return null;
        entry.skipLocal = target;
        if (entry.isEnabled) EnableAlarmEntry(entry);
        Save();
        Log.Info("[LumoAlarmManager::SkipNext] {0} skips {1:yyyy-MM-dd HH:mm}", entry.id, target);
        return target;
    }

    /// <summary>Lets the skipped occurrence ring again, reschedules and saves.</summary>
    public void ClearSkip(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (entry.skipLocal is null) return;
        entry.skipLocal = null;
        if (IsExist(entry) && entry.isEnabled) EnableAlarmEntry(entry);
        Save();
    }

    /// <summary>The agent's missed-call log, newest first; empty when it cannot be reached.</summary>
    public IReadOnlyList<MissedCall> MissedCalls() => Features?.CallLog()?.Missed ?? [];

    /// <summary>The entry a missed call belongs to: by its entry id, else by its native alarm; null when neither is known.</summary>
    public LumoAlarmEntry? EntryOf(MissedCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        return Entries.FirstOrDefault(e => string.Equals(e.id, call.EntryId, StringComparison.Ordinal))
               ?? (AlarmIDMap.Any(m => m.Value.Contains(call.AlarmId)) ? GetAlarmEntriesByAlarmID(call.AlarmId) : null);
    }

    // The agent's options of one native alarm of the entry.
    private static AlarmAgentOptions AgentOptionsFor(LumoAlarmEntry entry, int day, bool isOneTime) => new(
        Date: isOneTime ? entry.date : null,
        SkipLocal: !isOneTime && entry.skipLocal is { } skip && (int)skip.DayOfWeek == day ? skip : null,
        ReRings: Math.Max(0, entry.reRings),
        ReRingMinutes: LumoAlarmEntry.kReRingMinutes,
        EntryId: entry.id,
        VoiceFileName: entry.voiceFileName);

    /// <summary>
    /// A follow-up ring reached the app: the entry it names (or the one its alarm belongs to, or the clip alone) rings
    /// when the ring is in time, without the alarm's own time rule (a snooze rings minutes after the alarm's time).
    /// </summary>
    internal void OnFollowUpReceived(FollowUpLaunch launch)
    {
        var entry = Entries.FirstOrDefault(e => string.Equals(e.id, launch.EntryID, StringComparison.Ordinal))
                    ?? (launch.EntryID.Length == 0 ? GetAlarmEntriesByAlarmID(launch.AlarmID) : null);
        // A rehearsal rings the clip that was chosen when it was asked for, which need not be saved yet, and must not
        // touch the stored alarm (a one-time alarm's call would switch it off).
        if (launch.Kind == FollowUpKinds.Rehearsal && launch.VoiceFileName.Length > 0)
        {
            var local = mRuntime.Clock.LocalNow;
            entry = new LumoAlarmEntry
            {
                id = launch.EntryID, voiceFileName = launch.VoiceFileName, hour = local.Hour, minute = local.Minute, isRepeat = true,
                fadeInSeconds = entry?.fadeInSeconds ?? 0, snoozeMinutes = entry?.snoozeMinutes ?? LumoAlarmEntry.kDefaultSnoozeMinutes,
            };
        }
        if (entry is null && launch.VoiceFileName.Length > 0)
            entry = new LumoAlarmEntry { id = launch.EntryID.Length > 0 ? launch.EntryID : Guid.NewGuid().ToString("D"), voiceFileName = launch.VoiceFileName };
        if (entry is null)
        {
            Log.Info("[LumoAlarmManager] {0} of alarmID {1} names no alarm or clip; nothing rings", launch.Kind, launch.AlarmID);
            return;
        }
        var now = mRuntime.Clock.UtcNow;
        if (launch.DueAt is { } due && (now - due > TimeSpan.FromMinutes(AlarmAcceptance.kAcceptMinutes) || due - now > TimeSpan.FromMinutes(1)))
        {
            Log.Info("[LumoAlarmManager] received a {0} but not in time, so reject it!!", launch.Kind);
            return;
        }
        CurrentRing = new CallRing(launch.AlarmID, launch.Kind, launch.Kind == FollowUpKinds.Snooze ? launch.Count : 0);
        Log.Info("[LumoAlarmManager] received a {0} with alarmEntry.ID:{1}, and fired an event [onAlarmReceived]...", launch.Kind, entry.id);
        AlarmReceived?.Invoke(entry);
    }
}
