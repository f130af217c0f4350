using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// The native alarm library on the desktop: each call is one request to the alarm agent over its Unix socket.
/// Calls are synchronous, like the phone library's, and take well under a millisecond when the agent runs. When the
/// agent does not answer, the client starts it (through <see cref="AlarmAgentLauncher"/>) and tries once more: the
/// agent ends by itself when it has had nothing to do for a while. Each call opens a connection of its own and sends
/// its request at once, so the agent's idle time-out never closes one under it.
/// Failures are logged and returned as false; nothing is thrown to the caller. Thread-safe.
/// </summary>
public sealed class AlarmAgentClient(string socketPath, AlarmAgentLauncher? launcher = null) : INativeAlarmLibrary, IAlarmAgentFeatures
{
    public string SocketPath { get; } = socketPath;

    /// <summary>The last failure, for diagnostics; null after a success.</summary>
    public AgentError? LastError { get; private set; }

    public bool SetAlarmAt(int alarmID, int dayOfWeek, int hour, int minute, int second, int milliSecond, bool isOneTime, string audioFileName) =>
        Call(new AgentRequest
        {
            Op = AgentOps.Set,
            AlarmId = alarmID,
            DayOfWeek = dayOfWeek,
            Hour = hour,
            Minute = minute,
            Second = second,
            MilliSecond = milliSecond,
            IsOneTime = isOneTime,
            AudioFileName = audioFileName ?? "",
        }).Ok;

    public bool CancelAlarm(int alarmID) => Call(new AgentRequest { Op = AgentOps.Cancel, AlarmId = alarmID }).Ok;

    public bool SetAlarmInNextSeconds(int alarmID, int seconds, string audioFileName) =>
        Call(new AgentRequest { Op = AgentOps.SetInSeconds, AlarmId = alarmID, Seconds = seconds, AudioFileName = audioFileName ?? "" }).Ok;

    public bool ShowMessage(string message) => Call(new AgentRequest { Op = AgentOps.ShowMessage, Message = message }).Ok;

    public bool HelloAndroid() => Call(new AgentRequest { Op = AgentOps.Ping }).Ok;

    public bool StopRingtone() => Call(new AgentRequest { Op = AgentOps.StopRingtone }).Ok;

    /// <summary>The agent's schedule, soonest first; empty when the agent cannot be reached.</summary>
    public IReadOnlyList<AgentAlarmInfo> ListAlarms() => Call(new AgentRequest { Op = AgentOps.List }).Alarms ?? [];

    /// <summary>The agent's ringtone state, or null when it cannot be reached.</summary>
    public RingtoneStatus? RingtoneStatus() => Call(new AgentRequest { Op = AgentOps.Status }).Ringtone;

    public bool SetAlarm(int alarmID, int libraryDay, int hour, int minute, bool isOneTime, string audioFileName, AlarmAgentOptions options) =>
        Call(new AgentRequest
        {
            Op = AgentOps.Set,
            AlarmId = alarmID,
            DayOfWeek = libraryDay,
            Hour = hour,
            Minute = minute,
            Second = 0,
            MilliSecond = 0,
            IsOneTime = isOneTime,
            AudioFileName = audioFileName ?? "",
            Date = options.Date?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            SkipLocal = options.SkipLocal?.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture),
            ReRings = options.ReRings,
            ReRingMinutes = options.ReRingMinutes,
            EntryId = options.EntryId,
            VoiceFileName = options.VoiceFileName,
        }).Ok;

    public AgentResponse Snooze(int alarmID, string entryID, string voiceFileName, string audioFileName, int seconds, int count) =>
        Call(new AgentRequest
        {
            Op = AgentOps.Snooze, AlarmId = alarmID, EntryId = entryID, VoiceFileName = voiceFileName, AudioFileName = audioFileName ?? "",
            Seconds = seconds, Count = count,
        });

    public bool Rehearse(int alarmID, string entryID, string voiceFileName, string audioFileName, int seconds) =>
        Call(new AgentRequest
        {
            Op = AgentOps.Rehearse, AlarmId = alarmID, EntryId = entryID, VoiceFileName = voiceFileName, AudioFileName = audioFileName ?? "",
            Seconds = seconds,
        }).Ok;

    public bool ReportMissed(int alarmID, string entryID, string voiceFileName, int hour, int minute, int reRings, int reRingMinutes) =>
        Call(new AgentRequest
        {
            Op = AgentOps.Missed, AlarmId = alarmID, EntryId = entryID, VoiceFileName = voiceFileName, Hour = hour, Minute = minute,
            ReRings = reRings, ReRingMinutes = reRingMinutes,
        }).Ok;

    public bool Answered(int? alarmID, string entryID) => Call(new AgentRequest { Op = AgentOps.Answered, AlarmId = alarmID, EntryId = entryID }).Ok;

    public bool Dismiss(int? alarmID, string entryID) => Call(new AgentRequest { Op = AgentOps.Dismiss, AlarmId = alarmID, EntryId = entryID }).Ok;

    public AgentResponse? CallLog()
    {
        var answer = Call(new AgentRequest { Op = AgentOps.CallLog });
        return answer.Ok ? answer : null;
    }

    public AgentResponse? PingRunning()
    {
        var answer = LineClient.Send(SocketPath, new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1));
        return answer.Ok ? answer : null;
    }

    private AgentResponse Call(AgentRequest request)
    {
        var answer = LineClient.Send(SocketPath, request);
        if (!answer.Ok && answer.Error?.Code == AgentErrorCodes.Unreachable && launcher is not null && launcher.EnsureRunning())
            answer = LineClient.Send(SocketPath, request);
        LastError = answer.Ok ? null : answer.Error;
        if (!answer.Ok)
            Log.Error("[AlarmAgentClient] {0} failed ({1}): {2}", request.Op, answer.Error?.Code, answer.Error?.Message);
        return answer;
    }
}
