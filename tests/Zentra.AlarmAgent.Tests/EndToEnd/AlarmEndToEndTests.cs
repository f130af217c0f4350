/*
 * Runs the agent and the headless app as real processes that share one data folder, and follows an
 * alarm from the app that sets it to the app that rings it. The tests learn what happened from the
 * lines the apps append to the events file (READY, SET, ALARM) and from requests sent straight to
 * the agent's socket. Delays are real seconds, so a test waits for an event or an answer before
 * its next step.
 */
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests.EndToEnd;

[Collection(EndToEndCollection.Name)]
public class AlarmEndToEndTests
{
    [Fact]
    public void AnAlarmSetAFewSecondsAheadReachesTheRunningApp()
    {
        using var world = new ProcessWorld();
        world.StartApp(); // starts the agent itself, as the desktop app does
        world.WaitFor("READY");
        world.WaitForAgent();

        // A later launch hands its arguments to the running app, which sets the alarm.
        var later = world.StartApp("--set-alarm-in", "2");
        // The second launch must end by itself with code 0 after handing over; one that stayed
        // open as an app of its own would fail here.
        Assert.True(later.WaitForExit(30_000));
        Assert.Equal(0, later.ExitCode);

        var set = world.WaitFor("SET").Single();
        var alarm = world.WaitFor("ALARM").Single();
        // The third field is a time in ticks: the due time on SET, the ring time on ALARM.
        Assert.True(long.Parse(alarm[2]) >= long.Parse(set[2]), "rang before its due time");
        Assert.Single(world.Events(), e => e[0] == "READY"); // no second app ran
    }

