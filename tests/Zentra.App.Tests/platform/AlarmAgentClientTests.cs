/*
 * Tests the alarm client with no agent behind it, with an agent that refuses a request, with one
 * that ends at start and with one that has ended for being idle. The first two tests use the
 * client that AlarmWorld sets up. The next two build a launcher on that world's data folder and
 * hand it to a client of their own, so a client call can start a process. Failures show up as a
 * false result plus a code in LastError, not as exceptions. The last test asks the launcher for
 * its command line and compares the parts.
 */
using Zentra.AlarmProtocol;
using Zentra.App.Platform;
using Zentra.App.Tests.Alarms;

namespace Zentra.App.Tests.Platform;

public class AlarmAgentClientTests
{
    [Fact]
    public void WithNoAgentCallsFailQuietlyWithAnErrorLogged()
    {
        using var world = new AlarmWorld(DateTimeOffset.UnixEpoch, withAgent: false, listen: false);
        Assert.False(world.Client.SetAlarmAt(1, 2, 7, 0, 0, 0, false, ""));
        Assert.Equal(AgentErrorCodes.Unreachable, world.Client.LastError!.Code);
        Assert.Contains(world.Logs.Lines, l => l.Type == Zentra.Engine.LogType.Error && l.Text.StartsWith("[AlarmAgentClient] set failed (unreachable)", StringComparison.Ordinal));
        Assert.Empty(world.Client.ListAlarms());
    }

    [Fact]
    public void AgentRefusalsReachTheCaller()
    {
        using var world = new AlarmWorld(DateTimeOffset.UnixEpoch, listen: false);
        Assert.False(world.Client.SetAlarmAt(1, 2, 25, 0, 0, 0, false, "")); // an entry's time is not range-checked; the agent's is
        Assert.Equal(AgentErrorCodes.BadRequest, world.Client.LastError!.Code);
        // A valid time on the same client succeeds and sets LastError back to null, so an old
        // refusal is not taken for the outcome of a later call.
        Assert.True(world.Client.SetAlarmAt(1, 2, 7, 0, 0, 0, false, ""));
        Assert.Null(world.Client.LastError);
    }

    [Fact]
    public void AnAgentThatCannotStartIsNotStartedAgainOnEveryCall()
    {
        using var world = new AlarmWorld(DateTimeOffset.UnixEpoch, withAgent: false, listen: false);
        // The dll path lies in a folder that does not exist, so a process is started but ends at
        // once, which is the case the launcher has to remember.
        var launcher = new AlarmAgentLauncher(world.DataDir, Path.Combine(world.Folder, "missing", "Zentra.AlarmAgent.dll"), null);
        var client = new AlarmAgentClient(launcher.SocketPath, launcher);

        Assert.False(client.SetAlarmAt(1, 2, 7, 0, 0, 0, false, ""));
        Assert.False(client.CancelAlarm(1));

        // Set and cancel both needed the agent, yet one start line is allowed: a second attempt
        // would log another and fail Assert.Single.
        Assert.Single(world.Logs.Lines, l => l.Text.StartsWith("[AlarmAgentLauncher] started the alarm agent", StringComparison.Ordinal));
        Assert.Contains(world.Logs.Lines, l => l.Text.StartsWith("[AlarmAgentLauncher] the alarm agent ended at start", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAgentThatEndedForBeingIdleIsStartedAgainByTheNextSetAlarm()
    {
        using var world = new AlarmWorld(DateTimeOffset.UnixEpoch, withAgent: false, listen: false);
        var agentDll = Path.Combine(AppContext.BaseDirectory, "Zentra.AlarmAgent.dll");
        var launcher = new AlarmAgentLauncher(world.DataDir, agentDll, null, ["--silent", "--exit-when-idle", "1"]);
        var client = new AlarmAgentClient(launcher.SocketPath, launcher);
        int? second = null;
        try
        {
            Assert.True(client.HelloAndroid());
            // The process id comes from the agent's own answer, so the test waits for that very
            // process to end instead of sleeping for a guessed time.
            using (var first = System.Diagnostics.Process.GetProcessById(Ping(launcher).Pid!.Value))
                Assert.True(first.WaitForExit(30_000), "the idle agent kept running");
            Assert.False(launcher.IsRunning);

            // An alarm 3600 seconds ahead gives the second agent something to wait for, so it is
            // still there for the ping and the list below.
            Assert.True(client.SetAlarmInNextSeconds(1, 3600, ""));
            second = Ping(launcher).Pid;
            Assert.Equal([1], client.ListAlarms().Select(a => a.AlarmId));
            Assert.Null(client.LastError);
        }
        finally
        {
            // With an alarm pending the second agent would outlive the test, so it is killed here;
            // second is still null if the test failed before that agent answered.
            if (second is { } pid)
            {
                using var agent = System.Diagnostics.Process.GetProcessById(pid);
                agent.Kill();
                agent.WaitForExit(5000);
            }
        }
    }

    /// <summary>
    /// Goes straight to the socket, past the client and its launcher, so asking for the process id
    /// does not itself start an agent.
    /// </summary>
    private static AgentResponse Ping(AlarmAgentLauncher launcher) => LineClient.Send(launcher.SocketPath, new AgentRequest { Op = AgentOps.Ping });

    [Fact]
    public void TheLauncherStartsTheAgentWithTheAppCommandItWasGiven()
    {
        var launcher = new AlarmAgentLauncher("/data", "/opt/zentra/Zentra.AlarmAgent.dll", ["/opt/zentra/Zentra.Desktop", "--headless"]);
        var command = launcher.AgentCommandLine();
        Assert.EndsWith("dotnet", command[0], StringComparison.Ordinal);
        // The first part of the app command becomes --app and the part after it is passed as
        // --app-arg.
        Assert.Equal(["/opt/zentra/Zentra.AlarmAgent.dll", "--data-dir", "/data", "--log-file", "/data/alarm-agent.log",
            "--app", "/opt/zentra/Zentra.Desktop", "--app-arg", "--headless"], command.Skip(1));
    }
}
