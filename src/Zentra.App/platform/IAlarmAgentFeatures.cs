using Zentra.AlarmProtocol;

namespace Zentra.App.Platform;

/// <summary>
/// What the desktop's alarm agent does beyond the phone library's calls: alarms on a date, a skipped occurrence and
/// calls made again after a miss, and the rings kept apart from an alarm's rule (snooze, rehearsal) with the
/// missed-call log. <see cref="AlarmAgentClient"/> is the one implementation; a library without it rings plain alarms.
/// Failures are logged and returned as false or null, never thrown. Thread-safe.
/// </summary>
public interface IAlarmAgentFeatures
{
    /// <summary>As the library's setAlarmAt, with the extra options; <paramref name="libraryDay"/> is 1 = Sunday … 7 = Saturday.</summary>
    bool SetAlarm(int alarmID, int libraryDay, int hour, int minute, bool isOneTime, string audioFileName, AlarmAgentOptions options);

    /// <summary>Rings the call again in <paramref name="seconds"/>; the answer's error says why when it was refused (the limit).</summary>
    AgentResponse Snooze(int alarmID, string entryID, string voiceFileName, string audioFileName, int seconds, int count);

    bool Rehearse(int alarmID, string entryID, string voiceFileName, string audioFileName, int seconds);

    /// <summary>The call of <paramref name="entryID"/> rang to its time-out.</summary>
    bool ReportMissed(int alarmID, string entryID, string voiceFileName, int hour, int minute, int reRings, int reRingMinutes);

    bool Answered(int? alarmID, string entryID);

    /// <summary>Nothing more rings for the call; with neither argument, no follow-up ring is left at all.</summary>
    bool Dismiss(int? alarmID, string entryID);

    /// <summary>The missed-call log (newest first) and the follow-up rings to come; null when the agent cannot be reached.</summary>
    AgentResponse? CallLog();

    /// <summary>Asks the agent that runs now, without starting one; null when none answers.</summary>
    AgentResponse? PingRunning();
}
