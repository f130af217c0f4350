/*
 * Sends follow-up requests to a harness agent and moves its clock to see when, how often and with
 * which clip the agent rings again. Snooze and Rehearse book one ring after a number of seconds,
 * while a missed call, reported by the app or noticed after a restart, books calls a few minutes
 * apart up to ReRings. Dismiss and Answered take pending rings away. A follow-up stays in the call
 * log until it rings, and the weekly rule is stored apart from it.
 */
using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

/// <summary>Snoozes, calls made again after a missed call, and rehearsals: rings kept apart from the alarms' rules.</summary>
public class FollowUpRingTests
{
    // Tuesday 2026-12-22 06:59:30 UTC; the weekly alarm rings at 07:00 on Tuesdays (day 3).
    private static readonly DateTimeOffset Start = new(2026, 12, 22, 6, 59, 30, TimeSpan.Zero);
    private const int AlarmId = 280001;
    private const string Entry = "0b8f0d3e-5a7c-4c3e-9a55-0c1f2b3d4e5f";
    private const string Clip = "tolu-wake-01";

    /// <summary>
    /// Count tells the agent which snooze in a row this is; the agent holds its limit against this
    /// number.
    /// </summary>
    private static AgentRequest SnoozeRequest(int seconds, int count = 1, string audio = "") => new()
    {
        Op = AgentOps.Snooze, AlarmId = AlarmId, EntryId = Entry, VoiceFileName = Clip, Seconds = seconds, Count = count, AudioFileName = audio,
    };

    /// <summary>
    /// The weekly alarm for Tuesday 07:00. With reRings above 0 a missed ring is called again at
    /// intervals of five minutes.
    /// </summary>
    private static AgentRequest SetWeekly(string audio, int reRings = 0) => new()
    {
        Op = AgentOps.Set, AlarmId = AlarmId, DayOfWeek = 3, Hour = 7, Minute = 0, Second = 0, MilliSecond = 0, IsOneTime = false,
        AudioFileName = audio, ReRings = reRings, ReRingMinutes = 5, EntryId = Entry, VoiceFileName = Clip,
    };

    [Fact]
    public void ASnoozeRingsAgainAtItsTimeWithTheSameClipAndLeavesTheWeeklyAlarmAsItWas()
    {
        using var agent = new AgentHarness(Start);
        var tone = agent.Tone("ring.mp3");
        Assert.True(agent.Send(SetWeekly(tone)).Ok);
        // Exactly 07:00:00, so the weekly alarm rings and the snooze below counts from that
        // moment.
        agent.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal([AlarmId], agent.Launched);

        Assert.True(agent.Send(SnoozeRequest(600, audio: tone)).Ok);
        agent.Advance(TimeSpan.FromSeconds(599));
        Assert.Single(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(1));

        var ring = Assert.Single(agent.LaunchedFollowUps);
        Assert.Equal((FollowUpKinds.Snooze, Entry, Clip, 1), (ring.Kind, ring.EntryId, ring.VoiceFileName, ring.Count));
        // 30 s to the alarm plus 600 s of snooze gives 630 s after the start, which is 07:10:00.
        Assert.Equal(Start.AddSeconds(630), ring.AtUtc);
        Assert.Equal(tone, agent.Player.CurrentFile);
        Assert.Empty(agent.CallLog().FollowUps); // gone once it rang
        Assert.Equal("2026-12-29T07:00:00.000", Assert.Single(agent.List()).NextLocal); // the rule is untouched

        agent.Advance(TimeSpan.FromMinutes(30));
        Assert.Single(agent.LaunchedFollowUps);
    }

