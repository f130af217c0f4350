using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The bridge to the native alarm library. Days go to the library as value + 1 (1 = Sunday … 7 = Saturday); log lines
/// show the store's value. Each call is synchronous. Frame thread.
/// </summary>
public sealed class HelloLib
{
    /// <summary>The library singleton this bridge calls; null when the host provided none (calls are then only logged).</summary>
    public readonly INativeAlarmLibrary? mJObjHelloLib;

    public HelloLib(INativeAlarmLibrary? library = null)
    {
        mJObjHelloLib = library ?? NativeAlarmLibrary.Instance;
        if (mJObjHelloLib is null) Log.Error("[HelloLibrary] no native alarm library is set; alarms will not ring with the app closed");
        Log.Info("[HelloLibrary] initialized android library");
    }

    public void SetAlarmAt(int alarmID, int dayOfWeek, int hour, int minute, int second, int milliSecond, bool isOneTime, string? audioFileName)
    {
        mJObjHelloLib?.SetAlarmAt(alarmID, dayOfWeek + 1, hour, minute, second, milliSecond, isOneTime, audioFileName ?? "");
        Log.Info("[HelloLibrary] called setAlarmAt with args alarmID:{0}, on day:{1} at time:{2:00}:{3:00}:{4:00}:{5:000} isOneTime: {6} and audioFileName: {7}",
            alarmID, dayOfWeek, hour, minute, second, milliSecond, isOneTime ? "True" : "False", audioFileName);
    }

    /// <summary>
    /// As <see cref="SetAlarmAt(int,int,int,int,int,int,bool,string?)"/>, with the agent's options (a date, a skipped
    /// occurrence, calls again after a miss). A library without them gets the plain call: the alarm still rings.
    /// </summary>
    public void SetAlarmAt(int alarmID, int dayOfWeek, int hour, int minute, bool isOneTime, string? audioFileName, AlarmAgentOptions options)
    {
        if (mJObjHelloLib is not IAlarmAgentFeatures features)
        {
            SetAlarmAt(alarmID, dayOfWeek, hour, minute, 0, 0, isOneTime, audioFileName);
            return;
        }
        features.SetAlarm(alarmID, dayOfWeek + 1, hour, minute, isOneTime, audioFileName ?? "", options);
        Log.Info("[HelloLibrary] called setAlarmAt with args alarmID:{0}, on day:{1} at time:{2:00}:{3:00}:{4:00}:{5:000} isOneTime: {6} and audioFileName: {7}",
            alarmID, dayOfWeek, hour, minute, 0, 0, isOneTime ? "True" : "False", audioFileName);
        if (options.Date is not null || options.SkipLocal is not null)
            Log.Info("[HelloLibrary] alarmID {0} rings on {1}, skipping {2}", alarmID, options.Date?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) ?? "its weekday",
                options.SkipLocal?.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) ?? "nothing");
    }

    /// <summary>The agent's features beyond the library's calls, or null when the library has none.</summary>
    public IAlarmAgentFeatures? Features => mJObjHelloLib as IAlarmAgentFeatures;

    public void CancelAlarm(int alarmID)
    {
        mJObjHelloLib?.CancelAlarm(alarmID);
        Log.Info("[HelloLibrary] called cancelAlarmwith arg alarmID:{0}", alarmID);
    }

    public void SetAlarmInNextSeconds(int alarmID, int seconds, string? audioFileName)
    {
        mJObjHelloLib?.SetAlarmInNextSeconds(alarmID, seconds, audioFileName ?? "");
        Log.Info("[HelloLibrary] called setAlarmInNextSeconds with args alarmID:{0}, seconds:{1}, audioFileName:{2}", alarmID, seconds, audioFileName);
    }

    public void ShowToastMessage(string message)
    {
        mJObjHelloLib?.ShowMessage(message);
        Log.Info("[HelloLibrary] called showMessage with args: {0}", message);
    }

    public void HelloAndroid()
    {
        mJObjHelloLib?.HelloAndroid();
        Log.Info("[HelloLibrary] called helloAndroid");
    }

    /// <summary>The alarm receiver's "stopRingtone": silences the ringing alarm (the current run's library by default).</summary>
    public static void StopRingtone(INativeAlarmLibrary? library = null) => (library ?? NativeAlarmLibrary.Instance)?.StopRingtone();
}
