using Zentra.AlarmAgent;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;

namespace Zentra.App.Tests.Alarms;

/// <summary>
/// The app's alarm side on a manual clock, wired to a real alarm agent on a real socket in the same temporary data
/// folder. The agent shares the clock; <see cref="Pulse"/> moves both, ticking the agent once per frame. When the agent
/// rings it hands the launch extras to the app's real single-instance socket, as it does in production.
/// </summary>
internal sealed class AlarmWorld : IDisposable
{
    public AlarmWorld(DateTimeOffset start, TimeZoneInfo? zone = null, bool withAgent = true, bool listen = true)
    {
        Folder = Directory.CreateTempSubdirectory("zapp-").FullName;
        DataDir = Path.Combine(Folder, "data");
        AssetsDir = Path.Combine(Folder, "assets");
        Directory.CreateDirectory(AssetsDir);
        Clock = new ManualClock(start, zone ?? TimeZoneInfo.Utc);
        Runtime = StartRuntime();
        if (withAgent)
        {
            var options = new AgentOptions { DataDir = DataDir };
            Agent = AgentService.TryStart(options, Clock, Player,
                new AppLauncher(command: null, SocketPaths.App(DataDir), DataDir)) ?? throw new InvalidOperationException("agent did not start");
            Client = new AlarmAgentClient(Agent.SocketPath);
        }
        else
        {
            Client = new AlarmAgentClient(SocketPaths.Agent(DataDir));
        }
        NativeAlarmLibrary.Set(Runtime, Client);
        if (listen)
        {
            Instance = SingleInstance.TryAcquire(DataDir) ?? throw new InvalidOperationException("app lock taken");
            Instance.Listen(Runtime);
        }
    }

    public string Folder { get; }

    public string DataDir { get; }

    public string AssetsDir { get; }

    public ManualClock Clock { get; }

    public Runtime Runtime { get; private set; }

    public AgentService? Agent { get; }

    public SilentRingtonePlayer Player { get; } = new();

    public AlarmAgentClient Client { get; }

    public SingleInstance? Instance { get; }

    /// <summary>What this world wrote to the log, its agent and socket threads included.</summary>
    public FlowLog Logs { get; } = new();

    /// <summary>Entries <see cref="LumoAlarmManager.onAlarmReceived"/> was raised with.</summary>
    public List<LumoAlarmEntry> Received { get; } = [];

    /// <summary>The call's entry each time the call scene was loaded.</summary>
    public List<LumoAlarmEntry> CallEntries { get; } = [];

    public Preferences Preferences => Runtime.Preferences;

    public IReadOnlyList<AgentAlarmInfo> AgentAlarms => Client.ListAlarms();

    public bool HasLog(string text) => Logs.Lines.Any(l => l.Text == text);

    public bool HasLogContaining(string text) => Logs.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Ends this run and starts the next one on the same data folder, clock and agent, as a restart of the app does:
    /// a new runtime with a store of its own. The single-instance socket keeps handing launches to the first run.
    /// </summary>
    public void Restart()
    {
        Runtime.Shutdown();
        Runtime = StartRuntime();
        NativeAlarmLibrary.Set(Runtime, Client);
    }

    /// <summary>Initializes the store, runs the watcher's first frame and waits for the ringtone copy to call back.</summary>
    public void Initialize()
    {
        LumoAlarmManager.Initialize();
        SettleHandOff(() => LumoAlarmManager.mRingtoneFilePath is not null);
    }

    /// <summary>Moves the shared clock in frames of 100 ms, ticking the agent each frame.</summary>
    public void Pulse(TimeSpan duration)
    {
        var step = TimeSpan.FromMilliseconds(100);
        for (var left = duration; left > TimeSpan.Zero; left -= step)
        {
            Clock.Advance(left < step ? left : step);
            Agent?.Scheduler.Tick();
            Runtime.Loop.RunFrame();
        }
        Runtime.Loop.RunFrame();
    }

    /// <summary>Runs frames until the handed-over launch (from a socket thread) has been handled.</summary>
    public void SettleHandOff(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Runtime.Loop.RunFrame();
            Thread.Sleep(1);
        }
        Runtime.RunUntilIdle();
    }

    public LumoAlarmEntry AddEntry(int hour, int minute, bool repeat = false, params RepeatDayEnum[] days)
    {
        var entry = LumoAlarmManager.CreateNewAlarmEntry("tolu-wake-01", days);
        entry.SetAlarmTime(hour, minute);
        entry.isRepeat = repeat;
        return entry;
    }

    private Runtime StartRuntime()
    {
        var runtime = new Runtime(Clock, new AppPaths(DataDir, AssetsDir)).MakeCurrent();
        LaunchExtras.Set(runtime, new LaunchExtras());
        runtime.Scenes.Register(SceneNames.AlarmCall, _ => CallEntries.Add(IncomingCallControl.currentAlarmEntry!));
        runtime.Scenes.Register(SceneNames.MainPage, _ => { });
        runtime.Scenes.Register(AlarmWatch.kGemShopScene, _ => { });
        runtime.Scenes.LoadNow(SceneNames.MainPage);
        AlarmStore.Of(runtime).AlarmReceived += Received.Add;
        return runtime;
    }

    public void Dispose()
    {
        Instance?.Dispose();
        Agent?.Dispose();
        Runtime.Shutdown();
        Logs.Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
