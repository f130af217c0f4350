using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

/// <summary>Skipping one occurrence of a weekly alarm, and a one-time alarm on a chosen date.</summary>
public class SkipAndDateTests
{
    private static AgentRequest Weekly(int day, int hour, int minute, string? skip) => new()
    {
        Op = AgentOps.Set, AlarmId = 7, DayOfWeek = day, Hour = hour, Minute = minute, Second = 0, MilliSecond = 0, IsOneTime = false,
        AudioFileName = "", SkipLocal = skip,
    };

    // Sundays around Berlin's clock changes of 2027: forward on 28 March, back on 31 October.
    [Theory]
    [InlineData("2027-03-20T12:00:00Z", 7, "2027-03-21T07:00:00", "2027-03-28T05:00:00Z")] // skip the week before, ring on the change day (CEST)
    [InlineData("2027-03-27T12:00:00Z", 7, "2027-03-28T07:00:00", "2027-04-04T05:00:00Z")] // skip the change day itself
    [InlineData("2027-03-27T12:00:00Z", 2, "2027-03-28T02:30:00", "2027-04-04T00:30:00Z")] // a time the change skips
    [InlineData("2027-10-30T12:00:00Z", 2, "2027-10-31T02:30:00", "2027-11-07T01:30:00Z")] // a time the change shows twice
    [InlineData("2027-10-23T12:00:00Z", 7, "2027-10-24T07:00:00", "2027-10-31T06:00:00Z")] // ring on the fall-back day (CET)
    public void SkipNextPassesExactlyOneOccurrenceAcrossDaylightSaving(string start, int hour, string skip, string expectedUtc)
    {
        using var agent = new AgentHarness(Zones.Instant(start), Zones.Berlin);
        var minute = hour == 2 ? 30 : 0;
        Assert.True(agent.Send(Weekly(day: 1, hour, minute, skip)).Ok);
        Assert.Equal(skip, Assert.Single(agent.List()).SkipLocal);

        var expected = Zones.Instant(expectedUtc);
        agent.JumpTo(Zones.Instant(start).AddDays(1)); // past the skipped occurrence
        agent.JumpTo(expected.AddSeconds(-1));
        Assert.Empty(agent.Launched);
        agent.JumpTo(expected.AddSeconds(1));
        Assert.Equal([7], agent.Launched);
        Assert.Null(Assert.Single(agent.List()).SkipLocal);

        agent.JumpTo(expected.AddDays(7).AddSeconds(1)); // and the week after rings as usual
        Assert.Equal([7, 7], agent.Launched);
    }

    [Fact]
    public void ASkipSurvivesARestart()
    {
        using var agent = new AgentHarness(Zones.Instant("2027-03-27T12:00:00Z"), Zones.Berlin);
        agent.Send(Weekly(1, 7, 0, "2027-03-28T07:00:00"));
        agent.Restart();
        agent.JumpTo(Zones.Instant("2027-03-28T05:00:30Z"));
        Assert.Empty(agent.Launched);
    }

    [Fact]
    public void ADatedOneOffRingsOnceOnItsDate()
    {
        using var agent = new AgentHarness(Zones.Instant("2026-12-22T12:00:00Z"), Zones.Berlin);
        var set = agent.Send(new AgentRequest
        {
            Op = AgentOps.Set, AlarmId = 9, DayOfWeek = 6, Hour = 7, Minute = 15, Second = 0, MilliSecond = 0, IsOneTime = true,
            AudioFileName = "", Date = "2027-01-15",
        });
        Assert.True(set.Ok, set.Error?.Message);
        Assert.Equal("2027-01-15T07:15:00.000", Assert.Single(agent.List()).NextLocal);

        agent.JumpTo(Zones.Instant("2027-01-08T06:15:30Z")); // the Friday before, at that time: not its date
        agent.JumpTo(Zones.Instant("2027-01-15T06:14:59Z"));
        Assert.Empty(agent.Launched);
        agent.JumpTo(Zones.Instant("2027-01-15T06:15:01Z"));
        Assert.Equal([9], agent.Launched);
        Assert.Empty(agent.List());
        agent.JumpTo(Zones.Instant("2027-01-22T06:15:01Z"));
        Assert.Single(agent.Launched);
    }

    [Theory]
    [InlineData("2027-01-15", 5, false, "not on dayOfWeek")]
    [InlineData("2026-12-21", 2, false, "already passed")]
    [InlineData("15.01.2027", 6, false, "yyyy-MM-dd")]
    [InlineData("2027-01-15", 6, true, "only a one-time alarm")]
    public void ABadDateIsRefusedWithItsReason(string date, int day, bool weekly, string reason)
    {
        using var agent = new AgentHarness(Zones.Instant("2026-12-22T12:00:00Z"), Zones.Berlin);
        var answer = agent.Send(new AgentRequest
        {
            Op = AgentOps.Set, AlarmId = 9, DayOfWeek = day, Hour = 7, Minute = 15, Second = 0, MilliSecond = 0, IsOneTime = !weekly,
            AudioFileName = "", Date = date,
        });
        Assert.False(answer.Ok);
        Assert.Contains(reason, answer.Error!.Message);
        Assert.Empty(agent.List());
    }
}
