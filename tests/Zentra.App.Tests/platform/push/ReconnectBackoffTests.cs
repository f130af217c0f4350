/*
 * Checks the waits between reconnect attempts: they double up to a limit, restart after Reset and
 * can take their first value from the server.
 */
using Zentra.App.Platform.Push;

namespace Zentra.App.Tests.Platform.Push;

public sealed class ReconnectBackoffTests
{
    [Fact]
    public void WaitsDoubleUpToTheLimitAndStartOverAfterAConnection()
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
        var waits = Enumerable.Range(0, 6).Select(_ => backoff.Next().TotalSeconds).ToArray();
        Assert.Equal([1, 2, 4, 8, 10, 10], waits);
        backoff.Reset();
        Assert.Equal(1, backoff.Next().TotalSeconds);
    }

    /// <summary>
    /// With limits of 1 and 10 seconds, a retry of 3 gives 3, 6 and then 10 instead of 12. A retry
    /// of 60 is cut to 10, and 0 falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(3, new double[] { 3, 6, 10 })]
    [InlineData(60, new double[] { 10, 10 })]
    [InlineData(0, new double[] { 1, 2, 4 })]
    public void TheServersRetryIsTheFirstWaitWithinTheLimit(double retrySeconds, double[] waits)
    {
        var backoff = new ReconnectBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
        backoff.Follow(TimeSpan.FromSeconds(retrySeconds));
        Assert.Equal(waits, waits.Select(_ => backoff.Next().TotalSeconds).ToArray());
    }
}
