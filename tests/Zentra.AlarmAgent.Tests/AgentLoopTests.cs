/*
 * Drives AgentService.RunLoop, the scheduler's NextDue and AppLauncher directly, with no child
 * agent process. Loop tests run RunLoop on a background thread while the test thread moves the
 * harness's manual clock, so alarm time stands still until a test advances it, and waits for the
 * thread are measured in real time. Launcher tests need no agent: they put a line server, a dead
 * socket file or nothing at the app's socket path, then check whether a small shell script was
 * started in the app's place.
 */
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

/// <summary>
/// The agent's loop, its next-due instant and its app launcher, in this process on the manual clock: the same logic
/// the end-to-end tests reach through a child process.
/// </summary>
public class AgentLoopTests
{
    // Tuesday 2026-12-22 06:58:17.400 UTC.
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 6, 58, 17, 400, TimeSpan.Zero);
    /// <summary>
    /// Real time, not manual clock time: the longest a test waits for another thread or process
    /// before it fails.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// NextDue has three sources here: null with an empty schedule, the earliest alarm while
    /// silent, and the end of the ring while one sounds.
    /// </summary>
    [Fact]
    public void NextDueIsTheEarliestAlarmOrTheEndOfTheRing()
    {
        using var agent = new AgentHarness(Start);
        Assert.Null(agent.Service.Scheduler.NextDue);
        agent.SetAt(280301, day: 4, new TimeSpan(0, 6, 0, 0, 500), oneTime: true);   // Wednesday 06:00:00.500
        agent.SetAt(280302, day: 3, new TimeSpan(0, 7, 3, 41, 250), oneTime: false); // today 07:03:41.250
        Assert.Equal(new DateTimeOffset(2026, 12, 22, 7, 3, 41, 250, TimeSpan.Zero), agent.Service.Scheduler.NextDue);

        // 06:58:17.400 plus 324 one-second ticks is 07:03:41.400, the first tick at or after the
        // alarm's .250, so it rings 150 ms late.
        agent.Advance(TimeSpan.FromSeconds(324)); // rings at the 07:03:41.400 tick
        Assert.Equal([280302], agent.Launched);
        // The ten-minute ring limit counts from the tick that rang, hence .400 and not the alarm's
        // own .250. This end comes before Wednesday's alarm, so it is what the loop must wake for.
        Assert.Equal(new DateTimeOffset(2026, 12, 22, 7, 13, 41, 400, TimeSpan.Zero), agent.Service.Scheduler.NextDue);

        agent.Send(new AgentRequest { Op = AgentOps.StopRingtone });
        Assert.Equal(new DateTimeOffset(2026, 12, 23, 6, 0, 0, 500, TimeSpan.Zero), agent.Service.Scheduler.NextDue);
        // With the one-time alarm gone, only the weekly one is left, already moved on seven days
        // to 29 December.
        agent.Send(new AgentRequest { Op = AgentOps.Cancel, AlarmId = 280301 });
        Assert.Equal(new DateTimeOffset(2026, 12, 29, 7, 3, 41, 250, TimeSpan.Zero), agent.Service.Scheduler.NextDue);
    }

    [Fact]
    public void TheLoopRingsWhenTheClockReachesTheAlarmAndEndsWhenCancelled()
    {
        using var agent = new AgentHarness(Start);
        using var fired = new ManualResetEventSlim();
        agent.Service.Scheduler.Fired += _ => fired.Set();
        agent.SetAt(280311, day: 3, new TimeSpan(0, 6, 58, 20, 100), oneTime: true);
        using var cancel = new CancellationTokenSource();
        var loop = new Thread(() => agent.Service.RunLoop(cancel.Token, refreshZone: false)) { IsBackground = true };
        loop.Start();

        // The manual clock has not moved, so 300 ms of real waiting must not bring the alarm
        // closer.
        Assert.False(fired.Wait(TimeSpan.FromMilliseconds(300)));
        // 17.400 plus 2.7 seconds is 20.100, exactly the alarm's instant, so an alarm is due at
        // its time and not only after it.
        agent.Clock.Advance(TimeSpan.FromSeconds(2.7));
        Assert.True(fired.Wait(Patience), "the loop did not ring the due alarm");
        // Read straight after the signal with no further wait, so the launch has to be recorded
        // before Fired is raised.
        Assert.Equal([280311], agent.Launched);

        cancel.Cancel();
        Assert.True(loop.Join(Patience), "the loop did not end when cancelled");
    }

    [Fact]
    public void TheLoopEndsByItselfOnceIdleForTheWindowButNotWhileAnAlarmWaits()
    {
        using var agent = new AgentHarness(Start);
        agent.SetAt(280321, day: 4, new TimeSpan(0, 6, 0, 0, 500), oneTime: false);
        var loop = new Thread(() => agent.Service.RunLoop(CancellationToken.None, refreshZone: false)) { IsBackground = true };
        loop.Start();
        // The clock runs on in steps, so the loop sees each stretch of it.
        for (var step = 0; step < 30; step++)
        {
            // Thirty steps of five seconds make 150 seconds of idle clock time, still well short
            // of Wednesday's alarm.
            agent.Clock.Advance(TimeSpan.FromSeconds(5));
            Assert.False(loop.Join(TimeSpan.FromMilliseconds(30)), "the loop ended with an alarm scheduled");
        }

        agent.Send(new AgentRequest { Op = AgentOps.Cancel, AlarmId = 280321 });
        // The deadline uses the system clock because the manual one is moved by this very loop.
        // Each pass gives the thread 30 ms to end, then adds five idle seconds.
        var deadline = DateTime.UtcNow + Patience;
        while (!loop.Join(TimeSpan.FromMilliseconds(30)) && DateTime.UtcNow < deadline) agent.Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.False(loop.IsAlive, "the idle loop did not end");
    }

    [Fact]
    public void TheLauncherHandsTheAlarmToTheRunningApp()
    {
        var folder = Directory.CreateTempSubdirectory("zlaunch-").FullName;
        try
        {
            var received = new List<AgentRequest>();
            using var app = LineServer.Start(SocketPaths.App(folder), line =>
            {
                // The handler runs while the launcher waits for its answer, and the success reply
                // is what tells the launcher that an app is there.
                lock (received) received.Add(ProtocolCodec.DecodeRequest(line, out _)!);
                return ProtocolCodec.Encode(AgentResponse.Success());
            });
            var marker = Path.Combine(folder, "started");
            new AppLauncher(Script(folder, marker), SocketPaths.App(folder), folder).Launch(280331);

            var request = Assert.Single(received);
            Assert.Equal(AgentOps.Launch, request.Op);
            Assert.Equal(["--startReason", "receivedAlarm", "--alarmID", "280331"], request.Args);
            // A script started by mistake runs in its own process, so it gets time to write the
            // marker before its absence counts.
            Thread.Sleep(300);
            Assert.False(File.Exists(marker), "the app was started although one was running");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)] // no app socket
    [InlineData(true)]  // a socket file left by an app that died
    public void WithNoAppAnsweringTheLauncherStartsItWithTheDataFolderAndTheExtras(bool staleSocket)
    {
        var folder = Directory.CreateTempSubdirectory("zlaunch-").FullName;
        try
        {
            if (staleSocket) Stale(SocketPaths.App(folder));
            var marker = Path.Combine(folder, "started");
            new AppLauncher(Script(folder, marker), SocketPaths.App(folder), folder).Launch(280332);

            // The script creates the .done file after the marker, so once it exists the argument
            // list is complete. Waiting for the marker itself could read a half-written file.
            var deadline = DateTime.UtcNow + Patience;
            while (!File.Exists(marker + ".done") && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The command's own arguments come first, then the data folder, then the alarm extras.
            Assert.Equal(["--fixed", "--data-dir", folder, "--startReason", "receivedAlarm", "--alarmID", "280332"], File.ReadAllLines(marker));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // A socket file nobody listens on any more, as a process that died leaves it. The runtime removes the file of a
    // socket it closes, so the socket is bound elsewhere and its file moved into place before it closes.
    internal static void Stale(string path)
    {
        var bound = path + ".binding";
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream,
            System.Net.Sockets.ProtocolType.Unspecified);
        socket.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(bound));
        socket.Listen(1);
        // Closing the socket removes the path it was bound to, which is now empty, so the moved
        // file stays behind with no listener.
        File.Move(bound, path);
    }

    // A stand-in app: writes each argument it got on its own line.
    private static AppCommand Script(string folder, string marker)
    {
        var script = Path.Combine(folder, "app.sh");
        // printf repeats its format for each argument, and the quoted "$@" keeps an argument with
        // spaces on one line.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$@\" > '{marker}'\ntouch '{marker}.done'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new AppCommand(script, ["--fixed"]);
    }
}
