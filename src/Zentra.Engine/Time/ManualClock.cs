namespace Zentra.Engine;

/// <summary>A clock that only moves when told to; tests use it to skip hours in milliseconds.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;

    public ManualClock(DateTimeOffset start, TimeZoneInfo? zone = null)
    {
        _ticks = start.UtcTicks;
        LocalZone = zone ?? TimeZoneInfo.Utc;
    }

    public DateTimeOffset UtcNow => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public TimeZoneInfo LocalZone { get; set; }

    public void Advance(TimeSpan by)
    {
        if (by < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(by), "A manual clock only moves forward; use Set to jump back.");
        Interlocked.Add(ref _ticks, by.Ticks);
    }

    /// <summary>Jumps to any instant, also backwards, as a user changing the system clock would.</summary>
    public void Set(DateTimeOffset instant) => Interlocked.Exchange(ref _ticks, instant.UtcTicks);
}
