using System.Globalization;
using Zentra.AlarmProtocol;
using Zentra.App.Alarms;
using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.AlarmE2E.App;

/// <summary>
/// A headless app with the real alarm store, launch watcher, single-instance socket and agent client, started the way
/// the desktop app starts. It writes one line per event to the --events file:
///   READY pid
///   SET alarmID dueUtcTicks          (for --set-alarm-in SECONDS, here or handed over by a later launch)
///   ALARM entryId alarmUtcTicks      (when onAlarmReceived fires)
/// Options: --data-dir DIR --events FILE [--set-alarm-in SECONDS] [--exit-after-alarm] [--exit]
/// </summary>
public static class Program
{
    private static string s_events = "";

    public static int Main(string[] args)
    {
        var dataDir = Value(args, "--data-dir") ?? throw new ArgumentException("--data-dir is required");
        s_events = Value(args, "--events") ?? Path.Combine(dataDir, "events.txt");
        Log.Handler = new PrefixLogHandler(Path.Combine(dataDir, "app.log"));

        // 1. One app per data folder: a later launch hands its arguments over and ends.
        var instance = AlarmPlatform.Claim(dataDir, args, out var exitCode);
        if (instance is null) return exitCode;

        // 2. The engine, then the platform: launch extras, the socket for later launches, the agent.
        var runtime = new Runtime(SystemClock.Instance, new AppPaths(dataDir, Path.Combine(dataDir, "assets"))).MakeCurrent();
        instance.ArgumentsReceived += later =>
        {
            if (Value(later, "--set-alarm-in") is { } seconds) runtime.Loop.Post(() => SetAlarmIn(int.Parse(seconds, CultureInfo.InvariantCulture)));
        };
        var appCommand = AlarmAgentLauncher.CurrentAppCommand().Concat(["--events", s_events, "--exit-after-alarm"]).ToList();
        var launcher = AlarmPlatform.Start(runtime, instance, args, appCommand) ?? throw new InvalidOperationException("Zentra.AlarmAgent not found");
        if (!launcher.EnsureRunning()) return 2;

        // 4. The store as the startup sequence sets it up; stored alarms load a frame later, as after a session restore.
        var stop = false;
        LumoAlarmManager.Initialize();
        LumoAlarmManager.onAlarmReceived += entry =>
        {
            Event($"ALARM {entry.id} {DateTimeOffset.UtcNow.UtcTicks}");
            if (args.Contains("--exit-after-alarm")) stop = true;
        };
        runtime.Loop.RunFrame();
        runtime.Loop.RunFrame();
        LumoAlarmManager.Load();
        if (Value(args, "--set-alarm-in") is { } first) SetAlarmIn(int.Parse(first, CultureInfo.InvariantCulture));
        Event($"READY {Environment.ProcessId}");
        if (args.Contains("--exit")) stop = true;

        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(10);
        while (!stop && DateTime.UtcNow < deadline)
        {
            runtime.Loop.RunFrame();
            Thread.Sleep(2);
        }
        instance.Dispose();
        runtime.Shutdown();
        return 0;
    }

    // An entry for the minute of the due time, with one native alarm at the exact second, as a test needs.
    private static void SetAlarmIn(int seconds)
    {
        var due = DateTimeOffset.UtcNow.AddSeconds(seconds);
        due = new DateTimeOffset(due.UtcTicks - due.UtcTicks % TimeSpan.TicksPerSecond, TimeSpan.Zero);
        var local = WallClock.ToLocal(due, TimeZoneInfo.Local);
        var entry = LumoAlarmManager.CreateNewAlarmEntry("tolu-wake-01", null);
        entry.SetAlarmTime(local.Hour, local.Minute);
        entry.isEnabled = true;
        var alarmID = LumoAlarmManager.GetNextAlarmID();
        LumoAlarmManager.AddAlarmIDFor(entry, alarmID);
        LumoAlarmManager.Save();
        LumoAlarmManager.mHelloLib!.SetAlarmAt(alarmID, (int)local.DayOfWeek, local.Hour, local.Minute, local.Second, 0, true,
            LumoAlarmManager.mRingtoneFilePath);
        Event($"SET {alarmID} {due.UtcTicks}");
    }

    private static void Event(string line)
    {
        using var file = new FileStream(s_events, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        file.Write(bytes);
        file.Flush(flushToDisk: false);
    }

    private static string? Value(IReadOnlyList<string> args, string flag)
    {
        for (var i = 0; i < args.Count - 1; i++)
            if (args[i] == flag) return args[i + 1];
        return null;
    }

    private sealed class PrefixLogHandler(string path) : ILogHandler
    {
        private readonly Lock _gate = new();

        public void LogFormat(LogType logType, object? context, string format, params object?[] args)
        {
            lock (_gate) File.AppendAllText(path, $"{Environment.ProcessId} {logType} {Log.Format(format, args)}\n");
        }

        public void LogException(Exception exception, object? context)
        {
            lock (_gate) File.AppendAllText(path, $"{Environment.ProcessId} EXC {exception}\n");
        }
    }
}