    [Fact]
    public void WithTheAppClosedTheAgentStartsItAndTheAppRaisesTheAlarm()
    {
        using var world = new ProcessWorld();
        world.StartAgent();
        world.WaitForAgent();
        // With --exit the setter is gone before the alarm is due, so the agent has to start an app
        // itself.
        var setter = world.StartApp("--set-alarm-in", "3", "--exit");
        Assert.True(setter.WaitForExit(30_000));

        var alarm = world.WaitFor("ALARM").Single();
        Assert.Equal(2, world.Events().Count(e => e[0] == "READY")); // the setter, then the app the agent started
        Assert.True(long.Parse(alarm[2]) >= long.Parse(world.WaitFor("SET").Single()[2]));
        var status = LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.Status });
        Assert.False(status.Ringtone!.Ringing); // the launch watcher stopped it
    }

    [Fact]
    public void KillingAndRestartingTheAgentKeepsTheSchedule()
    {
        using var world = new ProcessWorld();
        var agent = world.StartAgent();
        world.WaitForAgent();
        // Five seconds leave room to kill the agent, start it again and list the alarm before it
        // rings.
        var setter = world.StartApp("--set-alarm-in", "5", "--exit");
        Assert.True(setter.WaitForExit(30_000));
        // SET shows that the alarm was accepted; killing the agent earlier could test an alarm
        // that was never set.
        world.WaitFor("SET");

        agent.Kill(); // no chance to clean up
        Assert.True(agent.WaitForExit(10_000));
        world.StartAgent();
        world.WaitForAgent();
        Assert.Single(LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.List }).Alarms!);

        world.WaitFor("ALARM");
    }

    [Fact]
    public void ASnoozeSurvivesKillingTheAgentAndRingsTheSameClipInTheAppItStarts()
    {
        using var world = new ProcessWorld();
        var agent = world.StartAgent();
        world.WaitForAgent();
        var snooze = LineClient.Send(world.AgentSocket, new AgentRequest
        {
            Op = AgentOps.Snooze, AlarmId = 280001, EntryId = "snoozed-entry", VoiceFileName = "tolu-wake-01", Seconds = 4, Count = 1,
            AudioFileName = "",
        });
        Assert.True(snooze.Ok, snooze.Error?.Message);
        // Taken after the answer, so it is later than the agent's own due time by about the length
        // of the reply. The check on the ring time allows 50 ms for that.
        var due = DateTimeOffset.UtcNow.AddSeconds(4);

        agent.Kill(); // SIGKILL: no chance to save anything more
        Assert.True(agent.WaitForExit(10_000));
        world.StartAgent();
        world.WaitForAgent();
        // The follow-up must come from the file, since the killed agent's memory is gone.
        Assert.Single(LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.CallLog }).FollowUps!);

        // The agent starts the app with the follow-up's extras; the app rings the snoozed entry's clip.
        var alarm = world.WaitFor("ALARM").Single();
        Assert.Equal("snoozed-entry", alarm[1]);
        Assert.True(long.Parse(alarm[2]) >= due.AddMilliseconds(-50).UtcTicks, "rang before the snooze time");
        Assert.Empty(LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.CallLog }).FollowUps!);
    }

    [Fact]
    public void TheAgentComputesOccurrencesInItsTimeZone()
    {
        // TZ reaches the agent through its process environment, so its zone is Berlin whatever the
        // zone of the test machine.
        using var world = new ProcessWorld(new Dictionary<string, string> { ["TZ"] = "Europe/Berlin" });
        world.StartAgent();
        world.WaitForAgent();
        // Day 1 is Sunday, and 02:30 on a Sunday lies in the hour that Berlin's clock changes skip
        // or repeat.
        var set = LineClient.Send(world.AgentSocket, new AgentRequest
        {
            Op = AgentOps.Set, AlarmId = 1, DayOfWeek = 1, Hour = 2, Minute = 30, Second = 0, MilliSecond = 0, IsOneTime = false, AudioFileName = "",
        });
        Assert.True(set.Ok);
        var alarm = Assert.Single(LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.List }).Alarms!);
        var berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
        var local = DateTime.Parse(alarm.NextLocal, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(DayOfWeek.Sunday, local.DayOfWeek);
        Assert.Equal(new TimeSpan(2, 30, 0), local.TimeOfDay);
        // The instant is worked out again here from the listed local time and an explicit Berlin
        // zone, so an agent using another zone would differ by whole hours.
        Assert.Equal(WallClock.ToInstant(local, berlin), alarm.NextUtc);
    }

    [Fact]
    public void AnIdleAgentEndsByItselfAndOneWithAnAlarmStays()
    {
        using var world = new ProcessWorld();
        var idle = world.StartAgent("--exit-when-idle", "1");
        world.WaitForAgent();
        Assert.True(idle.WaitForExit(30_000), "the idle agent kept running:\n" + world.Logs());
        Assert.Equal(0, idle.ExitCode);
        // A normal end removes the socket file, so the next agent starts without a leftover one.
        Assert.False(File.Exists(world.AgentSocket));

        var busy = world.StartAgent("--exit-when-idle", "1");
        world.WaitForAgent();
        // An alarm an hour ahead stays pending for the whole test, and that alone must keep the
        // agent running.
        Assert.True(LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.SetInSeconds, AlarmId = 1, Seconds = 3600, AudioFileName = "" }).Ok);
        Assert.False(busy.WaitForExit(3000), "an agent with an alarm ended");
    }

    [Fact]
    public void AScheduleWithBadEntriesStillStartsTheAgent()
    {
        using var world = new ProcessWorld();
        // Written before the agent starts: one entry is null, the other lies on the last day
        // DateTime can hold, where adding a week would overflow. Both must be set aside, one line
        // each, without stopping the start.
        File.WriteAllText(Path.Combine(world.Folder, "alarm-agent-schedule.json"),
            """{"version":1,"alarms":[null,{"alarmID":2,"dayOfWeek":6,"hour":0,"minute":0,"isOneTime":false,"nextLocal":"9999-12-31T00:00:00"}]}""");
        var agent = world.StartAgent();
        world.WaitForAgent();
        Assert.Empty(LineClient.Send(world.AgentSocket, new AgentRequest { Op = AgentOps.List }).Alarms!);
        Assert.False(agent.HasExited);
        Assert.Equal(2, File.ReadAllLines(Path.Combine(world.Folder, "alarm-agent-schedule.json.rejected")).Length);
    }
}
