using System.Globalization;
using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The launch watcher on "__alarmAppBehaviour__", which survives scene changes. On its first frame and on every focus
/// change it reads the launch extras; a launch by a due alarm ("startReason" receivedAlarm with an "alarmID") is
/// consumed once, stops the ringtone and raises <see cref="onAlarmReceived"/> with the identifier. Frame thread only.
/// </summary>
public sealed class AlarmAndroidAppBehavior : Node
{
    public const string kObjectName = "__alarmAppBehaviour__";
    public const string kReceivedAlarm = "receivedAlarm";

    private bool _started;

    public AlarmAndroidAppBehavior() : base(kObjectName) { }

    /// <summary>Raised with the native alarm identifier of an alarm launch.</summary>
    public event Action<int>? onAlarmReceived;

    /// <summary>Raised instead of <see cref="onAlarmReceived"/> when the launch is a follow-up ring (snooze, call again, rehearsal).</summary>
    public event Action<FollowUpLaunch>? onFollowUpReceived;

    /// <summary>Runs the launch check for a focus gain (<paramref name="focused"/> true); a focus loss is only logged.</summary>
    public void OnApplicationFocus(bool focused)
    {
        Log.Info("[AlarmAndroidAppBehavior] detect application focus changed focused: {0}", focused ? "True" : "False");
        if (!focused) return;
        try
        {
            CheckLaunchExtras();
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
        }
    }

    protected override void OnLoad()
    {
        if (Runtime is { } runtime) runtime.FocusChanged += OnApplicationFocus;
    }

    protected override void OnUnload()
    {
        if (Runtime is { } runtime) runtime.FocusChanged -= OnApplicationFocus;
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (_started) return;
        _started = true;
        OnApplicationFocus(true);
    }

    private void CheckLaunchExtras()
    {
        var runtime = Runtime ?? Engine.Runtime.Current;
        var extras = LaunchExtras.Find(runtime) ?? throw new InvalidOperationException("failed to get current activity from Android java");
        var reason = extras.GetStringExtra(LaunchExtras.StartReasonKey);
        if (string.IsNullOrEmpty(reason))
        {
            Log.Info("[AlarmAndroidAppBehavior] app launched without extra: {0}", LaunchExtras.StartReasonKey);
            return;
        }
        extras.RemoveExtra(LaunchExtras.StartReasonKey);
        Log.Info("[AlarmAndroidAppBehavior] found and then remove extra: {0}", LaunchExtras.StartReasonKey);
        if (!string.Equals(reason, kReceivedAlarm, StringComparison.OrdinalIgnoreCase))
        {
            Log.Info("[AlarmAndroidAppBehavior] app did not launched with reason: receivedAlarm, then do nothing...");
            return;
        }
        var alarmIdText = extras.GetStringExtra(LaunchExtras.AlarmIdKey);
        if (string.IsNullOrEmpty(alarmIdText))
        {
            Log.Info("[AlarmAndroidAppBehavior] app launched without extra: {0}", LaunchExtras.AlarmIdKey);
            return;
        }
        extras.RemoveExtra(LaunchExtras.AlarmIdKey);
        Log.Info("[AlarmAndroidAppBehavior] found and then remove extra: {0}", LaunchExtras.AlarmIdKey);
        HelloLib.StopRingtone(NativeAlarmLibrary.Find(runtime));
        Log.Info("[AlarmAndroidAppBehavior] app launched with extra \"{0}\":{1}, \"{2}\":{3}",
            LaunchExtras.AlarmIdKey, alarmIdText, LaunchExtras.StartReasonKey, reason);
        if (!int.TryParse(alarmIdText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var alarmID))
        {
            // Only the agent writes this extra; anything but a decimal number names no alarm.
            Log.Error("[AlarmAndroidAppBehavior] extra \"{0}\" is not a decimal alarm identifier: {1}", LaunchExtras.AlarmIdKey, alarmIdText);
            return;
        }
        if (TakeFollowUp(extras, alarmID) is { } followUp)
        {
            Log.Info("[AlarmAndroidAppBehavior] the launch is a {0} of alarmID {1}", followUp.Kind, alarmID);
            onFollowUpReceived?.Invoke(followUp);
            return;
        }
        onAlarmReceived?.Invoke(alarmID);
    }

    // The follow-up extras, consumed with the others so a later focus gain does not ring the call again.
    private static FollowUpLaunch? TakeFollowUp(LaunchExtras extras, int alarmID)
    {
        var kind = extras.GetStringExtra(LaunchExtras.RingKindKey);
        var entryID = extras.GetStringExtra(LaunchExtras.EntryIdKey) ?? "";
        var voice = extras.GetStringExtra(LaunchExtras.VoiceFileNameKey) ?? "";
        var dueText = extras.GetStringExtra(LaunchExtras.DueAtKey);
        var countText = extras.GetStringExtra(LaunchExtras.RingCountKey);
        foreach (var key in new[] { LaunchExtras.RingKindKey, LaunchExtras.EntryIdKey, LaunchExtras.VoiceFileNameKey, LaunchExtras.DueAtKey, LaunchExtras.RingCountKey })
            extras.RemoveExtra(key);
        if (string.IsNullOrEmpty(kind)) return null;
        DateTimeOffset? due = long.TryParse(dueText, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;
        var count = int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1;
        return new FollowUpLaunch(alarmID, kind, entryID, voice, due, count);
    }
}
