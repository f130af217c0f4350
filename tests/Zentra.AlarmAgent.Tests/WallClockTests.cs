using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent.Tests;

public class WallClockTests
{
    [Theory]
    // An ordinary winter and summer morning.
    [InlineData("2026-01-14 07:00", "2026-01-14T06:00:00Z")]
    [InlineData("2026-07-14 07:00", "2026-07-14T05:00:00Z")]
    // Spring forward: 02:00-02:59 do not exist; they are reached when the clock jumps to 03:00 (01:00 UTC).
    [InlineData("2026-03-29 02:00", "2026-03-29T01:00:00Z")]
    [InlineData("2026-03-29 02:30", "2026-03-29T01:00:00Z")]
    [InlineData("2026-03-29 03:00", "2026-03-29T01:00:00Z")]
    [InlineData("2026-03-29 03:01", "2026-03-29T01:01:00Z")]
    // Fall back: 02:00-02:59 are shown twice; the first pass (summer time, +02:00) counts.
    [InlineData("2026-10-25 02:30", "2026-10-25T00:30:00Z")]
    [InlineData("2026-10-25 03:00", "2026-10-25T02:00:00Z")]
    [InlineData("2026-10-25 01:59", "2026-10-24T23:59:00Z")]
    public void BerlinWallClockTimesMapToTheInstantTheClockShowsThem(string local, string expectedUtc)
    {
        Assert.Equal(Zones.Instant(expectedUtc), WallClock.ToInstant(Zones.Local(local), Zones.Berlin));
    }

    [Fact]
    public void SkippedTimesAreRecognised()
    {
        Assert.True(WallClock.IsSkipped(Zones.Local("2026-03-29 02:30"), Zones.Berlin));
        Assert.False(WallClock.IsSkipped(Zones.Local("2026-03-29 03:30"), Zones.Berlin));
        Assert.False(WallClock.IsSkipped(Zones.Local("2026-10-25 02:30"), Zones.Berlin));
    }
}
