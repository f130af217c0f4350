using System.Globalization;
using Zentra.App.Screens;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The in-app alarm watch that <see cref="AlarmChecker"/> and the next-alarm control share: finds the next alarm,
/// arms a once-a-second check of the local time against it, and opens the call when that second comes. The
/// components differ only in what the constructor takes. Frame thread only.
/// </summary>
public sealed class AlarmWatch
{
    public const string kNoAlarmTime = "00";
    public const string kGemShopScene = SceneNames.BuyGem;

    private static readonly TimeSpan CheckInterval = TimeSpan.FromSeconds(1);

    private readonly Node _owner;
    private readonly bool _quietInGemShop;
    private readonly bool _logEachCheck;

    /// <param name="owner">The component; repeating checks stop when it is destroyed.</param>
    /// <param name="quietInGemShop">Never ring while the gem shop scene is active.</param>
    /// <param name="logEachCheck">Log "CHECK CALL TIME" on every check.</param>
    public AlarmWatch(Node owner, bool quietInGemShop, bool logEachCheck)
    {
        _owner = owner;
        _quietInGemShop = quietInGemShop;
        _logEachCheck = logEachCheck;
    }

    /// <summary>Selects the quiet loader (no "SET POINTER" line).</summary>
    public bool checkOnly;

    /// <summary>The watched time "HHmmss" (seconds "00"), or "00" when there is no next alarm.</summary>
    public string alarmTime = kNoAlarmTime;

    /// <summary>The next alarm found by the last search.</summary>
    public LumoAlarmEntry? alarmEntry;

    /// <summary>Number of repeating checks started so far; each loader run that arms starts one more.</summary>
    public int RunningChecks { get; private set; }

    // The owner's runtime: the watch belongs to the run its component lives in.
    private Runtime Engine => _owner.Runtime ?? Runtime.Current;

    private DateTime LocalNow => Engine.Clock.LocalNow;

    public LumoAlarmEntry? FindNextAlarm() => NextAlarmFinder.FindNextAlarm(AlarmStore.Of(Engine).Entries, LocalNow);

    public bool CheckTodayIsRepeated(LumoAlarmEntry entry) => NextAlarmFinder.CheckTodayIsRepeated(entry, LocalNow);

    public bool CheckTomorrowIsRepeated(LumoAlarmEntry entry) => NextAlarmFinder.CheckTomorrowIsRepeated(entry, LocalNow);

    public void CreateTimeCheckerString()
    {
        alarmEntry = FindNextAlarm();
        alarmTime = alarmEntry is { } entry
            ? entry.hour.ToString("00", CultureInfo.InvariantCulture) + entry.minute.ToString("00", CultureInfo.InvariantCulture) + "00"
            : kNoAlarmTime;
    }

    /// <summary>Runs the loader <see cref="checkOnly"/> selects.</summary>
    public void RunLoader()
    {
        if (checkOnly) LoadNextAlarm2();
        else LoadNextAlarm();
    }

    public void LoadNextAlarm() => Load(logPointer: true);

    public void LoadNextAlarm2() => Load(logPointer: false);

    /// <summary>The once-a-second check: at the watched second, opens the call for <see cref="alarmEntry"/>.</summary>
    public void CheckCallTime()
    {
        if (_logEachCheck) Log.Info("CHECK CALL TIME");
        if (LocalNow.ToString("HHmmss", CultureInfo.InvariantCulture) != alarmTime) return;
        if (_quietInGemShop && Engine.Scenes.Current?.Name == kGemShopScene) return;
        if (alarmEntry is not { } entry) return;
        Log.Info("CallStart");
        AlarmStore.Of(Engine).OpenCall(entry);
    }

    private void Load(bool logPointer)
    {
        if (AlarmStore.Of(Engine).Entries.Count == 0) return;
        alarmEntry = FindNextAlarm();
        if (alarmEntry is not { isEnabled: true } entry || !CheckTodayIsRepeated(entry)) return;
        Log.Info("CKECK ENABLED");
        CreateTimeCheckerString();
        StartRepeatingCheck();
        if (logPointer && alarmEntry is { } armed) Log.Info("SET POINTER " + armed.hour + " : " + armed.minute);
    }

    // Each check is due a whole number of seconds after the first, on the loop's clock, so frame jitter never adds up
    // to a skipped second.
    private void StartRepeatingCheck()
    {
        RunningChecks++;
        var loop = Engine.Loop;
        _owner.StartStep(async cancellation =>
        {
            var next = loop.Clock.UtcNow;
            while (true)
            {
                CheckCallTime();
                next += CheckInterval;
                var wait = next - loop.Clock.UtcNow;
                if (wait < TimeSpan.Zero)
                {
                    // The loop stalled (the machine slept); pick up from now instead of replaying missed seconds.
                    next = loop.Clock.UtcNow;
                    wait = TimeSpan.Zero;
                }
                await loop.Delay(wait, cancellation);
            }
        });
    }
}
