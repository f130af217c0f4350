/*
 * Runs the line protocol from both ends: LineServer and LineClient over real sockets, and
 * ProtocolCodec and LineStream directly on text and bytes. Most socket tests start a server with a
 * small handler that fixes the answer, then check what the client makes of it; one sends raw lines
 * to a whole agent instead. Failures are expected to come back as a response with an error code
 * and a message, not as an exception.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests.Protocol;

/// <summary>The line protocol's limits and failure answers, on real Unix sockets in a temporary folder.</summary>
public sealed class LineProtocolTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and socket
    /// path, and Dispose removes them.
    /// </summary>
    private readonly string mFolder = Directory.CreateTempSubdirectory("zline-").FullName;

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    private string SocketPath => Path.Combine(mFolder, "s.sock");

    // A valid request whose line is exactly `bytes` long, so only the length can make it fail.
    private static string ShowMessageOf(int bytes)
    {
        // The encoded length with an empty message is the fixed cost of the line. Each 'm' is one
        // character and one byte in JSON, so filling up with bytes minus that cost gives the exact
        // size.
        var empty = ProtocolCodec.Encode(new AgentRequest { Op = AgentOps.ShowMessage, Message = "" });
        return ProtocolCodec.Encode(new AgentRequest { Op = AgentOps.ShowMessage, Message = new string('m', bytes - empty.Length) });
    }

    [Theory]
    [InlineData(AgentOps.MaxLineBytes, true)]
    [InlineData(AgentOps.MaxLineBytes + 1, false)]
    public void AValidRequestIsAnsweredUpToTheLineLimitAndRefusedPastIt(int bytes, bool answered)
    {
        // This handler accepts whatever reaches it, so a refusal can only come from the length
        // check.
        using var server = LineServer.Start(SocketPath, _ => ProtocolCodec.Encode(AgentResponse.Success()));
        var line = ShowMessageOf(bytes);
        Assert.Equal(bytes, Encoding.UTF8.GetByteCount(line));
        // Send takes a request, not a line, so the measured line is decoded and the client encodes
        // it again; the size holds because both use the same encoding.
        var answer = LineClient.Send(SocketPath, ProtocolCodec.DecodeRequest(line, out _)!);
        Assert.Equal(answered, answer.Ok);
        if (!answered)
        {
            Assert.Equal(AgentErrorCodes.BadRequest, answer.Error!.Code);
            Assert.Contains($"longer than {AgentOps.MaxLineBytes} bytes", answer.Error.Message);
        }
    }

    [Fact]
    public void RequestsSentTogetherInOneWriteAreEachAnsweredInOrder()
    {
        using var agent = new AgentHarness(new DateTimeOffset(2026, 12, 22, 6, 58, 17, 400, TimeSpan.Zero));
        var set = new AgentRequest { Op = AgentOps.Set, AlarmId = 280401, DayOfWeek = 3, Hour = 7, Minute = 3, Second = 41, MilliSecond = 250, IsOneTime = true };
        // Three requests go out in a single write: the first ends in a newline, the second in a
        // carriage return and newline, the third in a newline. The server must split them itself,
        // since one read can bring in all three.
        var lines = string.Join("\n", ProtocolCodec.Encode(set), "{\"v\":1,\"op\":\"list\"}\r", "{\"v\":1,\"op\":\"cancel\",\"alarmID\":280401}") + "\n";
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(agent.Options.SocketPath));
        socket.Send(Encoding.UTF8.GetBytes(lines));
        using var reader = new StreamReader(new NetworkStream(socket));

        Assert.True(ProtocolCodec.DecodeResponse(reader.ReadLine()!).Ok);
        var listed = ProtocolCodec.DecodeResponse(reader.ReadLine()!);
        // The clock starts at 06:58:17.400 on a Tuesday, day 3, so 07:03:41.250 is still ahead
        // that day. Finding it in the list also shows that the set was handled before the list.
        Assert.Equal("2026-12-22T07:03:41.250", Assert.Single(listed.Alarms!).NextLocal);
        Assert.True(ProtocolCodec.DecodeResponse(reader.ReadLine()!).Ok);
        // The last request, the cancel, took effect as well as being answered.
        Assert.Empty(agent.List());
    }

    public static TheoryData<string, string[]> Streams => new()
    {
        { "a\nb\r\nc", ["a", "b", "c"] },                        // CRLF trimmed, a last line without its terminator kept
        { new string('x', 9000) + "\nshort\n", [new string('x', 9000), "short"] }, // a line across several reads
        { "\n\nz\n", ["", "", "z"] },
        { "ไทย\n", ["ไทย"] },
    };

    [Theory]
    [MemberData(nameof(Streams))]
    public void LinesAreSplitAtEachNewlineWhateverTheBuffer(string text, string[] expected)
    {
        var lines = new LineStream(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        var read = new List<string>();
        while (lines.ReadLine() is { } line) read.Add(line);
        // Empty lines must come back as empty strings; only the end of the stream gives null and
        // ends the loop.
        Assert.Equal(expected, read);
    }

    [Fact]
    public void ASilentPeerGivesUpAtTheTimeOutTheCallerGave()
    {
        // Listens but never accepts: the connection is made, the answer never comes.
        using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        silent.Bind(new UnixDomainSocketEndPoint(SocketPath));
        // The system completes connections into this backlog without an accept, so the client gets
        // past connecting and waits for the answer.
        silent.Listen(4);
        var clock = Stopwatch.StartNew();
        // Runs on another thread so that a client that hangs fails the assertion below instead of
        // blocking the test run.
        var send = Task.Run(() => LineClient.Send(SocketPath, new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromMilliseconds(200)));
        // Well under the default time-out, so a time-out ignored or dropped cannot pass.
        Assert.True(send.Wait(LineClient.DefaultTimeout / 2), "the client still waits on a silent peer");
        Assert.Equal(AgentErrorCodes.Unreachable, send.Result.Error!.Code);
        // The lower bound shows that the client really waited and did not fail at once; 150
        // against 200 milliseconds leaves room for timer inaccuracy.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(150), $"gave up after {clock.Elapsed} instead of waiting its time-out");
    }

    [Fact]
    public void APeerThatClosesWithoutAnAnswerIsUnreachable()
    {
        // A handler that returns null makes the server close the connection without writing a
        // line.
        using var server = LineServer.Start(SocketPath, _ => null);
        var answer = LineClient.Send(SocketPath, new AgentRequest { Op = AgentOps.Ping });
        Assert.False(answer.Ok);
        Assert.Equal(AgentErrorCodes.Unreachable, answer.Error!.Code);
        Assert.Contains("without an answer", answer.Error.Message);
    }

    [Fact]
    public void AHandlerThatThrowsAnswersAnInternalErrorAndTheConnectionGoesOn()
    {
        // The handler gets the raw line, so an op of "boom" is enough to make it throw. The
        // exception's message is expected to reach the client under the internal error code.
        using var server = LineServer.Start(SocketPath, line => line.Contains("boom") ? throw new InvalidOperationException("boom") : line);
        var answer = LineClient.Send(SocketPath, new AgentRequest { Op = "boom" });
        Assert.Equal((AgentErrorCodes.Internal, "boom"), (answer.Error!.Code, answer.Error.Message));
    }

    /// <summary>
    /// The rows go from the outside in: JSON syntax, a single object, a whole-number version, a
    /// supported version, then the fields. 4294967297 is 2^32 + 1, which would pass as version 1 if
    /// it were cut to 32 bits.
    /// </summary>
    public static TheoryData<string, string, string> BadResponses => new()
    {
        { "", AgentErrorCodes.BadRequest, "not valid JSON" },
        { "<html>", AgentErrorCodes.BadRequest, "not valid JSON" },
        { "null", AgentErrorCodes.BadRequest, "one JSON object" },
        { "[{\"v\":1,\"ok\":true}]", AgentErrorCodes.BadRequest, "one JSON object" },
        { "{\"ok\":true}", AgentErrorCodes.BadRequest, "protocol version" },
        { "{\"v\":\"1\",\"ok\":true}", AgentErrorCodes.BadRequest, "protocol version" },
        { "{\"v\":1.5,\"ok\":true}", AgentErrorCodes.BadRequest, "protocol version" },
        { "{\"v\":4294967297,\"ok\":true}", AgentErrorCodes.BadRequest, "protocol version" },
        { "{\"v\":2,\"ok\":true}", AgentErrorCodes.UnsupportedVersion, "version 2 is not supported" },
        { "{\"v\":1,\"ok\":\"yes\"}", AgentErrorCodes.BadRequest, "unreadable response" },
        { "{\"v\":1,\"ok\":true,\"alarms\":{}}", AgentErrorCodes.BadRequest, "unreadable response" },
    };

    [Theory]
    [MemberData(nameof(BadResponses))]
    public void AnAnswerThatIsNotOurResponseBecomesAFailureNotAnException(string line, string code, string messagePart)
    {
        var answer = ProtocolCodec.DecodeResponse(line);
        Assert.False(answer.Ok);
        Assert.Equal(code, answer.Error!.Code);
        Assert.Contains(messagePart, answer.Error.Message);
    }

    [Fact]
    public void ARequestWithTheVersionAsTextIsRefusedCleanly()
    {
        // A refused request is a null result with the reason in the out parameter, so callers must
        // test for null before using it.
        Assert.Null(ProtocolCodec.DecodeRequest("{\"v\":\"1\",\"op\":\"ping\"}", out var error));
        Assert.Equal(AgentErrorCodes.BadRequest, error!.Code);
        Assert.Contains("protocol version", error.Message);
    }

    [Fact]
    public void AServerReplacesASocketFileLeftByAProcessThatDied()
    {
        // Leaves a socket file that nobody listens on, as the next two assertions confirm. Binding
        // to a path that exists fails, so the server has to remove the file before it can start.
        AgentLoopTests.Stale(SocketPath);
        Assert.True(File.Exists(SocketPath));
        Assert.False(LineClient.IsListening(SocketPath));
        using var server = LineServer.Start(SocketPath, _ => ProtocolCodec.Encode(AgentResponse.Success()));
        Assert.True(LineClient.Send(SocketPath, new AgentRequest { Op = AgentOps.Ping }).Ok);
    }

    [Fact]
    public void ADisposedServerRemovesItsSocketAndAnswersNoMore()
    {
        // The accepting thread's name ends in the first letters of the socket's file name (the system keeps 15 bytes).
        var path = Path.Combine(mFolder, "q7z.sock");
        var server = LineServer.Start(path, _ => ProtocolCodec.Encode(AgentResponse.Success()));
        Assert.True(LineClient.IsListening(path));
        // Finding the thread while the server runs proves that the name matches; without this, the
        // zero count further down could pass on a wrong name.
        Assert.True(ThreadsNamed("line-server q7z") > 0);
        server.Dispose();
        Assert.False(File.Exists(path));
        Assert.False(LineClient.IsListening(path));
        Assert.Equal(AgentErrorCodes.Unreachable, LineClient.Send(path, new AgentRequest { Op = AgentOps.Ping }).Error!.Code);
        // The accepting thread may end a little after Dispose returns, so the test polls for up to
        // ten seconds.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (ThreadsNamed("line-server q7z") > 0 && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(ThreadsNamed("line-server q7z") == 0, "the server still accepts on its closed socket");
        // A second Dispose must do no harm.
        server.Dispose();
    }

    /// <summary>
    /// Counts this process's threads by the names Linux lists under /proc. A thread can end between
    /// the listing and the read; the IOException from that counts as no match.
    /// </summary>
    private static int ThreadsNamed(string name) =>
        Directory.GetDirectories("/proc/self/task").Count(task =>
        {
            try { return File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == name; }
            catch (IOException) { return false; }
        });
}
