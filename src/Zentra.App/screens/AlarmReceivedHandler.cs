using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.Engine;

namespace Zentra.App.Screens;

/// <summary>
/// The one handler through which every accepted alarm reaches the call scene: it makes the entry the incoming
/// call's entry and loads "3_2AlarmCall" from whatever scene is showing. It stays registered after the sign-in
/// screen is gone. Frame thread only (the alarm store raises its event there).
/// </summary>
public static class AlarmReceivedHandler
{
    /// <summary>Adds the handler to the store's event; adding it again keeps one registration.</summary>
    public static void Register()
    {
        LumoAlarmManager.onAlarmReceived -= OnAlarmReceived;
        LumoAlarmManager.onAlarmReceived += OnAlarmReceived;
    }

    public static void OnAlarmReceived(LumoAlarmEntry entry)
    {
        Log.Info("[TestAlarmClockUI] received alarm: {0}", entry.DebugString());
        IncomingCallControl.SetCurrentAlarmEntry(entry);
        Log.Info("[LoginControl] receive alarm event... loading scene 3_2AlarmCall...");
        var scenes = Runtime.Current.Scenes;
        if (!scenes.IsRegistered(SceneNames.AlarmCall))
        {
            Log.Error("[LoginControl] the call scene {0} is not registered; the alarm cannot open a call", SceneNames.AlarmCall);
            return;
        }
        scenes.Load(SceneNames.AlarmCall);
    }
}
