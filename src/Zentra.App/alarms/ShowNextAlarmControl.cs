using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Alarms;

/// <summary>
/// The next-alarm watch of one screen (the alarm setup screen's time checker, the clock display's next-alarm search).
/// It draws nothing itself; it lives and checks as long as its screen, rings in any scene, and logs every check.
/// Frame thread only.
/// </summary>
public sealed class ShowNextAlarmControl : Widget
{
    private bool _started;

    public ShowNextAlarmControl() : base(nameof(ShowNextAlarmControl))
    {
        Watch = new AlarmWatch(this, quietInGemShop: false, logEachCheck: true);
        Size = SKSize.Empty;
    }

    public AlarmWatch Watch { get; }

    public bool checkOnly
    {
        get => Watch.checkOnly;
        set => Watch.checkOnly = value;
    }

    public string alarmTime => Watch.alarmTime;

    public LumoAlarmEntry? alarmEntry => Watch.alarmEntry;

    public LumoAlarmEntry? FindNextAlarm() => Watch.FindNextAlarm();

    public bool CheckTodayIsRepeated(LumoAlarmEntry entry) => Watch.CheckTodayIsRepeated(entry);

    public bool CheckTomorrowIsRepeated(LumoAlarmEntry entry) => Watch.CheckTomorrowIsRepeated(entry);

    public void CreateTimeCheckerString() => Watch.CreateTimeCheckerString();

    public void LoadNextAlarm() => Watch.LoadNextAlarm();

    public void LoadNextAlarm2() => Watch.LoadNextAlarm2();

    public void CheckCallTime() => Watch.CheckCallTime();

    /// <summary>Runs the loader <see cref="checkOnly"/> selects again, after the alarms changed.</summary>
    public void RefreshChecker() => Watch.RunLoader();

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (_started) return;
        _started = true;
        Watch.RunLoader();
    }
}
