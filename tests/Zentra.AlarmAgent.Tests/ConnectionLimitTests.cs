/*
 * Checks the two limits the agent puts on its socket: how long a connection may last without a
 * whole request, and how many may be open together. The tests start a harness agent with small
 * limits and open raw Unix sockets to it, because they need connections that stay open, trickle
 * bytes or fall silent. The idle time runs on the real clock, so the tests really wait, and a wait
 * for an outcome gives up after ten seconds.
 */
using System.Net.Sockets;
using System.Text;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

public class ConnectionLimitTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 6, 59, 50, TimeSpan.Zero);

    private static AgentHarness Agent(int maxConnections = 64, double idleSeconds = 30) =>
        new(Start, configure: o => o with { Limits = new LineServerLimits { MaxConnections = maxConnections, IdleTimeout = TimeSpan.FromSeconds(idleSeconds) } });

    [Theory]
    [InlineData(0)]   // connects and sends nothing
    [InlineData(300)] // trickles a byte now and then, never a whole line
    public void AConnectionWithoutAWholeRequestIsClosedAfterTheIdleTimeOut(int trickleMs)
    {
        using var agent = Agent(idleSeconds: 1);
        using var socket = Connect(agent.Options.SocketPath);
        var closed = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        var buffer = new byte[256];
        // At 300 ms Receive gives up and the loop sends another byte, so bytes arrive well inside
        // the 1 s idle limit and must not renew it. At 0 a single Receive waits up to 10 s for the
        // agent to close.
        socket.ReceiveTimeout = trickleMs > 0 ? trickleMs : 10_000;
        var ended = false;
        while (!ended && DateTime.UtcNow < closed)
        {
            if (trickleMs > 0)
            {
                try { socket.Send("{"u8.ToArray()); }
                catch (SocketException) { ended = true; break; }
            }
            // Zero bytes means the agent closed its end. A time-out just leads to the next round,
            // and another socket error, such as a reset, counts as closed too.
            try { ended = socket.Receive(buffer) == 0; }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut) { }
            catch (SocketException) { ended = true; }
        }
        Assert.True(ended, "the agent kept a connection that sent no whole request");
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Ping }).Ok);
    }

    [Fact]
    public void AConnectionThatKeepsSendingRequestsStaysOpen()
    {
        using var agent = Agent(idleSeconds: 1);
        using var socket = Connect(agent.Options.SocketPath);
        using var stream = new NetworkStream(socket);
        using var reader = new StreamReader(stream);
        // Four rounds of 600 ms take about 2.4 s, well over the 1 s limit, while the gap between
        // requests stays under it: a whole request must restart the idle time.
        for (var i = 0; i < 4; i++)
        {
            stream.Write(Encoding.UTF8.GetBytes(ProtocolCodec.Encode(new AgentRequest { Op = AgentOps.Ping }) + "\n"));
            Assert.True(ProtocolCodec.DecodeResponse(reader.ReadLine()!).Ok);
            Thread.Sleep(600);
        }
    }

    [Fact]
    public void OverTheCapANewConnectionIsRefusedAtOnceAndServedAgainWhenOneCloses()
    {
        using var agent = Agent(maxConnections: 3);
        var held = Enumerable.Range(0, 3).Select(_ => Connect(agent.Options.SocketPath)).ToList();
        try
        {
            // Connect can return before the agent has accepted the socket, so the count is
            // awaited; without this the ping could still find a free place.
            WaitUntil(() => agent.Service.OpenConnections == 3);
            var refused = agent.Send(new AgentRequest { Op = AgentOps.Ping });
            Assert.False(refused.Ok);
            Assert.Equal(AgentErrorCodes.Busy, refused.Error!.Code);

            held[0].Dispose();
            WaitUntil(() => agent.Service.OpenConnections == 2);
            Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Ping }).Ok);
        }
        finally
        {
            foreach (var socket in held) socket.Dispose();
        }
    }

    private static Socket Connect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(10);
        }
    }
}
