namespace Zentra.AlarmProtocol;

/// <summary>
/// Maps wall-clock times to instants the way an alarm clock must: an alarm names a time on the wall clock, and
/// daylight-saving changes decide which instant that is.
/// </summary>
public static class WallClock
{
    /// <summary>
    /// The instant at which the wall clock of <paramref name="zone"/> reaches <paramref name="local"/>. A time skipped
    /// by a spring-forward gap is reached when the gap ends (the clock jumps past it); a time shown twice at a
    /// fall-back is reached on its first pass.
    /// </summary>
    public static DateTimeOffset ToInstant(DateTime local, TimeZoneInfo zone)
    {
        local = DateTime.SpecifyKind(local, DateTimeKind.Unspecified);
        if (zone.IsAmbiguousTime(local))
        {
            var offsets = zone.GetAmbiguousTimeOffsets(local);
            return new DateTimeOffset(local, offsets.Max());
        }
        if (!zone.IsInvalidTime(local)) return new DateTimeOffset(local, zone.GetUtcOffset(local));
        return GapEnd(local, zone);
    }

    /// <summary>The wall-clock time of <paramref name="instant"/> in <paramref name="zone"/>.</summary>
    public static DateTime ToLocal(DateTimeOffset instant, TimeZoneInfo zone) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTime(instant, zone).DateTime, DateTimeKind.Unspecified);

    /// <summary>True when <paramref name="local"/> does not exist on the wall clock (it lies in a spring-forward gap).</summary>
    public static bool IsSkipped(DateTime local, TimeZoneInfo zone) =>
        zone.IsInvalidTime(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));

    // The first instant whose wall-clock time is at or after the skipped time: the moment the clock jumps.
    // Offsets lie within ±15 hours, so that window holds the transition; the wall clock only moves forward across a gap.
    private static DateTimeOffset GapEnd(DateTime local, TimeZoneInfo zone)
    {
        var lo = new DateTimeOffset(local.AddHours(-15), TimeSpan.Zero).UtcTicks;
        var hi = new DateTimeOffset(local.AddHours(15), TimeSpan.Zero).UtcTicks;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (ToLocal(new DateTimeOffset(mid, TimeSpan.Zero), zone) >= local) hi = mid;
            else lo = mid + 1;
        }
        return new DateTimeOffset(lo, TimeSpan.Zero);
    }
}