    [Fact]
    public void ADismissedSnoozeNeverRings()
    {
        using var agent = new AgentHarness(Start);
        Assert.True(agent.Send(SnoozeRequest(600)).Ok);
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Dismiss, EntryId = Entry }).Ok);
        // Five minutes beyond the time the snooze would have rung.
        agent.Advance(TimeSpan.FromMinutes(15));
        Assert.Empty(agent.Launched);
        Assert.Empty(agent.Stored());
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void AnAlarmIsSnoozedAtMostThreeTimesInARow(int count, bool accepted)
    {
        using var agent = new AgentHarness(Start);
        // The agent is new and has seen no earlier snooze, so a count of 4 is refused on the
        // request's word alone, and a refused snooze must leave nothing pending.
        var answer = agent.Send(SnoozeRequest(600, count));
        Assert.Equal(accepted, answer.Ok);
        if (!accepted) Assert.Equal(AgentErrorCodes.SnoozeLimit, answer.Error!.Code);
        Assert.Equal(accepted ? 1 : 0, agent.CallLog().FollowUps.Count);
    }

    [Fact]
    public void ASecondSnoozeReplacesTheFirst()
    {
        using var agent = new AgentHarness(Start);
        agent.Send(SnoozeRequest(600));
        agent.Send(SnoozeRequest(300, count: 2));
        var ring = Assert.Single(agent.CallLog().FollowUps);
        // The new time counts from the second request, 300 s, and is not added to the first 600 s.
        Assert.Equal((2, Start.AddSeconds(300)), (ring.Count, ring.AtUtc));
    }

    [Theory]
    [InlineData(FollowUpKinds.Snooze)]
    [InlineData(FollowUpKinds.ReRing)]
    public void AFollowUpRingSurvivesARestartAndRingsOnce(string kind)
    {
        using var agent = new AgentHarness(Start);
        // Both requests come due ten minutes after the start, one through 600 seconds and the
        // other through ReRingMinutes, so the same checks fit both kinds.
        var request = kind == FollowUpKinds.Snooze
            ? SnoozeRequest(600)
            : new AgentRequest { Op = AgentOps.Missed, AlarmId = AlarmId, EntryId = Entry, VoiceFileName = Clip, ReRings = 2, ReRingMinutes = 10, Hour = 7, Minute = 0 };
        Assert.True(agent.Send(request).Ok);

        agent.Restart();
        var kept = Assert.Single(agent.CallLog().FollowUps);
        Assert.Equal((kind, Start.AddMinutes(10)), (kept.Kind, kept.AtUtc));
        agent.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(kind, Assert.Single(agent.LaunchedFollowUps).Kind);

        // Restarted at the very moment of the ring: a follow-up still in the file would be due and
        // ring a second time.
        agent.Restart();
        agent.Service.Scheduler.Tick();
        Assert.Single(agent.LaunchedFollowUps);
    }

    [Fact]
    public void AnAlarmMissedWhileTheAgentWasDownIsLoggedOnceAndCalledAgainTwice()
    {
        using var agent = new AgentHarness(Start);
        Assert.True(agent.Send(SetWeekly("", reRings: 2)).Ok);
        // Disposed before the clock moves, so the alarm passes unseen and the new agent finds it
        // ten minutes late.
        agent.Service.Dispose(); // the agent is down at 07:00
        agent.Clock.Set(Start.AddMinutes(10.5)); // 07:10
        agent.Restart();
        // Two ticks in a row: the second must neither log the missed call again nor book another
        // ring.
        agent.Service.Scheduler.Tick();
        agent.Service.Scheduler.Tick();

        Assert.Empty(agent.Launched);
        var missed = Assert.Single(agent.CallLog().Missed);
        Assert.Equal((AlarmId, Entry, Clip, "07:00", false), (missed.AlarmId, missed.EntryId, missed.VoiceFileName, missed.DueLocal, missed.Answered));

        // Five minutes after the agent noticed the miss at 07:10, so the first call comes at 07:15
        // and not at 07:05.
        agent.Advance(TimeSpan.FromMinutes(5));
        var first = Assert.Single(agent.LaunchedFollowUps);
        // The call made again names the entry and clip, so an app that scheduled its alarms afresh still finds it.
        Assert.Equal((FollowUpKinds.ReRing, 1, Entry, Clip), (first.Kind, first.Count, first.EntryId, first.VoiceFileName));

        // The app's call rang to its time-out again: the second and last call follows 5 minutes later.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Missed, AlarmId = AlarmId, EntryId = Entry, ReRings = 2 }).Ok);
        agent.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal([1, 2], agent.LaunchedFollowUps.Select(r => r.Count));
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Missed, AlarmId = AlarmId, EntryId = Entry, ReRings = 2 }).Ok);
        // Both calls are used up, so this third report books nothing, and the three reports of the
        // same call still make one log entry.
        agent.Advance(TimeSpan.FromMinutes(30));

        Assert.Equal(2, agent.LaunchedFollowUps.Count);
        Assert.Single(agent.CallLog().Missed);
    }

    [Fact]
    public void AnsweringACallMadeAgainAnswersTheMissedCallAndStopsTheRest()
    {
        using var agent = new AgentHarness(Start);
        // ReRingMinutes is left out here, and the first call still comes after five minutes.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Missed, AlarmId = AlarmId, EntryId = Entry, VoiceFileName = Clip, ReRings = 2, Hour = 7, Minute = 0 }).Ok);
        agent.Advance(TimeSpan.FromMinutes(5));
        Assert.Single(agent.LaunchedFollowUps);

        // Sent after the first of two calls: it marks the logged call as answered and must also
        // cancel what is left of the two.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Answered, AlarmId = AlarmId, EntryId = Entry }).Ok);
        agent.Advance(TimeSpan.FromMinutes(30));

        Assert.Single(agent.LaunchedFollowUps);
        var (missed, followUps) = agent.CallLog();
        Assert.True(Assert.Single(missed).Answered);
        Assert.Empty(followUps);
    }

    [Fact]
    public void WithCallsAgainOffAMissedCallIsOnlyLogged()
    {
        using var agent = new AgentHarness(Start);
        // Zero calls again still leaves the missed call in the log, so the app can show it.
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Missed, AlarmId = AlarmId, EntryId = Entry, ReRings = 0 }).Ok);
        agent.Advance(TimeSpan.FromMinutes(30));
        Assert.Empty(agent.Launched);
        Assert.Single(agent.CallLog().Missed);
    }

    [Fact]
    public void ARehearsalRingsAfterItsSecondsThroughTheLauncher()
    {
        using var agent = new AgentHarness(Start);
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Rehearse, AlarmId = 1, EntryId = Entry, VoiceFileName = Clip, Seconds = 60 }).Ok);
        agent.Advance(TimeSpan.FromSeconds(59));
        Assert.Empty(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal((FollowUpKinds.Rehearsal, Clip), (agent.LaunchedFollowUps.Single().Kind, agent.LaunchedFollowUps.Single().VoiceFileName));
    }

    [Fact]
    public void ADismissWithNoCallNamedDropsEveryFollowUp()
    {
        using var agent = new AgentHarness(Start);
        agent.Send(SnoozeRequest(600));
        // Another alarm and another entry, so the dismiss below can clear both rings just by
        // naming neither.
        agent.Send(new AgentRequest { Op = AgentOps.Rehearse, AlarmId = 2, EntryId = "other", Seconds = 60 });
        Assert.True(agent.Send(new AgentRequest { Op = AgentOps.Dismiss }).Ok);
        Assert.Empty(agent.CallLog().FollowUps);
    }
}
