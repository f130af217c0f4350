using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The single in-app alarm watch of a run that survives scene changes: the first one created becomes
/// <see cref="instance"/> (held by its runtime) and moves to the survivors; any later one destroys itself. It never rings while the gem shop is open. Frame thread only.
/// </summary>
public sealed class AlarmChecker : Node
{
    private bool _started;

    public AlarmChecker() : base(nameof(AlarmChecker)) => Watch = new AlarmWatch(this, quietInGemShop: true, logEachCheck: false);

    /// <summary>The watch of the current run, once one was created.</summary>
    public static AlarmChecker? instance => Engine.Runtime.CurrentOrNull is { } runtime ? Of(runtime) : null;

    /// <summary>The watch of <paramref name="runtime"/>, once one was created.</summary>
    public static AlarmChecker? Of(Engine.Runtime runtime) => runtime.Services.Find<AlarmChecker>();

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

    public void RefreshAlarm()
    {
        Log.Info("REFRESH ALARM");
        Watch.RunLoader();
    }

    protected override void OnLoad()
    {
        var services = Runtime!.Services;
        var instance = services.Find<AlarmChecker>();
        if (instance is null || !instance.IsLoaded)
        {
            services.Set(this);
            // Moved on the next turn of the loop, so the scene that is loading this object is not changed under it.
            if (Parent != Runtime!.Scenes.Survivors) Runtime.Loop.Post(() => Runtime?.Scenes.KeepAlive(this));
        }
        else if (instance != this)
        {
            Runtime!.Loop.Post(Destroy);
        }
    }

    protected override void OnUnload()
    {
        // Re-parenting to the survivors keeps the node loaded; only a real end (shutdown) clears the instance.
        if (Runtime is { } runtime && Of(runtime) == this && Parent is null) runtime.Services.Remove<AlarmChecker>();
    }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        if (_started || Runtime is not { } runtime || Of(runtime) != this) return;
        _started = true;
        Watch.RunLoader();
    }
}
