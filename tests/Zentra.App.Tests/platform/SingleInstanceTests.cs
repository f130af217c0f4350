/*
 * Tests the rule that one app at a time holds a data folder and that later launches pass their
 * arguments to it over a socket. TryAcquire returns null when the folder is taken, and Forward
 * then delivers the arguments to the holder. The holder answers after Listen has been called with
 * its runtime. The remaining tests cover a leftover socket file, folders that take no files, a
 * missing holder and an operation the app socket does not serve.
 */
using Zentra.AlarmProtocol;
using Zentra.App.Platform;
using Zentra.App.Tests.Alarms;
using Zentra.Engine;

namespace Zentra.App.Tests.Platform;

public class SingleInstanceTests
{
    [Fact]
    public void ALaterLaunchHandsItsArgumentsToTheRunningAppWhichGainsTheFocus()
    {
        using var world = new AlarmWorld(DateTimeOffset.UnixEpoch, withAgent: false);
        var focus = new List<bool>();
        world.Runtime.FocusChanged += focus.Add;
        Assert.Null(SingleInstance.TryAcquire(world.DataDir)); // the world's app holds the folder

        Assert.True(SingleInstance.Forward(world.DataDir, ["--startReason", "receivedAlarm", "--alarmID", "280004"]));
        // The hand-off is not complete when Forward returns, so the world is run until the focus
        // change has arrived.
        world.SettleHandOff(() => focus.Count > 0);

        Assert.Equal([true], focus);
        Assert.Equal("280004", LaunchExtras.Current!.GetStringExtra("alarmID"));
    }

    [Fact]
    public void TheFolderIsFreeAgainWhenTheAppEndsAndAStaleSocketFileIsReplaced()
    {
        var folder = Directory.CreateTempSubdirectory("zsi-").FullName;
        try
        {
            // Disposing the first instance frees the folder; without that the second TryAcquire
            // would return null.
            using (var first = SingleInstance.TryAcquire(folder)) Assert.NotNull(first);
            File.WriteAllText(SocketPaths.App(folder), ""); // as if a crashed app left its socket file
            using var second = SingleInstance.TryAcquire(folder)!;
            var received = new List<IReadOnlyList<string>>();
            // The handler is attached before Listen, so no forwarded arguments can come in
            // unheard.
            second.ArgumentsReceived += received.Add;
            var runtime = new Runtime(new ManualClock(DateTimeOffset.UnixEpoch), new AppPaths(folder, folder));
            second.Listen(runtime);
            Assert.True(SingleInstance.Forward(folder, ["--alarmID", "1"]));
            // The runtime is never run here, so ArgumentsReceived must have been raised by the
            // time Forward returned.
            Assert.Equal(["--alarmID", "1"], Assert.Single(received));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Under root permission bits stop nothing, so these folders refuse writes for reasons root cannot pass.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFolderThatCannotBeWrittenIsNotMistakenForARunningApp(bool underAFile)
    {
        var folder = Directory.CreateTempSubdirectory("zsi-").FullName;
        try
        {
            string dataDir;
            if (underAFile)
            {
                // A plain file in the middle of the path makes it impossible to create the folder,
                // whatever rights the user has.
                File.WriteAllText(Path.Combine(folder, "file"), "");
                dataDir = Path.Combine(folder, "file", "sub");
            }
            else dataDir = "/proc/self"; // exists, yet takes no new files

            // A null result would mean that another app is running, so a folder that refuses
            // writes has to be told apart by an exception that names it.
            var error = Assert.Throws<DataFolderUnwritableException>(() => SingleInstance.TryAcquire(dataDir));
            Assert.Equal(dataDir, error.Folder);
            Assert.Contains(dataDir, error.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void ForwardingWithNoRunningAppFailsWithinItsTimeout()
    {
        var folder = Directory.CreateTempSubdirectory("zsi-").FullName;
        try
        {
            Assert.False(SingleInstance.Forward(folder, ["--alarmID", "1"], TimeSpan.FromMilliseconds(100)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheAppSocketRefusesOtherOperations()
    {
        using var world = new AlarmWorld(DateTimeOffset.UnixEpoch, withAgent: false);
        // Set is an operation for the alarm agent; the app's socket must answer it with an error
        // rather than drop the connection.
        var answer = LineClient.Send(SocketPaths.App(world.DataDir), new AgentRequest { Op = AgentOps.Set });
        Assert.Equal(AgentErrorCodes.UnknownOp, answer.Error!.Code);
    }
}
