/*
 * Checks how SocketPaths.For chooses a socket's path. A short data folder holds its own sockets;
 * for a long one they go to the runtime folder if it exists, otherwise to a per-user folder under
 * the temporary one. The temporary folder is passed in, so each test works inside its own, and the
 * last test starts an agent to show that such a path can be reached.
 */
using System.Text;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests.Protocol;

/// <summary>Where sockets go when the data folder's path is too long for a socket address.</summary>
public sealed class SocketPathsTests : IDisposable
{
    private static readonly UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string mTemp = Directory.CreateTempSubdirectory("zpaths-").FullName;

    public void Dispose() => Directory.Delete(mTemp, recursive: true);

    /// <summary>
    /// The 120-letter folder name alone is past the 107-byte limit, whatever the tail.
    /// </summary>
    private string LongDataDir(string tail) => Path.Combine(mTemp, new string('d', 120), tail);

    private string Fallback => Path.Combine(mTemp, "zentra-" + Environment.UserName);

    [Fact]
    public void AShortDataFolderHoldsItsOwnSockets()
    {
        var data = Path.Combine(mTemp, "data");
        Assert.Equal(Path.Combine(data, "alarm-agent.sock"), SocketPaths.For(data, "alarm-agent.sock", null, mTemp));
    }

    [Fact]
    public void ALongDataFolderGetsAShortPrivatePathOfItsOwn()
    {
        var first = SocketPaths.For(LongDataDir("a"), "alarm-agent.sock", null, mTemp);
        Assert.Equal(Fallback, Path.GetDirectoryName(first));
        Assert.EndsWith("-alarm-agent.sock", first);
        // A Unix socket address on Linux has 108 bytes for the path, one of them for the closing
        // zero.
        Assert.True(Encoding.UTF8.GetByteCount(first) <= 107, first);
        // Masks out the owner's bits; anything left would give the group or others access.
        Assert.True((File.GetUnixFileMode(Fallback) & ~Private) == 0, $"the fallback folder is {File.GetUnixFileMode(Fallback)}");
        // The same input must give the same path, or two processes working it out separately would
        // not meet. Another data folder or another file name must give a different one.
        Assert.Equal(first, SocketPaths.For(LongDataDir("a"), "alarm-agent.sock", null, mTemp));
        Assert.NotEqual(first, SocketPaths.For(LongDataDir("b"), "alarm-agent.sock", null, mTemp));
        Assert.NotEqual(first, SocketPaths.For(LongDataDir("a"), "app.sock", null, mTemp));

        var runtime = Directory.CreateDirectory(Path.Combine(mTemp, "run")).FullName;
        Assert.Equal(runtime, Path.GetDirectoryName(SocketPaths.For(LongDataDir("a"), "app.sock", runtime, mTemp)));
        // A runtime folder that does not exist is passed over for the fallback.
        Assert.Equal(Fallback, Path.GetDirectoryName(SocketPaths.For(LongDataDir("a"), "app.sock", Path.Combine(mTemp, "gone"), mTemp)));
    }

    [Theory]
    [InlineData(UnixFileMode.OtherWrite)]
    [InlineData(UnixFileMode.GroupWrite)]
    public void AFallbackFolderOthersCanWriteToIsRefused(UnixFileMode extra)
    {
        Directory.CreateDirectory(Fallback);
        // Set after creation because the umask could strip the write bit from a new folder.
        File.SetUnixFileMode(Fallback, Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute | extra);
        var error = Assert.Throws<IOException>(() => SocketPaths.For(LongDataDir("a"), "alarm-agent.sock", null, mTemp));
        Assert.Contains("writable by other users", error.Message);
    }

    [Fact]
    public void AnAgentInALongDataFolderIsReachable()
    {
        var data = LongDataDir("agent");
        using var agent = new AgentHarness(new DateTimeOffset(2026, 12, 22, 6, 58, 17, 400, TimeSpan.Zero), folder: data);
        Assert.NotEqual(data, Path.GetDirectoryName(agent.Options.SocketPath));
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Ping }).Ok);
    }
}
