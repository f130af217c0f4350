/*
 * Measures alarm latency in five cases and prints the figures as a markdown table, which can also
 * go to a file. Each case makes a World, a temporary folder with its own agent and app processes,
 * and sets alarms or rings through it. The app processes report back through one events file of
 * space-separated lines: the first field is the kind (READY, SET, ALARM), and the third field of
 * SET and ALARM is an instant in ticks. A case waits for the lines it needs, subtracts due from
 * received and returns milliseconds for Report and Row. Disposing the World ends its processes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmBench;

/// <summary>
/// Alarm firing latency: from an alarm's due time to <c>onAlarmReceived</c> in the app, over real processes on the
/// real clock. Run in Release: dotnet run -c Release --project bench/Zentra.AlarmBench [-- COUNT [OUTPUT.md]]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The count must be at least 1, since the percentile and the maximum both need a value.
        // Text that is not a number stops the run with a FormatException.
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var output = args.Length > 1 ? args[1] : null;
        Console.WriteLine($"alarm latency, {count} alarms per case");
        var running = AppRunning(count);
        Report("app running", running);
        var cold = AppStartedByAgent(count);
        Report("agent starts the app", cold);
        var snoozed = FollowUps(AgentOps.Snooze, count);
        Report("snoozed call", snoozed);
        var rehearsal = FollowUps(AgentOps.Rehearse, count);
        Report("rehearsal", rehearsal);
        // Capped at 10, because this case sends its misses a second apart and then still has to
        // wait a minute for the rings: a count of 20 gives 10 here.
        var reRung = FollowUps(AgentOps.Missed, Math.Min(count, 10));
        Report("call made again", reRung);

        var text = new StringBuilder()
            .AppendLine("# Alarm firing latency")
            .AppendLine()
            .AppendLine($"Due time of an alarm → `onAlarmReceived` in the app, {count} alarms per case, real agent and app processes on the")
            .AppendLine($"real clock ({Environment.ProcessorCount} CPUs, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}, Release build).")
            .AppendLine("Measured by `bench/Zentra.AlarmBench`. The app is the headless test app (`tests/Zentra.AlarmE2E.App`) with the real")
            .AppendLine("alarm store, launch watcher, single-instance socket and agent client; in the second case its cold start is counted,")
            .AppendLine("so the windowed app's own start-up (window, embedded backend) comes on top of that figure.")
            .AppendLine()
            .AppendLine("| case | p50 | max | goal | met |")
            .AppendLine("|---|---|---|---|---|")
            .AppendLine(Row("app running (hand-off over the single-instance socket)", running, p50Goal: 100, maxGoal: 1000))
            .AppendLine(Row("app closed (the agent starts the app)", cold, p50Goal: null, maxGoal: 3000))
            .AppendLine(Row("snoozed call, app running", snoozed, p50Goal: 100, maxGoal: 1000))
            .AppendLine(Row("rehearsal (\"Call me in 1 minute\", here seconds ahead), app running", rehearsal, p50Goal: 100, maxGoal: 1000))
            .AppendLine(Row("missed call made again (1 min later), app running", reRung, p50Goal: 100, maxGoal: 1000));
        Console.WriteLine();
        Console.WriteLine(text);
        if (output is not null) File.WriteAllText(output, text.ToString());
        return 0;
    }

    /// <summary>
    /// One app stays open for the whole case, so every latency here is that of a process already
    /// running.
    /// </summary>
    private static List<double> AppRunning(int count)
    {
        using var world = new World();
        world.Start(World.AppDll, "--data-dir", world.Folder, "--events", world.Events);
        world.WaitFor("READY", 1);
        // Alarms a second apart, each set by a later launch that hands its arguments to the running app.
        for (var i = 0; i < count; i++)
        {
            // The delay grows with i (3 s, 4 s, 5 s and so on) while each setter also starts after
            // the one before has ended, so the alarms fall due one by one in the order they were
            // set.
            var setter = world.Start(World.AppDll, "--data-dir", world.Folder, "--events", world.Events, "--set-alarm-in", (3 + i).ToString(CultureInfo.InvariantCulture));
            setter.WaitForExit();
        }
        var sets = world.WaitFor("SET", count);
        var alarms = world.WaitFor("ALARM", count);
        // SET and ALARM lines are paired by position: the i-th alarm received belongs to the i-th
        // earliest due time, which holds as long as alarms ring in due order. A tick is 100 ns, so
        // a difference of 250,000 ticks comes out as 25 ms.
        var due = sets.Select(s => long.Parse(s[2], CultureInfo.InvariantCulture)).Order().ToList();
        return alarms.Select((a, i) => (long.Parse(a[2], CultureInfo.InvariantCulture) - due[i]) / (double)TimeSpan.TicksPerMillisecond).ToList();
    }

    // Rings kept apart from the alarms' rules, each for an entry of its own, handed to the running app: from the
    // agent's due instant to onAlarmReceived. A call made again comes a minute after the miss is reported.
    private static List<double> FollowUps(string op, int count)
    {
        using var world = new World();
        world.Start(World.AppDll, "--data-dir", world.Folder, "--events", world.Events);
        world.WaitFor("READY", 1);
        // READY speaks only for the app. The requests below go straight to the agent's socket, so
        // that has to answer first.
        world.WaitForAgent();
        var socket = SocketPaths.Agent(world.Folder);
        for (var i = 0; i < count; i++)
        {
            // Each request has its own alarm and entry id, so no ring replaces another and each
            // can be found again by entry. Snooze and rehearsal ring after Seconds (3, 4, 5 and so
            // on); a miss carries no Seconds and asks for one new ring after one minute instead.
            var request = new AgentRequest
            {
                Op = op, AlarmId = 290000 + i, EntryId = $"bench-{op}-{i}", VoiceFileName = "tolu-wake-01", AudioFileName = "",
                Seconds = op == AgentOps.Missed ? null : 3 + i, Count = op == AgentOps.Snooze ? 1 : null,
                ReRings = op == AgentOps.Missed ? 1 : null, ReRingMinutes = op == AgentOps.Missed ? 1 : null,
            };
            var answer = LineClient.Send(socket, request);
            if (!answer.Ok) throw new InvalidOperationException($"{op} refused: {answer.Error?.Message}");
            // A miss has no delay of its own to grow, so the pause is what keeps the rings a
            // minute later about a second apart.
            if (op == AgentOps.Missed) Thread.Sleep(1000);
        }
        // The due instants come from the agent's own log, keyed by entry id. ALARM lines carry
        // that id in their second field, so the order of arrival does not matter here; an id
        // absent from the log would throw.
        var due = LineClient.Send(socket, new AgentRequest { Op = AgentOps.CallLog }).FollowUps!.ToDictionary(f => f.EntryId, f => f.AtUtc.UtcTicks);
        var alarms = world.WaitFor("ALARM", count);
        return alarms.Select(a => (long.Parse(a[2], CultureInfo.InvariantCulture) - due[a[1]]) / (double)TimeSpan.TicksPerMillisecond).ToList();
    }

    private static List<double> AppStartedByAgent(int count)
    {
        using var world = new World();
        // Only the agent is started. Each --app-arg hands on one argument for the app it launches,
        // so that app writes to the same events file and ends after its alarm.
        world.Start(World.AgentDll, "--data-dir", world.Folder, "--silent", "--log-file", Path.Combine(world.Folder, "alarm-agent.log"),
            "--app", World.AppDll, "--app-arg", "--events", "--app-arg", world.Events, "--app-arg", "--exit-after-alarm");
        world.WaitForAgent();
        var result = new List<double>();
        for (var i = 0; i < count; i++)
        {
            // The setter exits after setting its alarm, and the wait makes sure it is gone, so two
            // seconds later the agent has to start the app itself.
            var setter = world.Start(World.AppDll, "--data-dir", world.Folder, "--events", world.Events, "--set-alarm-in", "2", "--exit");
            setter.WaitForExit();
            // The events file grows over the rounds, so round i waits for i + 1 lines and takes
            // the last of those: the third round (i = 2) waits for three SET lines and reads index
            // 2.
            var due = long.Parse(world.WaitFor("SET", i + 1)[i][2], CultureInfo.InvariantCulture);
            var alarm = long.Parse(world.WaitFor("ALARM", i + 1)[i][2], CultureInfo.InvariantCulture);
            result.Add((alarm - due) / (double)TimeSpan.TicksPerMillisecond);
            world.WaitForAppsToExit();
        }
        return result;
    }

    private static void Report(string name, List<double> ms) =>
        Console.WriteLine($"{name}: p50 {Percentile(ms, 50):F1} ms, max {ms.Max():F1} ms, all: {string.Join(" ", ms.Select(m => m.ToString("F0", CultureInfo.InvariantCulture)))}");

    private static string Row(string name, List<double> ms, double? p50Goal, double maxGoal)
    {
        var p50 = Percentile(ms, 50);
        // Both limits are strict and in milliseconds. A null p50 goal leaves the median unjudged
        // and out of the goal text; a maxGoal of 3000 is shown as "3 s".
        var met = (p50Goal is null || p50 < p50Goal) && ms.Max() < maxGoal;
        var goal = (p50Goal is { } g ? $"p50 < {g} ms, " : "") + $"max < {maxGoal / 1000:0} s";
        return FormattableString.Invariant($"| {name} | {p50:F1} ms | {ms.Max():F1} ms | {goal} | {(met ? "yes" : "no")} |");
    }

    /// <summary>
    /// Interpolates between the two nearest ranks. For 10, 20, 30, 40 at 50 percent the rank is 3 *
    /// 0.5 = 1.5, so the result is 20 + (30 - 20) * 0.5 = 25. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, int percent)
    {
        var sorted = values.Order().ToList();
        var rank = (sorted.Count - 1) * percent / 100.0;
        var low = (int)Math.Floor(rank);
        var high = (int)Math.Ceiling(rank);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }

    /// <summary>A data folder and the processes started for it; all of them are ended at the end.</summary>
    private sealed class World : IDisposable
    {
        /// <summary>
        /// Process ids to end in Dispose: those started here, those read from READY lines, and the
        /// agent's.
        /// </summary>
        private readonly List<int> _pids = [];

        public World()
        {
            Folder = Directory.CreateTempSubdirectory("zbench-").FullName;
            Events = Path.Combine(Folder, "events.txt");
        }

        /// <summary>
        /// Both programs are looked for beside the bench's own output and run through the dotnet
        /// command.
        /// </summary>
        public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Zentra.AlarmE2E.App.dll");

        public static string AgentDll => Path.Combine(AppContext.BaseDirectory, "Zentra.AlarmAgent.dll");

        public string Folder { get; }

        public string Events { get; }

        public Process Start(string dll, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(dll);
            foreach (var arg in args) start.ArgumentList.Add(arg);
            var process = Process.Start(start)!;
            // The output is read and dropped: it stays out of the report, and a child cannot block
            // on a full pipe that nobody empties.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            _pids.Add(process.Id);
            return process;
        }

        public void WaitForAgent()
        {
            // Polls until a reply is Ok and also carries a process id.
            while (LineClient.Send(SocketPaths.Agent(Folder), new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1)) is not { Ok: true, Pid: { } pid })
                Thread.Sleep(20);
        }

        /// <summary>
        /// Polls the events file and returns all lines of the kind so far, in file order, which may
        /// be more than count. The deadline leaves a second for each expected event on top of two
        /// minutes: 140 s for 20.
        /// </summary>
        public List<string[]> WaitFor(string kind, int count)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120 + count);
            while (DateTime.UtcNow < deadline)
            {
                var lines = File.Exists(Events) ? File.ReadAllLines(Events).Select(l => l.Split(' ')).ToList() : [];
                // An app launched by the agent was not started through Start, so its id is taken
                // from its READY line; otherwise Dispose would leave it running.
                foreach (var ready in lines.Where(l => l[0] == "READY")) if (!_pids.Contains(int.Parse(ready[1], CultureInfo.InvariantCulture))) _pids.Add(int.Parse(ready[1], CultureInfo.InvariantCulture));
                var matching = lines.Where(l => l[0] == kind).ToList();
                if (matching.Count >= count) return matching;
                Thread.Sleep(5);
            }
            throw new TimeoutException($"fewer than {count} {kind} events in {Events}");
        }

        /// <summary>Waits until every app that reported itself has ended, so the next alarm finds the app closed.</summary>
        public void WaitForAppsToExit()
        {
            var apps = File.ReadAllLines(Events).Where(l => l.StartsWith("READY ", StringComparison.Ordinal))
                .Select(l => int.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture));
            foreach (var pid in apps)
            {
                // The file still lists apps of earlier rounds. For an id that no longer runs
                // GetProcessById throws ArgumentException, which here means the app has already
                // ended.
                try
                {
                    using var process = Process.GetProcessById(pid);
                    process.WaitForExit(30_000);
                }
                catch (ArgumentException) { }
            }
        }

        public void Dispose()
        {
            // The agent may have been started by the app, so its id is asked for over the socket
            // while it can still answer.
            if (LineClient.Send(SocketPaths.Agent(Folder), new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1)) is { Ok: true, Pid: { } agent })
                _pids.Add(agent);
            foreach (var pid in _pids)
            {
                // An id may be listed twice or its process may have ended already; both exceptions
                // then mean there is nothing left to kill. The processes go before the folder,
                // since they may hold files in it open.
                try
                {
                    using var process = Process.GetProcessById(pid);
                    process.Kill();
                    process.WaitForExit(5000);
                }
                catch (ArgumentException) { }
                catch (InvalidOperationException) { }
            }
            try { Directory.Delete(Folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
