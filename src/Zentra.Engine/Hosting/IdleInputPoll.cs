namespace Zentra.Engine.Hosting;

/// <summary>
/// How often a still window looks at its input: about 30 times a second for a few seconds after the last input or
/// drawn frame (the user is there: the next event is at most a few hundredths of a second late), then 10 times a
/// second (a still window costs a third as much; the first event after a still spell is at most a tenth of a second
/// late, and the ones after it come at the full rate again). Never more often than the frame interval allows.
/// Times are on a monotonic clock the caller chooses. Not thread-safe: the frame thread owns it.
/// </summary>
public sealed class IdleInputPoll
{
    /// <summary>The interval while the user is active.</summary>
    public static readonly TimeSpan Active = TimeSpan.FromSeconds(1.0 / 30);

    /// <summary>The interval once the window has been still for <see cref="StillAfter"/>.</summary>
    public static readonly TimeSpan Still = TimeSpan.FromSeconds(0.1);

    /// <summary>How long after the last activity the window counts as still.</summary>
    public static readonly TimeSpan StillAfter = TimeSpan.FromSeconds(3);

    private TimeSpan _lastActivity;

    /// <param name="now">The clock's time at creation, counted as activity: a window that just opened is in use.</param>
    public IdleInputPoll(TimeSpan now) => _lastActivity = now;

    /// <summary>Input arrived or a frame was drawn at <paramref name="now"/>.</summary>
    public void Activity(TimeSpan now) => _lastActivity = now;

    /// <summary>The wait between looks at the input at <paramref name="now"/>, at least <paramref name="frameInterval"/>.</summary>
    public TimeSpan Interval(TimeSpan now, TimeSpan frameInterval)
    {
        var interval = now - _lastActivity < StillAfter ? Active : Still;
        return frameInterval > interval ? frameInterval : interval;
    }
}
