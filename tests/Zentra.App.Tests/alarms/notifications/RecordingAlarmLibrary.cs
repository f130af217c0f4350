/*
 * Answers the alarm library's calls with success and no device, keeping the ids passed to
 * SetAlarmAt and CancelAlarm in call order for tests to inspect; weekday, time and audio name are
 * dropped.
 */
using Zentra.App.Platform;

namespace Zentra.App.Tests.Alarms.Notifications;

/// <summary>Stands in for the native alarm library and keeps what it was asked to do.</summary>
internal sealed class RecordingAlarmLibrary : INativeAlarmLibrary
{
    public List<int> Set { get; } = [];

    public List<int> Cancelled { get; } = [];

    public bool SetAlarmAt(int alarmID, int dayOfWeek, int hour, int minute, int second, int milliSecond, bool isOneTime, string audioFileName)
    {
        Set.Add(alarmID);
        return true;
    }

    public bool CancelAlarm(int alarmID)
    {
        Cancelled.Add(alarmID);
        return true;
    }

    /// <summary>
    /// Succeeds without adding its id to the recorded ones.
    /// </summary>
    public bool SetAlarmInNextSeconds(int alarmID, int seconds, string audioFileName) => true;

    public bool ShowMessage(string message) => true;

    public bool HelloAndroid() => true;

    public bool StopRingtone() => true;
}
