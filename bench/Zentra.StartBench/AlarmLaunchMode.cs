using System.Diagnostics;
using System.Globalization;
using Zentra.AlarmAgent;
using Zentra.App.Alarms;
using Zentra.App.Call;
using Zentra.App.Media;
using Zentra.App.Platform;
using Zentra.App.Screens;
using LumoReminderServer.Models;
using Zentra.Bench.Shared;
using Zentra.Engine;

namespace Zentra.StartBench;

/// <summary>
/// The alarm that starts the app: a new app process each run, started with the command line the alarm agent gives a
/// closed app for a due alarm (<c>--data-dir</c> and the alarm's launch extras after the app's own options), on the
/// data folder of a returning user whose alarm rings with a card whose clip is in the vault. The clock runs from
/// starting the process, which is what the agent does at the due second, to the call ringing, and to the call's
/// picture and clip being decoded for the answer. With seed folders (tools/seed/Scale.cs) the user owns every card of
/// each catalogue; every size runs beside the 24-card seed, the sizes taken in turn within each round.
/// Usage: Zentra.StartBench alarm-launch [runs=5] [app dll or "-"] [seed folder]...
/// </summary>
public static class AlarmLaunchMode
{
    public const string Name = "alarm-launch";

    // A card of the seed's own collections, which every catalogue made from the seed keeps.
    private const string Card = "mira-dawn-normal-001";

    private const double GoalMs = 3000;

