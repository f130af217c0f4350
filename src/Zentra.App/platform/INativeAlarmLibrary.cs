namespace Zentra.App.Platform;

/// <summary>
/// The native alarm library the alarm bridge calls: the calls and arguments of the phone library, with the day of the
/// week as the library takes it (1 = Sunday … 7 = Saturday). Each call returns whether the library took it.
/// </summary>
public interface INativeAlarmLibrary
{
    bool SetAlarmAt(int alarmID, int dayOfWeek, int hour, int minute, int second, int milliSecond, bool isOneTime, string audioFileName);

    bool CancelAlarm(int alarmID);

    bool SetAlarmInNextSeconds(int alarmID, int seconds, string audioFileName);

    bool ShowMessage(string message);

    bool HelloAndroid();

    /// <summary>Stops the ringtone of a due alarm (the alarm receiver's call).</summary>
    bool StopRingtone();
}
