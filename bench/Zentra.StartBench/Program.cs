using System.Diagnostics;
using System.Globalization;
using Zentra.App.Screens;
using Zentra.Bench.Shared;

// Cold start of the desktop app with its embedded backend: a new process each run, from its start to the sign-in
// form being usable (no saved session), to the main page drawn (from the kept state of the previous run), and to the
// main page holding the restored session's profile. With an anchor build the two builds run in turn, each on data
// folders of its own, so both see the same load.
// Usage: [runs] [app dll or "-"] [seed folder from tools/seed/Scale.cs or "-": the account then owns every card] [anchor app dll]
// or: alarm-launch [runs] [app dll or "-"] [seed folder]... for the alarm that starts the app (AlarmLaunchMode.cs).
if (args.Length > 0 && args[0] == Zentra.StartBench.AlarmLaunchMode.Name)
{
    await Zentra.StartBench.AlarmLaunchMode.RunAsync(args[1..]);
    return;
}
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
// A second argument names another build of the app (a published one, say); by default the one built beside this.
var app = args.Length > 1 && args[1] != "-" ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Zentra.Desktop.dll");
var seedDir = args.Length > 2 && args[2] != "-" ? Path.GetFullPath(args[2]) : null;
var anchor = args.Length > 3 ? Path.GetFullPath(args[3]) : null;
var root = Directory.CreateTempSubdirectory("zentra-startbench-").FullName;
try
{
    var builds = new List<Build> { new("this build", app, Path.Combine(root, "app")) };
    if (anchor is not null) builds.Add(new Build("anchor", anchor, Path.Combine(root, "anchor")));
    foreach (var build in builds)
    {
        await ReturningUserFolder.PrepareAsync(build.FormFolder, signIn: false, seedDir: seedDir);
        await ReturningUserFolder.PrepareAsync(build.RestoreFolder, signIn: true, seedDir: seedDir, ownAll: seedDir is not null);
        // One run of each first, so the operating system's file cache holds the app as it would for a user; the
        // first restore keeps the profile and the catalogue, and later starts draw the main page from them at once.
        Measure(build.Dll, build.FormFolder, LoginControl.kFormReadyLine);
        Measure(build.Dll, build.RestoreFolder, MainPageControl.kShownLine);
    }
    for (int run = 0; run < runs; run++)
    {
        // The builds take turns going first, so neither always meets the machine right after the other.
        foreach (var build in run % 2 == 0 ? builds : Enumerable.Reverse(builds))
        {
            build.Form.Add(Measure(build.Dll, build.FormFolder, LoginControl.kFormReadyLine));
            var (first, refreshed) = MeasureBoth(build.Dll, build.RestoreFolder, MainPageControl.kShownLine, LoginControl.kRefreshedLine);
            build.Shown.Add(first);
            build.Restored.Add(refreshed);
        }
    }
    Console.WriteLine(seedDir is null ? "seed catalogue (24 cards)" : $"catalogue of {seedDir}, every card owned");
    Console.WriteLine($"load average at the end: {LoadAverage()}");
    foreach (var build in builds)
    {
        Console.WriteLine($"{build.Name} ({build.Dll}):");
        Report("process start -> sign-in form usable", build.Form, 1000);
        Report("process start -> main page drawn (kept state, refreshing)", build.Shown, 800);
        Report("process start -> main page with the restored session", build.Restored, 2500);
    }
}
finally
{
    // ZENTRA_BENCH_KEEP=1 leaves the data folders for a look at the app's log.
    if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_KEEP") == "1") Console.WriteLine("data folders kept in " + root);
    else Directory.Delete(root, recursive: true);
}

static string LoadAverage() =>
    File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

double Measure(string dll, string folder, string marker) => MeasureBoth(dll, folder, marker, marker).Second;

// Milliseconds from starting the app's process to the first lines containing each marker on its output.
(double First, double Second) MeasureBoth(string dll, string folder, string marker, string second)
{
    var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    if (Path.GetFileNameWithoutExtension(start.FileName) != "dotnet") start.FileName = "dotnet";
    foreach (var a in new[] { dll, "--headless", "--data-dir", folder, "--server-port", "0", "--no-alarm-agent", "--exit-after", "30" })
        start.ArgumentList.Add(a);
    var seen = new TaskCompletionSource<double>();
    var seenFirst = new TaskCompletionSource<double>();
    var tail = new Queue<string>();
    var clock = Stopwatch.StartNew();
    using var process = Process.Start(start)!;
    // The app's console log goes to standard output or error depending on the line's level: watch both.
    DataReceivedEventHandler watch = (_, e) =>
    {
        if (e.Data is null) return;
        if (e.Data.Contains(marker, StringComparison.Ordinal)) seenFirst.TrySetResult(clock.Elapsed.TotalMilliseconds);
        if (e.Data.Contains(second, StringComparison.Ordinal)) seen.TrySetResult(clock.Elapsed.TotalMilliseconds);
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
    var done = Task.WhenAny(seen.Task, process.WaitForExitAsync()).GetAwaiter().GetResult();
    if (!process.HasExited) process.Kill(entireProcessTree: true);
    process.WaitForExit();
    if (done != seen.Task || !seen.Task.IsCompleted || !seenFirst.Task.IsCompleted)
        throw new InvalidOperationException($"the app ended without \"{marker}\" and \"{second}\":\n" + string.Join("\n", tail));
    return (seenFirst.Task.Result, seen.Task.Result);
}

static void Report(string name, List<double> ms, double goal)
{
    var sorted = ms.Order().ToList();
    var p50 = sorted[sorted.Count / 2];
    var verdict = p50 < goal ? "met" : "not met";
    Console.WriteLine($"{name}: p50 {p50:0} ms (runs: {string.Join(", ", ms.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))} ms; goal < {goal:0} ms: {verdict})");
}

/// <summary>One build of the app under measurement, with its data folders and figures.</summary>
internal sealed record Build(string Name, string Dll, string Folder)
{
    public string FormFolder => Path.Combine(Folder, "form");
    public string RestoreFolder => Path.Combine(Folder, "restore");
    public List<double> Form { get; } = [];
    public List<double> Shown { get; } = [];
    public List<double> Restored { get; } = [];
}
