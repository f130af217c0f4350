/*
 * Runs the start-up path of the alarm platform once from end to end, with a real agent process and
 * a temporary data folder. Claim takes the folder, Start sets the launch extras and returns the
 * launcher, and the launcher brings up the agent. A second Claim on the same folder then plays the
 * later launch, whose arguments must reach the first runtime.
 */
using System.Diagnostics;
using Zentra.AlarmProtocol;
using Zentra.App.Platform;
using Zentra.Engine;

namespace Zentra.App.Tests.Platform;

public class AlarmPlatformTests
{
    [Fact]
    public void StartUpClaimsTheFolderStartsTheAgentAndLaterLaunchesAreHandedOver()
    {
        var folder = Directory.CreateTempSubdirectory("zplat-").FullName;
        int? agentPid = null;
        try
        {
            var runtime = new Runtime(new ManualClock(DateTimeOffset.UnixEpoch), new AppPaths(folder, folder)).MakeCurrent();
            using var instance = AlarmPlatform.Claim(folder, ["--startReason", "receivedAlarm", "--alarmID", "5"], out var code)!;
            Assert.Equal(0, code);

            // The agent next to these tests is the real one, started as a process of its own.
            var launcher = AlarmPlatform.Start(runtime, instance, ["--startReason", "receivedAlarm", "--alarmID", "5"], ["/opt/zentra/Zentra.Desktop"])!;
            Assert.Equal("5", LaunchExtras.Current!.GetStringExtra("alarmID"));
            Assert.True(launcher.EnsureRunning());
            agentPid = LineClient.Send(launcher.SocketPath, new AgentRequest { Op = AgentOps.Ping }).Pid;
            // A different process id shows that the agent runs outside the test process.
            Assert.NotEqual(Environment.ProcessId, agentPid);
            Assert.True(NativeAlarmLibrary.Instance!.SetAlarmAt(1, 1, 7, 0, 0, 0, false, ""));

            var focus = new List<bool>();
            runtime.FocusChanged += focus.Add;
            // Null with exit code 0 means the arguments were handed over, so the later launch can
            // end as a success.
            Assert.Null(AlarmPlatform.Claim(folder, ["--startReason", "receivedAlarm", "--alarmID", "6"], out code));
            Assert.Equal(0, code);
            // The focus change and the new extras are checked after the runtime has worked off
            // what the hand-over queued.
            runtime.RunUntilIdle();
            Assert.Equal([true], focus);
            Assert.Equal("6", LaunchExtras.Current!.GetStringExtra("alarmID"));
            runtime.Shutdown();
        }
        finally
        {
            // The agent is ended before the folder it works in is deleted.
            if (agentPid is { } pid)
            {
                using var agent = Process.GetProcessById(pid);
                agent.Kill();
                agent.WaitForExit(5000);
            }
            Directory.Delete(folder, recursive: true);
        }
    }
}
