using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

/// <summary>
/// The Sunday Berlin's clocks go back: 2026-10-25, 03:00 CEST becomes 02:00 CET, so 02:30:15 is shown at 00:30:15 UTC
/// and again at 01:30:15 UTC.
/// </summary>
public class FallBackHourTests
{
    private static readonly TimeSpan AlarmTime = new(0, 2, 30, 15, 0);

    [Theory]
    [InlineData("2026-10-24T23:10:20Z", "2026-10-25T00:30:15Z")] // set on the first 01:10: the first 02:30 it shows
    [InlineData("2026-10-25T00:10:20Z", "2026-10-25T00:30:15Z")] // set on the first 02:10
    [InlineData("2026-10-25T00:30:15Z", "2026-10-25T01:30:15Z")] // set at the first 02:30:15 itself: the second pass
    [InlineData("2026-10-25T00:40:20Z", "2026-10-25T01:30:15Z")] // set on the first 02:40: the clock shows 02:30 again
    [InlineData("2026-10-25T01:10:20Z", "2026-10-25T01:30:15Z")] // set on the second 02:10
    [InlineData("2026-10-25T01:30:15Z", "2026-10-26T01:30:15Z")] // set at the second 02:30:15 itself: tomorrow
    [InlineData("2026-10-25T01:40:20Z", "2026-10-26T01:30:15Z")] // set on the second 02:40: tomorrow
    public void AOneTimeAlarmRingsTheNextTimeTheClockShowsItsTime(string setAt, string ringsAt)
    {
        using var agent = new AgentHarness(Zones.Instant(setAt), Zones.Berlin);
        Assert.True(agent.SetAt(280201, day: 1, AlarmTime, oneTime: true).Ok);
        var due = Zones.Instant(ringsAt);
        Assert.Equal(due, Assert.Single(agent.List()).NextUtc);

        agent.JumpTo(due - TimeSpan.FromSeconds(1));
        Assert.Empty(agent.Launched);
        agent.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([280201], agent.Launched);
        agent.JumpTo(due + TimeSpan.FromHours(1));
        agent.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal([280201], agent.Launched);
    }

    [Theory]
    [InlineData("2026-10-25T00:40:20Z")] // between the two passes
    [InlineData("2026-10-25T01:10:20Z")] // in the repeated hour, before the second 02:30
    public void AWeeklyAlarmSetInTheRepeatedHourRingsEveryWeekFromTheNext(string setAt)
    {
        using var agent = new AgentHarness(Zones.Instant(setAt), Zones.Berlin);
        Assert.True(agent.SetAt(280202, day: 1, AlarmTime, oneTime: false).Ok);
        var weeks = new[] { "2026-11-01T01:30:15Z", "2026-11-08T01:30:15Z", "2026-11-15T01:30:15Z" }.Select(Zones.Instant).ToList();
        Assert.Equal(weeks[0], Assert.Single(agent.List()).NextUtc);

        agent.Restart(); // the stored entry must be one the agent keeps
        var expected = new List<int>();
        foreach (var due in weeks)
        {
            agent.JumpTo(due - TimeSpan.FromSeconds(1));
            Assert.Equal(expected, agent.Launched);
            agent.Advance(TimeSpan.FromSeconds(1));
            expected.Add(280202);
            Assert.Equal(expected, agent.Launched);
            agent.Send(new AgentRequest { Op = AgentOps.StopRingtone });
        }
    }
}
