/*
 * Checks when the agent's service counts itself idle, by moving the harness clock by hand and
 * asking IdleExpired after each step. A request starts the one-minute window again, while a
 * scheduled alarm, a ring, a listening app or an open connection holds the agent however far the
 * clock moves. The clock is simulated but sockets close in real time, so tests that send a request
 * call Settle before they go on.
 */
using System.Net.Sockets;
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

public class IdleExitTests
{
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 6, 59, 50, TimeSpan.Zero);
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    [Fact]
    public void AnAgentWithNothingToDoEndsAfterTheWindowAndAnswersNothingMore()
    {
        using var agent = new AgentHarness(Start);
        // Ties Window to the harness's own setting, because the steps in these tests are worked
        // out from one minute.
        Assert.Equal(Window, agent.Options.ExitWhenIdle);
        agent.Clock.Advance(Window - TimeSpan.FromSeconds(1));
        Assert.False(agent.Service.IdleExpired());
        agent.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.True(agent.Service.IdleExpired());
        // A request that reaches an ending agent is closed unanswered, so the app starts a new agent for it.
        Assert.Equal(AgentErrorCodes.Unreachable, agent.Send(new AgentRequest { Op = AgentOps.Ping }).Error!.Code);
    }

    [Fact]
    public void ARequestStartsTheWindowAgain()
    {
        using var agent = new AgentHarness(Start);
        agent.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.List }).Ok);
        Settle(agent);
        Assert.False(agent.Service.IdleExpired());
        // 80 seconds have now passed since the start but only 40 since the request; the last 20
        // complete the minute counted from the request.
        agent.Clock.Advance(TimeSpan.FromSeconds(40));
        Assert.False(agent.Service.IdleExpired());
        agent.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.True(agent.Service.IdleExpired());
    }

    [Fact]
    public void AScheduledAlarmKeepsTheAgentUntilItRangAndTheRingEnded()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(1, day: 3, hour: 7, minute: 5, oneTime: true);
        Settle(agent);
        // From 06:59:50, 5 minutes 10 seconds lands exactly on 07:05:00.
        agent.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(10)); // rang at 07:05
        Assert.Equal([1], agent.Launched);
        agent.Clock.Advance(Window);
        Assert.False(agent.Service.IdleExpired()); // still ringing
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.StopRingtone }).Ok);
        Settle(agent);
        Assert.False(agent.Service.IdleExpired());
        agent.Clock.Advance(Window);
        Assert.True(agent.Service.IdleExpired());
    }

    [Fact]
    public void ARunningAppOrAnOpenConnectionKeepsTheAgent()
    {
        using var agent = new AgentHarness(Start);
        // A listener on the app's socket path is what makes the app count as running; it is
        // disposed before the second half, so there only the connection can hold the agent.
        using (LineServer.Start(agent.Options.AppSocketPath, _ => "{}"))
        {
            agent.Clock.Advance(Window * 3);
            Assert.False(agent.Service.IdleExpired());
        }
        using (var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
        {
            socket.Connect(new UnixDomainSocketEndPoint(agent.Options.SocketPath));
            // Connect can return before the server has accepted, so the clock must not move until
            // the service counts the connection.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (agent.Service.OpenConnections == 0 && DateTime.UtcNow < deadline) Thread.Sleep(10);
            agent.Clock.Advance(Window * 3);
            Assert.False(agent.Service.IdleExpired());
        }
    }

    [Fact]
    public void KeepRunningNeverEndsForBeingIdle()
    {
        var options = AgentOptions.Parse(["--keep-running"], out _)!;
        // Only the parsed idle setting is carried over; paths and the rest stay the harness's.
        using var agent = new AgentHarness(Start, configure: o => o with { ExitWhenIdle = options.ExitWhenIdle });
        agent.Clock.Advance(TimeSpan.FromDays(2));
        Assert.False(agent.Service.IdleExpired());
    }

    // The agent closes its side of a finished request a moment after the answer; an open connection keeps it.
    private static void Settle(AgentHarness agent)
    {
        // The limit is real time, as the harness clock stands still here. Running out of it does
        // not throw; the assertion that follows has to show the failure.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (agent.Service.OpenConnections > 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
    }
}
