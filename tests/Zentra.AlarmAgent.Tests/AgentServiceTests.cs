/*
 * Exercises the agent's scheduling and its socket protocol through AgentHarness, which runs a real
 * service on a manual clock. Tests set alarms by sending requests over the socket, then call
 * Advance, which ticks the scheduler once per second of clock time, so no test waits in real time
 * for an alarm. Results are read from the harness's launch list, the silent player and the agent's
 * own List and Status answers. The launch list belongs to the harness and outlives a Restart,
 * while the player is replaced. Protocol tests go around the typed client with RawExchange to send
 * lines it would not produce.
 */
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

/// <summary>
/// Days run from 1 for Sunday to 7 for Saturday, so day 3 is the Tuesday of Start and day 4 the day
/// after. Start lies ten seconds before 07:00, the time most tests use.
/// </summary>
public class AgentServiceTests
{
    // Tuesday 2026-12-22 06:59:50 UTC.
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 6, 59, 50, TimeSpan.Zero);

    [Fact]
    public void WeeklyAlarmRingsAtItsSecondStartsTheAppAndRingsUntilStopped()
    {
        using var agent = new AgentHarness(Start);
        Assert.True(agent.Set(280001, day: 3, hour: 7, minute: 0, oneTime: false).Ok);

        // Nine ticks end at 06:59:59, one second early; the tenth lands on 07:00:00 and must ring.
        agent.Advance(TimeSpan.FromSeconds(9));
        Assert.Empty(agent.Launched);
        Assert.False(agent.Player.IsPlaying);

        agent.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([280001], agent.Launched);
        Assert.Equal("/tmp/ring.mp3", agent.Player.CurrentFile);
        var status = agent.Send(new AgentRequest { Op = AgentOps.Status }).Ringtone!;
        Assert.True(status.Ringing);
        Assert.Equal(280001, status.AlarmId);

        agent.Advance(TimeSpan.FromMinutes(1));
        Assert.True(agent.Player.IsPlaying);
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.StopRingtone }).Ok);
        Assert.False(agent.Player.IsPlaying);
        Assert.False(agent.Send(new AgentRequest { Op = AgentOps.Status }).Ringtone!.Ringing);

        // Ringing moves a weekly alarm on by seven days instead of removing it.
        var next = Assert.Single(agent.List());
        Assert.Equal("2026-12-29T07:00:00.000", next.NextLocal);
    }

    [Fact]
    public void OneTimeAlarmRingsOnceAndLeavesTheSchedule()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280002, day: 3, hour: 7, minute: 0, oneTime: true);
        agent.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal([280002], agent.Launched);
        Assert.Empty(agent.List());
        // Eight days pass the next Tuesday 07:00, where an alarm wrongly kept as weekly would ring
        // again.
        agent.Advance(TimeSpan.FromDays(8));
        Assert.Equal([280002], agent.Launched);
    }

    [Fact]
    public void CancelledAlarmNeverRings()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280003, day: 3, hour: 7, minute: 0, oneTime: false);
        agent.Set(280004, day: 3, hour: 7, minute: 0, oneTime: false);
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Cancel, AlarmId = 280003 }).Ok);
        // Cancelling an identifier that was never set also succeeds, so a caller may cancel
        // without asking first.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Cancel, AlarmId = 999 }).Ok);
        agent.Advance(TimeSpan.FromSeconds(10));
        // The second alarm shares the cancelled one's time, which proves that the tick at 07:00
        // did ring what was left.
        Assert.Equal([280004], agent.Launched);
    }

    [Fact]
    public void SettingAnIdentifierAgainReplacesItsAlarm()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280005, day: 3, hour: 7, minute: 0, oneTime: false);
        // The identifier is the key: a second Set changes day and time in place, and no alarm
        // remains at Tuesday 07:00.
        agent.Set(280005, day: 4, hour: 8, minute: 15, oneTime: false);
        var alarm = Assert.Single(agent.List());
        Assert.Equal("2026-12-23T08:15:00.000", alarm.NextLocal);
    }

    [Fact]
    public void RestartKeepsTheScheduleAndRingsOnTime()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280006, day: 3, hour: 7, minute: 0, oneTime: false);
        agent.Set(280007, day: 7, hour: 9, minute: 30, oneTime: true);
        // The new service knows only what the old one stored in the folder, so both alarms must
        // have reached the disk with day, time and one-time flag.
        agent.Restart();
        Assert.Equal([280006, 280007], agent.List().Select(a => a.AlarmId));
        agent.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal([280006], agent.Launched);
        var saturday = agent.List().Single(a => a.AlarmId == 280007);
        Assert.Equal(7, saturday.DayOfWeek);
        Assert.Equal("2026-12-26T09:30:00.000", saturday.NextLocal);
    }

    [Fact]
    public void AnAlarmDueWhileTheAgentWasDownRingsWhenItIsBackWithinTheWindowOnly()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280008, day: 3, hour: 7, minute: 0, oneTime: true);
        agent.Set(280009, day: 3, hour: 6, minute: 0, oneTime: false);
        // The service is stopped before the clock moves, so no tick sees 07:00 pass. Restart
        // disposes this same service once more, which Dispose must tolerate.
        agent.Service.Dispose();
        // This moves the clock alone, unlike the harness's Advance, which would also tick.
        // 06:59:50 plus 70 seconds is 07:01:00.
        agent.Clock.Advance(TimeSpan.FromSeconds(70)); // 07:01:00: one minute late
        agent.Restart();
        agent.Service.Scheduler.Tick();
        Assert.Equal([280008], agent.Launched);
        // The 06:00 weekly alarm was set after its time and waits for next week.
        Assert.Equal("2026-12-29T06:00:00.000", Assert.Single(agent.List()).NextLocal);
    }

    [Fact]
    public void ASecondAgentForTheSameFolderDoesNotStart()
    {
        using var agent = new AgentHarness(Start);
        var second = AgentService.TryStart(agent.Options, agent.Clock, new SilentRingtonePlayer());
        Assert.Null(second);
        // The first agent must still answer: the refused start may not remove or take over its
        // socket.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Ping }).Ok);
    }

    [Fact]
    public void UnstoppedRingEndsAfterTheLimit()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280010, day: 3, hour: 7, minute: 0, oneTime: true);
        agent.Advance(TimeSpan.FromSeconds(10));
        // The ring began at 07:00:00, so this stops two seconds before the limit, and the three
        // seconds below end one second past it.
        agent.Advance(AlarmScheduler.RingLimit - TimeSpan.FromSeconds(2));
        Assert.True(agent.Player.IsPlaying);
        agent.Advance(TimeSpan.FromSeconds(3));
        Assert.False(agent.Player.IsPlaying);
    }

    [Fact]
    public void SetInSecondsRingsAfterThatManySeconds()
    {
        using var agent = new AgentHarness(Start);
        // The delay counts from the agent's clock at the request: 06:59:50 plus five seconds rings
        // at 06:59:55.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.SetInSeconds, AlarmId = 1, Seconds = 5, AudioFileName = "" }).Ok);
        agent.Advance(TimeSpan.FromSeconds(4));
        Assert.Empty(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([1], agent.Launched);
    }

    [Fact]
    public void BerlinSpringForwardRingsTheSkippedTimeWhenTheClockJumps()
    {
        // Saturday 2026-03-28 23:00 in Berlin (22:00 UTC); a Sunday 02:30 alarm falls into the gap.
        using var agent = new AgentHarness(new DateTimeOffset(2026, 3, 28, 22, 0, 0, TimeSpan.Zero), Zones.Berlin);
        // 02:30 does not exist on this Sunday. The alarm is expected at the first instant after
        // the gap, 03:00 CEST, and not half an hour later at 03:30.
        agent.Set(280011, day: 1, hour: 2, minute: 30, oneTime: false);
        agent.Set(280012, day: 1, hour: 7, minute: 0, oneTime: false);
        agent.Advance(TimeSpan.FromHours(3) - TimeSpan.FromSeconds(1)); // 00:59:59 UTC = 01:59:59 CET
        Assert.Empty(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(1)); // 01:00 UTC = 03:00 CEST
        Assert.Equal([280011], agent.Launched);
        // The 07:00 alarm follows the new offset: it rings at 05:00 UTC, where winter time would
        // have made it 06:00 UTC.
        agent.Advance(TimeSpan.FromHours(4)); // 05:00 UTC = 07:00 CEST
        Assert.Equal([280011, 280012], agent.Launched);
    }

    [Fact]
    public void BerlinFallBackRingsTheRepeatedTimeOnce()
    {
        // Sunday 2026-10-25 00:00 UTC = 02:00 CEST; 02:30 happens at 00:30 UTC and again at 01:30 UTC.
        using var agent = new AgentHarness(new DateTimeOffset(2026, 10, 25, 0, 0, 0, TimeSpan.Zero), Zones.Berlin);
        // It has to be a weekly alarm: a one-time alarm leaves the schedule after the first 02:30
        // and could not show a second ring.
        agent.Set(280013, day: 1, hour: 2, minute: 30, oneTime: false);
        // Two hours reach 02:00 UTC, past both 00:30 and 01:30, so a repeated ring would show up
        // in the list.
        agent.Advance(TimeSpan.FromHours(2));
        Assert.Equal([280013], agent.Launched);
    }

    [Fact]
    public void OneTimeAlarmSetInTheRepeatedHourRingsWhenTheSecondPassShowsIt()
    {
        // 01:10 UTC on 2026-10-25 is the second 02:10 in Berlin; 02:30 comes again twenty minutes later.
        using var agent = new AgentHarness(new DateTimeOffset(2026, 10, 25, 1, 10, 0, TimeSpan.Zero), Zones.Berlin);
        // The first 02:30, at 00:30 UTC, is already over, so the agent has to pick the second one,
        // at 01:30 UTC, instead of waiting a week.
        agent.Set(280017, day: 1, hour: 2, minute: 30, oneTime: true);
        agent.Advance(TimeSpan.FromMinutes(20) - TimeSpan.FromSeconds(1));
        Assert.Empty(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([280017], agent.Launched);
    }

    [Fact]
    public void ZoneChangeKeepsTheWallClockTime()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280014, day: 3, hour: 7, minute: 0, oneTime: false);
        agent.Clock.LocalZone = Zones.Berlin; // 07:00 Berlin is 06:00 UTC, an hour ago: next week now
        // The tick runs at 07:59:50 Berlin time. Although 07:00 there has just gone by, the zone
        // change must not count as a missed alarm and ring late.
        agent.Service.Scheduler.Tick();
        Assert.Empty(agent.Launched);
        agent.Clock.LocalZone = Zones.ById("America/New_York"); // 07:00 New York is 12:00 UTC
        // From 06:59:50 UTC this reaches exactly 12:00:00 UTC. The stored 07:00 is worked out anew
        // in each zone, so the move through Berlin leaves no trace.
        agent.Advance(TimeSpan.FromHours(5) + TimeSpan.FromSeconds(10));
        Assert.Equal([280014], agent.Launched);
    }

    [Fact]
    public void UnreadableScheduleIsKeptAsideAndTheAgentStartsEmpty()
    {
        using var agent = new AgentHarness(Start);
        agent.Set(280015, day: 3, hour: 7, minute: 0, oneTime: false);
        // The agent reads the file when it starts, so the damaged text is written between stopping
        // the old service and starting the new one.
        agent.Service.Dispose();
        File.WriteAllText(agent.Options.SchedulePath, "{\"version\":1,\"alarms\":[{\"alarmID\":\"x\"");
        agent.Restart();
        Assert.Empty(agent.List());
        Assert.True(File.Exists(agent.Options.SchedulePath + ".corrupt"));
        // Setting an alarm must work again afterwards, so the damaged file does not block later
        // changes.
        Assert.True(agent.Set(280016, day: 3, hour: 7, minute: 0, oneTime: false).Ok);
    }

    /// <summary>
    /// Each row holds the raw line, the expected error code and a part of the message. The rows go
    /// from text that is not JSON, through version and operation, to single fields, where dayOfWeek
    /// 0 and hour 24 lie just outside their ranges.
    /// </summary>
    public static TheoryData<string, string, string> BadLines => new()
    {
        { "not json", AgentErrorCodes.BadRequest, "not valid JSON" },
        { "[1,2]", AgentErrorCodes.BadRequest, "one JSON object" },
        { "{\"op\":\"ping\"}", AgentErrorCodes.BadRequest, "protocol version" },
        { "{\"v\":2,\"op\":\"ping\"}", AgentErrorCodes.UnsupportedVersion, "version 2 is not supported" },
        { "{\"v\":1}", AgentErrorCodes.BadRequest, "no \"op\"" },
        { "{\"v\":1,\"op\":\"explode\"}", AgentErrorCodes.UnknownOp, "explode" },
        { "{\"v\":1,\"op\":\"set\",\"alarmID\":1,\"dayOfWeek\":3,\"hour\":7,\"minute\":0}", AgentErrorCodes.BadRequest, "isOneTime" },
        { "{\"v\":1,\"op\":\"set\",\"alarmID\":1,\"dayOfWeek\":0,\"hour\":7,\"minute\":0,\"isOneTime\":true}", AgentErrorCodes.BadRequest, "dayOfWeek" },
        { "{\"v\":1,\"op\":\"set\",\"alarmID\":1,\"dayOfWeek\":3,\"hour\":24,\"minute\":0,\"isOneTime\":true}", AgentErrorCodes.BadRequest, "hour must be 0 to 23, not 24" },
        { "{\"v\":1,\"op\":\"set\",\"alarmID\":1,\"dayOfWeek\":3,\"hour\":\"7\",\"minute\":0,\"isOneTime\":true}", AgentErrorCodes.BadRequest, "wrong type" },
        { "{\"v\":1,\"op\":\"cancel\"}", AgentErrorCodes.BadRequest, "alarmID" },
        { "{\"v\":1,\"op\":\"setInSeconds\",\"alarmID\":1,\"seconds\":-1}", AgentErrorCodes.BadRequest, "seconds" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void BadRequestsGetAClearErrorAndChangeNothing(string line, string code, string messagePart)
    {
        using var agent = new AgentHarness(Start);
        var answer = ProtocolCodec.DecodeResponse(RawExchange(agent.Options.SocketPath, line));
        Assert.False(answer.Ok);
        Assert.Equal(code, answer.Error!.Code);
        Assert.Contains(messagePart, answer.Error.Message);
        // A refused set must leave nothing behind, not even an alarm built from its valid fields.
        Assert.Empty(agent.List());
    }

    [Fact]
    public void AnOverlongLineIsRefused()
    {
        using var agent = new AgentHarness(Start);
        // The letters are one byte each in UTF-8, so the line is ten bytes over the limit before
        // its newline.
        var answer = ProtocolCodec.DecodeResponse(RawExchange(agent.Options.SocketPath, new string('x', AgentOps.MaxLineBytes + 10)));
        Assert.Equal(AgentErrorCodes.BadRequest, answer.Error!.Code);
        // The refusal concerns that one line: the agent goes on serving new connections.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Ping }).Ok);
    }

    [Fact]
    public void TheSocketIsForItsOwnerOnly()
    {
        using var agent = new AgentHarness(Start);
        // Equality, not a bit test: one extra permission for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(agent.Options.SocketPath));
    }

    /// <summary>
    /// Sends the line unchanged over a new connection and returns the first line of the answer,
    /// bypassing the client's encoding so that malformed text reaches the agent.
    /// </summary>
    private static string RawExchange(string socketPath, string line)
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        socket.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socketPath));
        using var stream = new System.Net.Sockets.NetworkStream(socket);
        // The newline ends the request; the agent's protocol is one line each way.
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        stream.Write(bytes);
        using var reader = new StreamReader(stream);
        // ReadLine gives null when the agent closes the connection without answering, which is
        // turned into an empty string.
        return reader.ReadLine() ?? "";
    }
}
