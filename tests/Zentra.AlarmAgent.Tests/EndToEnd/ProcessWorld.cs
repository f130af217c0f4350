/*
 * Starts the agent and app assemblies through dotnet in a fresh temporary folder and lets tests
 * wait for what they do. State passes through that folder: the events file the apps write, the
 * agent's socket and the logs quoted when a wait times out. Processes can also be started by the
 * app or the agent, so the waits collect their ids from ping answers and READY lines. Dispose ends
 * the collected processes before it deletes the folder, so a test should wait for the processes it
 * causes to start.
 */
using System.Diagnostics;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests.EndToEnd;

/// <summary>
/// A data folder with a real agent process and real headless app processes (the test app built next to these
/// tests). Every process it started, or that reported its id, is ended when the world is disposed.
/// </summary>
internal sealed class ProcessWorld : IDisposable
{
    private static readonly TimeSpan EventTimeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Ids of processes to end, guarded by locking the list itself. An id may appear twice, which
    /// is harmless because Dispose skips a process that is gone.
    /// </summary>
    private readonly List<int> _pids = [];

    /// <summary>
    /// Without an environment the child processes simply inherit the one of the test run; given
    /// entries are added to it or replace its values.
    /// </summary>
    public ProcessWorld(IReadOnlyDictionary<string, string>? environment = null)
    {
        Folder = Directory.CreateTempSubdirectory("ze2e-").FullName;
        EventsFile = Path.Combine(Folder, "events.txt");
        Environment = environment ?? new Dictionary<string, string>();
    }

    public string Folder { get; }

    public string EventsFile { get; }

    public IReadOnlyDictionary<string, string> Environment { get; }

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Zentra.AlarmE2E.App.dll");

    public static string AgentDll => Path.Combine(AppContext.BaseDirectory, "Zentra.AlarmAgent.dll");

    public string AgentSocket => SocketPaths.Agent(Folder);

    /// <summary>
    /// Values after --app-arg are handed on to an app the agent starts, so that app writes to the
    /// same events file and ends after its alarm. A value needs its own --app-arg, even when it
    /// belongs to the option before it.
    /// </summary>
    public Process StartAgent(params string[] options) => Start(AgentDll, ["--data-dir", Folder, "--silent", "--log-file", Path.Combine(Folder, "alarm-agent.log"),
        "--app", AppDll, "--app-arg", "--events", "--app-arg", EventsFile, "--app-arg", "--exit-after-alarm", .. options]);

    public Process StartApp(params string[] args) => Start(AppDll, ["--data-dir", Folder, "--events", EventsFile, .. args]);

    /// <summary>Waits for the agent to answer and returns its process id.</summary>
    public int WaitForAgent()
    {
        var deadline = DateTime.UtcNow + EventTimeout;
        while (DateTime.UtcNow < deadline)
        {
            var answer = LineClient.Send(AgentSocket, new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1));
            // An answer without Ok or without a process id counts as not ready and is asked for
            // again after 20 ms.
            if (answer is { Ok: true, Pid: { } pid })
            {
                lock (_pids) _pids.Add(pid);
                return pid;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException("the alarm agent did not answer:\n" + Logs());
    }

    /// <summary>
    /// Reads the whole file anew on each call, and gives an empty list until an app has written to
    /// it. Fields are split at single spaces, with the kind first.
    /// </summary>
    public IReadOnlyList<string[]> Events() =>
        File.Exists(EventsFile)
            ? File.ReadAllLines(EventsFile).Select(l => l.Split(' ')).ToList()
            : [];

    /// <summary>Waits until at least <paramref name="count"/> events of <paramref name="kind"/> were written and returns them.</summary>
    public IReadOnlyList<string[]> WaitFor(string kind, int count = 1)
    {
        var deadline = DateTime.UtcNow + EventTimeout;
        while (DateTime.UtcNow < deadline)
        {
            var events = Events();
            // READY lines are read whatever kind is awaited, because they are the way to learn the
            // id of an app that the agent started.
            foreach (var ready in events.Where(e => e[0] == "READY"))
                lock (_pids) if (!_pids.Contains(int.Parse(ready[1]))) _pids.Add(int.Parse(ready[1]));
            var matching = events.Where(e => e[0] == kind).ToList();
            if (matching.Count >= count) return matching;
            Thread.Sleep(10);
        }
        throw new TimeoutException($"no {count} {kind} event(s) within {EventTimeout}:\n" + Logs());
    }

    public string Logs()
    {
        var text = "";
        foreach (var name in new[] { "events.txt", "app.log", "alarm-agent.log" })
        {
            var path = Path.Combine(Folder, name);
            if (File.Exists(path)) text += $"--- {name}\n{File.ReadAllText(path)}\n";
        }
        return text;
    }

    public void Dispose()
    {
        lock (_pids)
        {
            foreach (var pid in _pids)
            {
                try
                {
                    // Throws ArgumentException when the process has already ended, which is the
                    // normal case for apps that exit by themselves.
                    using var process = Process.GetProcessById(pid);
                    process.Kill();
                    // Kill does not wait, so this gives the process up to 5 s to let go of its
                    // files before the folder is deleted.
                    process.WaitForExit(5000);
                }
                catch (ArgumentException) { }
                catch (InvalidOperationException) { }
            }
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private Process Start(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(dll);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        foreach (var (key, value) in Environment) start.Environment[key] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + dll);
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Both pipes must be read, even though the text is thrown away: a child that fills an
        // unread pipe blocks on its next write.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        lock (_pids) _pids.Add(process.Id);
        return process;
    }
}
