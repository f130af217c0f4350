using Zentra.Engine.Hosting;

namespace Zentra.Engine.Tests.Hosting;

/// <summary>A still window looks at its input less often after a few seconds, and at once more often on any activity.</summary>
public sealed class IdleInputPollTests
{
    private static readonly TimeSpan Start = TimeSpan.FromSeconds(1234.5);
    private static readonly TimeSpan Fps60 = TimeSpan.FromSeconds(1.0 / 60);

    [Theory]
    [InlineData(0, 60, 1000 / 30.0)]
    [InlineData(2999, 60, 1000 / 30.0)]
    [InlineData(3000, 60, 100)]
    [InlineData(600_000, 60, 100)]
    [InlineData(1500, 20, 50)]     // a frame rate below 30: never more often than a frame
    [InlineData(4000, 5, 200)]
    public void TheIntervalFollowsTheTimeSinceTheLastActivity(int sinceMs, int fps, double expectedMs)
    {
        var poll = new IdleInputPoll(Start);
        var interval = poll.Interval(Start + TimeSpan.FromMilliseconds(sinceMs), TimeSpan.FromSeconds(1.0 / fps));
        Assert.Equal(expectedMs, interval.TotalMilliseconds, 3);
    }

    [Fact]
    public void ActivityBringsTheFullRateBackAtOnce()
    {
        var poll = new IdleInputPoll(Start);
        var still = Start + TimeSpan.FromSeconds(47.3);
        Assert.Equal(IdleInputPoll.Still, poll.Interval(still, Fps60));

        poll.Activity(still);
        Assert.Equal(IdleInputPoll.Active, poll.Interval(still, Fps60));
        Assert.Equal(IdleInputPoll.Active, poll.Interval(still + IdleInputPoll.StillAfter - TimeSpan.FromMilliseconds(1), Fps60));
        Assert.Equal(IdleInputPoll.Still, poll.Interval(still + IdleInputPoll.StillAfter, Fps60));
    }
}