    public static async Task RunAsync(IReadOnlyList<string> args)
    {
        // The bench's own runtimes set the alarm between runs, with no agent to tell; their lines are not the app's.
        Log.Handler = new Unheard();
        var runs = args.Count > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        var app = args.Count > 1 && args[1] != "-" ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Zentra.Desktop.dll");
        var sizes = new List<(string Name, string? Seed)> { ("24 (seed)", null) };
        sizes.AddRange(args.Skip(2).Select(s => (CardCount(s), (string?)Path.GetFullPath(s))));
        var root = Directory.CreateTempSubdirectory("zentra-alarmlaunch-").FullName;
        try
        {
            var folders = new List<(string Name, string Folder)>();
            foreach (var (name, seed) in sizes)
            {
                var folder = Path.Combine(root, "size" + folders.Count.ToString(CultureInfo.InvariantCulture));
                await ReturningUserFolder.PrepareAsync(folder, signIn: true, seedDir: seed, ownAll: seed is not null);
                // One start of the app as the user last left it, which keeps the catalogue and the profile.
                RunApp(app, folder, [], MainPageControl.kShownLine);
                SetAlarmWithVaultClip(folder);
                folders.Add((name, folder));
            }
            // One alarm start of each first, so the file cache holds the app as it would for a user.
            foreach (var (_, folder) in folders) Launch(app, folder);
            var rings = folders.ToDictionary(f => f.Name, _ => new List<double>());
            var ready = folders.ToDictionary(f => f.Name, _ => new List<double>());
            for (var run = 0; run < runs; run++)
            {
                foreach (var (name, folder) in folders)
                {
                    var (ring, clip) = Launch(app, folder);
                    rings[name].Add(ring);
                    ready[name].Add(clip);
                }
            }
            Console.WriteLine("alarm that starts the app: process start (the agent's launch at the due second) -> the call");
            Console.WriteLine("| catalogue, every card owned | -> the call rings | -> picture and clip ready | goal ring < 3 s |");
            Console.WriteLine("|---|---|---|---|");
            foreach (var (name, _) in folders)
                Console.WriteLine($"| {name} | {Summary(rings[name])} | {Summary(ready[name])} | {(Median(rings[name]) < GoalMs ? "met" : "missed")} |");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("ZENTRA_BENCH_KEEP") == "1") Console.WriteLine("data folders kept in " + root);
            else Directory.Delete(root, recursive: true);
        }
    }

    // A daily alarm with the card's clip and picture in the vault, as a call or the gallery leaves them. Daily, so
    // the ring of one run leaves it set for the next.
    private static void SetAlarmWithVaultClip(string folder)
    {
        var runtime = OnFolder(folder);
        // The vault names a card's files by its catalogue id: the catalogue the app kept.
        if (!LumoItem.FillCachesFromKeptList(runtime)) throw new InvalidOperationException("the app kept no catalogue in " + folder);
        DataManager.CheckDirectory();
        var media = Path.Combine(AppPaths.FindAssetsFolder(), "seed", "media");
        foreach (var (kind, file) in new[] { (VaultKind.Sound, Path.Combine(media, "voices", Card + ".mp3")), (VaultKind.Image, Path.Combine(media, "photos", Card + ".png")) })
        {
            using var input = File.OpenRead(file);
            using var output = File.Create(DataManager.VaultPath(kind, Card)!);
            VaultFile.Encrypt(input, input.Length, output, DataManager.Key());
        }
        LumoAlarmManager.Initialize();
        var entry = LumoAlarmManager.CreateNewAlarmEntry(Card, [.. Enum.GetValues<RepeatDayEnum>()]);
        entry.isRepeat = true;
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        runtime.Shutdown();
    }

    // Moves the alarm to this minute, as if its time had come; the identifier the agent would pass is the one the
    // store now holds for it (each start of the app registers the alarms anew).
    private static int DueNow(string folder)
    {
        var runtime = OnFolder(folder);
        LumoAlarmManager.Initialize();
        LumoAlarmManager.Load();
        var entry = LumoAlarmManager.alarmEntryList.Single(e => e.voiceFileName == Card);
        var now = runtime.Clock.LocalNow;
        entry.SetAlarmTime(now.Hour, now.Minute);
        LumoAlarmManager.EnableAlarmEntry(entry);
        LumoAlarmManager.Save();
        var alarmId = LumoAlarmManager.mAlarmIDMap[entry.id][0];
        runtime.Shutdown();
        return alarmId;
    }

    private static Runtime OnFolder(string folder)
    {
        var runtime = new Runtime(SystemClock.Instance, new AppPaths(folder, AppPaths.FindAssetsFolder())).MakeCurrent();
        // No agent runs here: the schedule calls fail quickly; the stored alarm is the same.
        NativeAlarmLibrary.Set(runtime, new AlarmAgentClient(Path.Combine(folder, "no-agent.sock")));
        return runtime;
    }

    private static (double Ring, double Ready) Launch(string app, string folder)
    {
        var alarmId = DueNow(folder);
        var times = RunApp(app, folder, AppLauncher.ExtrasFor(alarmId), IncomingCallControl.kRingingLine, IncomingCallControl.kCallReadyLine);
        return (times[0], times[1]);
    }

    // Milliseconds from starting the app's process to the first line of its log containing each marker.
    private static double[] RunApp(string app, string folder, IReadOnlyList<string> extras, params string[] markers)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(start.FileName) != "dotnet") start.FileName = "dotnet";
        // The app's own options as its agent command carries them, then what the agent adds for the alarm.
        foreach (var a in new[] { app, "--headless", "--server-port", "0", "--no-alarm-agent", "--exit-after", "30", "--data-dir", folder })
            start.ArgumentList.Add(a);
        foreach (var a in extras) start.ArgumentList.Add(a);
        var seen = markers.Select(_ => new TaskCompletionSource<double>()).ToArray();
        var tail = new Queue<string>();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // The app's console log goes to standard output or error depending on the line's level: watch both.
        DataReceivedEventHandler watch = (_, e) =>
        {
            if (e.Data is null) return;
            for (var i = 0; i < markers.Length; i++)
                if (e.Data.Contains(markers[i], StringComparison.Ordinal)) seen[i].TrySetResult(clock.Elapsed.TotalMilliseconds);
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
        var all = Task.WhenAll(seen.Select(s => s.Task));
        var done = Task.WhenAny(all, process.WaitForExitAsync()).GetAwaiter().GetResult();
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        if (done != all)
            throw new InvalidOperationException($"the app ended before \"{string.Join("\", \"", markers)}\":\n" + string.Join("\n", tail));
        return all.Result;
    }

    private static string CardCount(string seed)
    {
        var catalogue = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(seed, "catalogue.json")))!;
        return catalogue["items"]!.AsArray().Count.ToString("N0", CultureInfo.InvariantCulture);
    }

    private static double Median(List<double> ms) => ms.Order().ElementAt(ms.Count / 2);

    private static string Summary(List<double> ms) => string.Create(CultureInfo.InvariantCulture,
        $"p50 {Median(ms):0} ms ({string.Join(", ", ms.Select(m => m.ToString("0", CultureInfo.InvariantCulture)))})");

    private sealed class Unheard : ILogHandler
    {
        public void LogFormat(LogType logType, object? context, string format, params object?[] args) { }

        public void LogException(Exception exception, object? context) => Console.Error.WriteLine(exception);
    }
}
