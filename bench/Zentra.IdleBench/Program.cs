using System.Diagnostics;
using System.Globalization;
using Zentra.App.Alarms;
using Zentra.App.Screens;
using Zentra.Engine;
using Zentra.Bench.Shared;

// Processor time of the desktop app in its real window while a page sits unchanged: the main page (a saved session
// restored), the alarm list (three alarms; opened after the main page by the app's bench-only option) and the
// sign-in form (no session). Run under a display, e.g.
//   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Zentra.IdleBench [seconds=60]
// Clock ticks per second of /proc's times (USER_HZ), 100 on Linux.
const int TicksPerSecond = 100;
var seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
var app = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Zentra.Desktop.dll");
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("No display: run this under xvfb-run or a desktop session.");
    return 2;
}
var root = Directory.CreateTempSubdirectory("zentra-idlebench-").FullName;
try
{
    var mainFolder = Path.Combine(root, "main");
    await ReturningUserFolder.PrepareAsync(mainFolder, signIn: true);
    var alarmFolder = Path.Combine(root, "alarms");
    await ReturningUserFolder.PrepareAsync(alarmFolder, signIn: true, StoreThreeAlarms);
    var formFolder = Path.Combine(root, "form");
    await ReturningUserFolder.PrepareAsync(formFolder, signIn: false);
    string[] openAlarmList = ["--bench-open-scene", SceneNames.AlarmList];
    var alarmListShown = "[SceneManager] loaded scene " + SceneNames.AlarmList;
    // One short unmeasured start of each first: a first start downloads and unpacks the client's assets, which a
    // returning user's app has done long ago.
    Measure(mainFolder, MainPageControl.kShownLine, 1);
    Measure(alarmFolder, alarmListShown, 1, openAlarmList);
    Measure(formFolder, LoginControl.kFormReadyLine, 1);
    Report("main page (session restored)", Measure(mainFolder, MainPageControl.kShownLine, seconds));
    Report("alarm list (three alarms)", Measure(alarmFolder, alarmListShown, seconds, openAlarmList));
    Report("sign-in form", Measure(formFolder, LoginControl.kFormReadyLine, seconds));
    return 0;
}
finally
{
    if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_KEEP") == "1") Console.WriteLine("data folders kept in " + root);
    else Directory.Delete(root, recursive: true);
}

// Three alarms stored for the alarm-list page (two switched on, one of them repeating every day).
static void StoreThreeAlarms(Runtime runtime)
{
    var store = AlarmStore.Of(runtime);
    foreach (var (hour, minute, on, days) in new[]
             {
                 (6, 45, true, Enum.GetValues<RepeatDayEnum>()),
                 (7, 30, true, Array.Empty<RepeatDayEnum>()),
                 (21, 0, false, new[] { RepeatDayEnum.Saturday, RepeatDayEnum.Sunday }),
             })
    {
        var entry = store.CreateNewAlarmEntry("alarm01.mp3", days);
        entry.SetAlarmTime(hour, minute);
        entry.isRepeat = days.Length > 0;
        entry.isEnabled = on;
    }
    store.Save();
}

// Starts the app in a window, waits for the page's log line and 30 s more (start-up downloads, fades and the
// runtime's background recompilation of hot code end; they take 20-40 s on a busy machine), then reads the process's
// user and system time (/proc/<pid>/stat) over the given span: the share of one core it used.
(double Percent, double Seconds) Measure(string folder, string marker, int span, string[]? extra = null)
{
    var start = new ProcessStartInfo("dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    foreach (var a in new[] { app, "--data-dir", folder, "--server-port", "0", "--no-alarm-agent", "--exit-after", (span + 60).ToString(CultureInfo.InvariantCulture) })
        start.ArgumentList.Add(a);
    foreach (var a in extra ?? []) start.ArgumentList.Add(a);
    var seen = new TaskCompletionSource();
    var tail = new Queue<string>();
    using var process = Process.Start(start)!;
    DataReceivedEventHandler watch = (_, e) =>
    {
        if (e.Data is null) return;
        if (e.Data.Contains(marker, StringComparison.Ordinal)) seen.TrySetResult();
        lock (tail)
        {
            tail.Enqueue(e.Data);
            if (tail.Count > 20) tail.Dequeue();
        }
    };
    process.OutputDataReceived += watch;
    process.ErrorDataReceived += watch;
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    try
    {
        var done = Task.WhenAny(seen.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60))).GetAwaiter().GetResult();
        if (done != seen.Task) throw new InvalidOperationException($"the app did not reach \"{marker}\":\n" + string.Join("\n", tail));
        Thread.Sleep(TimeSpan.FromSeconds(30));
        var before = CpuTicks(process.Id);
        var threadsBefore = ThreadTicks(process.Id);
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(span));
        var used = (CpuTicks(process.Id) - before) / (double)TicksPerSecond;
        var threadsAfter = ThreadTicks(process.Id);
        if (span > 1) ReportThreads(threadsBefore, threadsAfter, wall.Elapsed.TotalSeconds);
        return (100 * used / wall.Elapsed.TotalSeconds, used);
    }
    finally
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }
}

// utime and stime are fields 14 and 15 of /proc/<pid>/stat, after the command name in parentheses.
static long CpuTicks(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
}

// Each thread's name (/proc/<pid>/task/<tid>/comm: the runtime names its pool, timer and frame threads) and its
// user + system ticks.
static Dictionary<int, (string Name, long Ticks)> ThreadTicks(int pid)
{
    var threads = new Dictionary<int, (string, long)>();
    foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
    {
        try
        {
            var tid = int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture);
            var name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            var stat = File.ReadAllText(Path.Combine(task, "stat"));
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            threads[tid] = (name, long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
        }
        catch (IOException) { /* the thread ended meanwhile */ }
    }
    return threads;
}

// Where the processor time went, summed by thread name (threads born during the span count from zero).
static void ReportThreads(Dictionary<int, (string Name, long Ticks)> before, Dictionary<int, (string Name, long Ticks)> after, double wallSeconds)
{
    var byName = after
        .GroupBy(t => t.Value.Name)
        .Select(g => (Name: g.Key, Count: g.Count(), Ticks: g.Sum(t => t.Value.Ticks - (before.TryGetValue(t.Key, out var b) ? b.Ticks : 0))))
        .Where(g => g.Ticks > 0)
        .OrderByDescending(g => g.Ticks);
    foreach (var (name, count, ticks) in byName)
        Console.WriteLine($"    {name,-16} x{count,-3} {100.0 * ticks / TicksPerSecond / wallSeconds:0.00} %");
}

void Report(string name, (double Percent, double Seconds) result) =>
    Console.WriteLine($"{name}: {result.Percent:0.00} % of one core over {seconds} s ({result.Seconds:0.00} s of processor time; goal < 2 %: {(result.Percent < 2 ? "met" : "not met")})");
