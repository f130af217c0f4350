using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent;

/// <summary>
/// The one pure rule that derives an alarm's state from now and its stored state. The agent runs it on every tick,
/// so it also covers a restart, a machine that slept, and a clock or zone that changed.
/// </summary>
public static class ScheduleReconciler
{
    /// <summary>
    /// How late a ring may still sound. The app accepts an alarm up to two minutes after its time, so a later ring
    /// would wake the user for a call that never opens.
    /// </summary>
    public static readonly TimeSpan FireWindow = TimeSpan.FromMinutes(2);

    private static readonly TimeSpan Week = TimeSpan.FromDays(7);

    // The whole weeks in span (none for a negative one), at most what keeps a wall-clock time inside the calendar.
    private static TimeSpan Weeks(TimeSpan span) =>
        span <= TimeSpan.Zero ? TimeSpan.Zero : Week * Math.Min(span.Ticks / Week.Ticks, 500_000);

    public static ReconcileResult Reconcile(ScheduledAlarm alarm, DateTimeOffset now, TimeZoneInfo zone)
    {
        var due = alarm.DueIn(zone);
        if (due > now)
        {
            // More than a week ahead only happens when the clock was set back: ring at the nearest weekly time instead.
            if (alarm.IsOneTime || due - now <= Week) return new(ReconcileAction.Wait, alarm);
            // Whole weeks first, so a far-off stored time costs no more than a near one.
            var local = alarm.NextLocal - Weeks(due - now - Week);
            while (WallClock.ToInstant(local - Week, zone) > now) local -= Week;
            return new(ReconcileAction.Wait, alarm with { NextLocal = local });
        }

        var action = now - due <= FireWindow ? ReconcileAction.Fire : ReconcileAction.Missed;
        // A skipped occurrence is used up by passing, whether or not the agent was running then.
        var skipped = alarm.SkipLocal is { } skip && skip == alarm.NextLocal;
        if (skipped) action = ReconcileAction.Skipped;
        if (alarm.IsOneTime) return new(action, null);
        var next = alarm.NextLocal + Weeks(now - due - Week);
        do next += Week;
        while (WallClock.ToInstant(next, zone) <= now);
        // A skip that lies behind the next ring can never match again: drop it so it is not shown as pending.
        var keepSkip = alarm.SkipLocal is { } later && later >= next ? alarm.SkipLocal : null;
        return new(action, alarm with { NextLocal = next, SkipLocal = keepSkip });
    }
}
