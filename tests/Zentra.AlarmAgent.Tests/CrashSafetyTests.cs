/*
 * Drives an agent on a hand-moved clock through setting, ringing, cancelling and missing alarms,
 * then compares what it launched, what it lists and what its schedule file holds. Restart builds
 * the agent's state again from that file, so an alarm wrongly left in it shows up as a second ring
 * or an extra list entry. Weekly alarms must be stored with their next date once they are due, and
 * one-time alarms must disappear.
 */
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

/// <summary>
/// What a crash leaves: every change must be in the schedule file before it is answered or rung, so each test reads the
/// file itself and starts the agent again from it. Times are off the whole minute on purpose.
/// </summary>
public class CrashSafetyTests
{
    private static readonly UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Tuesday 2026-12-22 06:58:17.400 UTC; the alarms ring at 07:03:41.250, 5 min 23.85 s later.
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 6, 58, 17, 400, TimeSpan.Zero);
    private static readonly TimeSpan RingTime = new(0, 7, 3, 41, 250);
    /// <summary>
    /// 50 ms short of the ring time, so a further step of 0.1 s lands at 07:03:41.300, just past
    /// it.
    /// </summary>
    private static readonly TimeSpan UntilJustBefore = TimeSpan.FromSeconds(323.8); // 07:03:41.200

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "2026-12-29T07:03:41.25")]
    public void ARungAlarmIsStoredAsRungSoARestartDoesNotRingItAgain(bool oneTime, string? storedNext)
    {
        using var agent = new AgentHarness(Start);
        var tone = agent.Tone("tone 1.mp3");
        Assert.True(agent.SetAt(280101, day: 3, RingTime, oneTime, tone).Ok);
        Assert.Equal("2026-12-22T07:03:41.250", Assert.Single(agent.List()).NextLocal);

        agent.Advance(UntilJustBefore);
        Assert.Empty(agent.Launched); // the alarm's seconds count: 07:03:00 is not its time
        agent.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal([280101], agent.Launched);
        Assert.Equal(tone, agent.Player.CurrentFile);

        var stored = agent.Stored();
        // A one-time alarm leaves nothing behind, while a weekly one is stored a week on. The file
        // drops trailing zeros (41.25) where the list answer writes three decimals (41.250).
        if (storedNext is null) Assert.Empty(stored);
        else Assert.Equal(storedNext, stored[280101].GetProperty("nextLocal").GetString());

        agent.Restart(); // still inside the fire window: an alarm stored as due would ring a second time
        agent.Service.Scheduler.Tick();
        Assert.Equal([280101], agent.Launched);
        Assert.Equal(storedNext is null ? Array.Empty<int>() : [280101], agent.List().Select(a => a.AlarmId));
    }

    [Fact]
    public void ACancelIsOnDiskSoTheAlarmStaysGoneAfterARestart()
    {
        using var agent = new AgentHarness(Start);
        agent.SetAt(280111, day: 3, RingTime, oneTime: false);
        agent.SetAt(280112, day: 3, RingTime + TimeSpan.FromSeconds(3), oneTime: true);
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Cancel, AlarmId = 280111 }).Ok);
        Assert.Equal([280112], agent.Stored().Keys);

        agent.Restart();
        Assert.Equal([280112], agent.List().Select(a => a.AlarmId));
        // 327.8 s after the start is 07:03:45.200, past both 07:03:41.250 and 07:03:44.250, so the
        // cancelled alarm would have rung by now had it come back.
        agent.Advance(UntilJustBefore + TimeSpan.FromSeconds(4));
        Assert.Equal([280112], agent.Launched);
    }

    [Fact]
    public void AnAlarmSetSecondsAheadKeepsItsToneAndRingsOnceAcrossARestart()
    {
        using var agent = new AgentHarness(Start);
        var tone = agent.Tone("in seconds.mp3");
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.SetInSeconds, AlarmId = 280121, Seconds = 95, AudioFileName = tone }).Ok);
        var listed = Assert.Single(agent.List());
        // 06:58:17.400 plus 95 s is 06:59:52.400: the milliseconds of the moment of setting are
        // kept, not rounded away.
        Assert.Equal(("2026-12-22T06:59:52.400", 59, 52, 400, tone), (listed.NextLocal, listed.Minute, listed.Second, listed.MilliSecond, listed.AudioFileName));
        Assert.Equal(Start.AddSeconds(95), listed.NextUtc);

        agent.Restart();
        Assert.Equal(tone, Assert.Single(agent.List()).AudioFileName);
        // The clock stops 0.1 s before the due time and then goes 0.1 s beyond it, which shows
        // that the restart neither shifted nor lost the time.
        agent.Advance(TimeSpan.FromSeconds(94.9));
        Assert.Empty(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal([280121], agent.Launched);
        Assert.Equal(tone, agent.Player.CurrentFile);
        Assert.Empty(agent.Stored());

        agent.Restart();
        agent.Service.Scheduler.Tick();
        Assert.Empty(agent.List());
        Assert.Equal([280121], agent.Launched);
    }

    [Fact]
    public void AnAlarmMissedWhileTheAgentWasDownIsMovedOnOnDisk()
    {
        using var agent = new AgentHarness(Start);
        agent.SetAt(280131, day: 3, RingTime, oneTime: false);
        agent.SetAt(280132, day: 3, RingTime + TimeSpan.FromSeconds(17), oneTime: true);
        // The agent is disposed before the clock moves, so nothing is running at the due times.
        // After 47 minutes it is 07:45:17.400, more than 41 minutes late, and neither alarm may
        // ring.
        agent.Service.Dispose();
        agent.Clock.Advance(TimeSpan.FromMinutes(47));
        agent.Restart();
        agent.Service.Scheduler.Tick();

        Assert.Empty(agent.Launched);
        var stored = agent.Stored();
        Assert.Equal([280131], stored.Keys);
        Assert.Equal("2026-12-29T07:03:41.25", stored[280131].GetProperty("nextLocal").GetString());
    }

    [Fact]
    public void ListAndStatusAnswersSaySoAndStatusNamesTheRingingAlarm()
    {
        using var agent = new AgentHarness(Start);
        agent.SetAt(280141, day: 3, RingTime, oneTime: true);
        agent.Advance(UntilJustBefore + TimeSpan.FromSeconds(0.1));
        var list = agent.Send(new AgentRequest { Op = AgentOps.List });
        Assert.True(list.Ok);
        // The one-time alarm is gone from the list as soon as it rings, so the status answer is
        // what still names it.
        Assert.Empty(list.Alarms!);
        var status = agent.Send(new AgentRequest { Op = AgentOps.Status });
        Assert.True(status.Ok);
        Assert.Equal((true, 280141), (status.Ringtone!.Ringing, status.Ringtone.AlarmId));
    }

    [Fact]
    public void TheScheduleTheLockAndTheSetAsideFileAreForTheirOwnerOnly()
    {
        var folder = Directory.CreateTempSubdirectory("zagent-").FullName;
        // The entry 5 is not an alarm object, so loading sets it aside and creates the .rejected
        // file whose mode is checked below. It must be written before the harness starts.
        File.WriteAllText(Path.Combine(folder, "alarm-agent-schedule.json"), """{"version":1,"alarms":[5]}""");
        using var agent = new AgentHarness(Start, folder: folder);
        agent.SetAt(280151, day: 3, RingTime, oneTime: false);
        // The mode must match exactly: one extra group or other bit fails, and a missing file
        // makes GetUnixFileMode throw.
        foreach (var path in new[] { agent.Options.SchedulePath, agent.Options.LockPath, agent.Options.SchedulePath + ".rejected" })
            Assert.True(File.GetUnixFileMode(path) == OwnerOnly, $"{Path.GetFileName(path)} is {File.GetUnixFileMode(path)}");
    }
}
