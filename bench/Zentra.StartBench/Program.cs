using System.Diagnostics;
using System.Globalization;
using Zentra.App.Screens;
using Zentra.Bench.Shared;

// Cold start of the desktop app with its embedded backend: a new process each run, from its start to the sign-in
// form being usable (no saved session), to the main page drawn (from the kept state of the previous run), and to the
// main page holding the restored session's profile.
// Usage: [runs] [app dll or "-"] [seed folder from tools/seed/Scale.cs: the account then owns every card]
// or: alarm-launch [runs] [app dll or "-"] [seed folder]... for the alarm that starts the app (AlarmLaunchMode.cs).
if (args.Length > 0 && args[0] == Zentra.StartBench.AlarmLaunchMode.Name)
{
    await Zentra.StartBench.AlarmLaunchMode.RunAsync(args[1..]);
    return;
}
var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
// A second argument names another build of the app (a published one, say); by default the one built beside this.
var app = args.Length > 1 && args[1] != "-" ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Zentra.Desktop.dll");
var seedDir = args.Length > 2 ? Path.GetFullPath(args[2]) : null;
var root = Directory.CreateTempSubdirectory("zentra-startbench-").FullName;
try
{
    var formFolder = Path.Combine(root, "form");
    await ReturningUserFolder.PrepareAsync(formFolder, signIn: false, seedDir: seedDir);
    var restoreFolder = Path.Combine(root, "restore");
    await ReturningUserFolder.PrepareAsync(restoreFolder, signIn: true, seedDir: seedDir, ownAll: seedDir is not null);

    // One run of each first, so the operating system's file cache holds the app as it would for a user.
    Measure(formFolder, LoginControl.kFormReadyLine);
    // The first restore keeps the profile and the catalogue; later starts draw the main page from them at once.
    Measure(restoreFolder, MainPageControl.kShownLine);
    var form = new List<double>();
    var shown = new List<double>();
    var restored = new List<double>();
    for (int run = 0; run < runs; run++)
    {
        form.Add(Measure(formFolder, LoginControl.kFormReadyLine));
        var (first, refreshed) = MeasureBoth(restoreFolder, MainPageControl.kShownLine, LoginControl.kRefreshedLine);
        shown.Add(first);
        restored.Add(refreshed);
    }
    Console.WriteLine(seedDir is null ? "seed catalogue (24 cards)" : $"catalogue of {seedDir}, every card owned");
    Report("process start -> sign-in form usable", form, 1000);
    Report("process start -> main page drawn (kept state, refreshing)", shown, 800);
    Report("process start -> main page with the restored session", restored, 2500);
}
finally
{
    // ZENTRA_BENCH_KEEP=1 leaves the data folders for a look at the app's log.
    if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_KEEP") == "1") Console.WriteLine("data folders kept in " + root);
    else Directory.Delete(root, recursive: true);
}

double Measure(string folder, string marker, string? other = null) => MeasureBoth(folder, marker, other ?? marker).Second;

// Milliseconds from starting the app's process to the first lines containing each marker on its output.
(double First, double Second) MeasureBoth(string folder, string marker, string second)
{
    var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
    {
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        UseShellExecute = false,
    };
    if (Path.GetFileNameWithoutExtension(start.FileName) != "dotnet") start.FileName = "dotnet";
    foreach (var a in new[] { app, "--headless", "--data-dir", folder, "--server-port", "0", "--no-alarm-agent", "--exit-after", "30" })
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
