using System.Diagnostics;
using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// Starts the alarm agent when none answers for the data folder. The agent is started in its own session with its
/// output in a log file, so it keeps running, and alarms keep ringing, after the app and its terminal are gone.
/// It is told how to start this app again (<see cref="AppCommand"/>) for alarms that come due while the app is closed.
/// </summary>
public sealed class AlarmAgentLauncher
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);

    // After a failed start the bridge's calls fail at once for a while instead of each waiting for a start of its own.
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(30);
    private readonly Lock _gate = new();
    private DateTime? _failedAt;

    /// <param name="dataDir">The data folder the app and the agent share.</param>
    /// <param name="agentPath">The agent: Zentra.AlarmAgent.dll or an executable; see <see cref="FindAgent"/>.</param>
    /// <param name="appCommand">What the agent runs to start the app: the executable (or .dll) first, then its arguments.</param>
    /// <param name="agentOptions">More options for the agent, after the launcher's own (e.g. "--exit-when-idle", "5").</param>
    public AlarmAgentLauncher(string dataDir, string agentPath, IReadOnlyList<string>? appCommand, IReadOnlyList<string>? agentOptions = null)
    {
        DataDir = Path.GetFullPath(dataDir);
        AgentPath = agentPath;
        AppCommand = appCommand;
        AgentOptions = agentOptions ?? [];
    }

    public string DataDir { get; }

    public string AgentPath { get; }

    public IReadOnlyList<string>? AppCommand { get; }

    public IReadOnlyList<string> AgentOptions { get; }

    public string SocketPath => SocketPaths.Agent(DataDir);

    public bool IsRunning => LineClient.Send(SocketPath, new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1)).Ok;

    /// <summary>
    /// The agent next to this app's files (Zentra.AlarmAgent.dll or the Zentra.AlarmAgent executable), or the one
    /// the ZENTRA_ALARM_AGENT environment variable names; null when there is none.
    /// </summary>
    public static string? FindAgent()
    {
        if (Environment.GetEnvironmentVariable("ZENTRA_ALARM_AGENT") is { Length: > 0 } configured && File.Exists(configured))
            return Path.GetFullPath(configured);
        return Zentra.AlarmProtocol.SiblingProgram.Find("Zentra.AlarmAgent");
    }

    /// <summary>
    /// The command that starts this very app again: the running executable, with the entry .dll when it runs under
    /// the dotnet host.
    /// </summary>
    public static IReadOnlyList<string> CurrentAppCommand()
    {
        var process = Environment.ProcessPath ?? "dotnet";
        if (Path.GetFileNameWithoutExtension(process) != "dotnet") return [process];
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        return string.IsNullOrEmpty(entry) ? [process] : [entry];
    }

    /// <summary>
    /// Makes sure an agent answers, starting one when needed and waiting for it to listen. Returns whether one answers.
    /// Blocks for up to a few seconds when it has to start the agent; call it at start-up, off the frame's hot path.
    /// The bridge calls it again whenever the agent does not answer: an agent with nothing to do ends after a while.
    /// </summary>
    public bool EnsureRunning()
    {
        lock (_gate)
        {
            if (IsRunning) return true;
            if (_failedAt is { } failed && DateTime.UtcNow - failed < RetryAfter) return false;
            var process = Start();
            try
            {
                var deadline = DateTime.UtcNow + StartTimeout;
                while (process is not null && DateTime.UtcNow < deadline)
                {
                    if (IsRunning)
                    {
                        Log.Info("[AlarmAgentLauncher] alarm agent is running on {0}", SocketPath);
                        _failedAt = null;
                        return true;
                    }
                    // An agent that ended at once will not answer (unless another agent took the folder first).
                    if (process.HasExited && !IsRunning)
                    {
                        // An agent that is ending for being idle still holds the folder for a moment: start again.
                        if (process.ExitCode == AgentExitCodes.AlreadyRunning)
                        {
                            process.Dispose();
                            Thread.Sleep(50);
                            process = Start();
                            continue;
                        }
                        Log.Error("[AlarmAgentLauncher] the alarm agent ended at start with code {0}; see {1}", process.ExitCode,
                            Path.Combine(DataDir, "alarm-agent.log"));
                        break;
                    }
                    Thread.Sleep(20);
                }
                if (process is not null && !process.HasExited)
                    Log.Error("[AlarmAgentLauncher] the alarm agent did not answer on {0} within {1}", SocketPath, StartTimeout);
            }
            finally
            {
                process?.Dispose();
            }
            _failedAt = DateTime.UtcNow;
            return false;
        }
    }

    /// <summary>The agent's full command line, program first, as it is started (without the session wrapper).</summary>
    public IReadOnlyList<string> AgentCommandLine()
    {
        var command = new List<string>();
        if (AgentPath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            var self = Environment.ProcessPath;
            command.Add(self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet");
        }
        command.Add(AgentPath);
        command.AddRange(["--data-dir", DataDir, "--log-file", Path.Combine(DataDir, "alarm-agent.log")]);
        if (AppCommand is { Count: > 0 })
        {
            command.AddRange(["--app", AppCommand[0]]);
            foreach (var arg in AppCommand.Skip(1)) command.AddRange(["--app-arg", arg]);
        }
        command.AddRange(AgentOptions);
        return command;
    }

    private Process? Start()
    {
        var command = AgentCommandLine();
        // setsid puts the agent in a session of its own, so closing the app's terminal does not end it.
        var setsid = File.Exists("/usr/bin/setsid") ? "/usr/bin/setsid" : null;
        var start = new ProcessStartInfo(setsid ?? command[0])
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in setsid is null ? command.Skip(1) : command) start.ArgumentList.Add(arg);
        try
        {
            var process = Process.Start(start);
            Log.Info("[AlarmAgentLauncher] started the alarm agent {0} for {1}", AgentPath, DataDir);
            return process;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("[AlarmAgentLauncher] could not start the alarm agent {0}: {1}", AgentPath, e.Message);
            return null;
        }
    }
}
