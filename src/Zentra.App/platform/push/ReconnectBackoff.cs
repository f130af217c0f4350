namespace Zentra.App.Platform.Push;

/// <summary>
/// The waits between reconnection attempts: doubling from <see cref="Initial"/> up to <see cref="Max"/>, back to the
/// start after a connection that worked. Not thread-safe: owned by the one connection loop.
/// </summary>
public sealed class ReconnectBackoff(TimeSpan initial, TimeSpan max)
{
    private int _failures;

    public TimeSpan Initial { get; private set; } = initial;

    /// <summary>
    /// Starts the doubling from the wait the server asked for (its "retry" field), kept within
    /// <see cref="Max"/>; a wait of zero keeps the configured start, so a server cannot make the client spin.
    /// </summary>
    public void Follow(TimeSpan requested)
    {
        if (requested <= TimeSpan.Zero) return;
        Initial = requested < Max ? requested : Max;
    }

    public TimeSpan Max { get; } = max;

    /// <summary>The wait before the next attempt; each call counts one more failure.</summary>
    public TimeSpan Next()
    {
        var factor = Math.Pow(2, Math.Min(_failures, 30));
        _failures++;
        var wait = TimeSpan.FromTicks((long)Math.Min(Initial.Ticks * factor, Max.Ticks));
        return wait < Initial ? Initial : wait;
    }

    /// <summary>A connection worked: the next failure waits <see cref="Initial"/> again.</summary>
    public void Reset() => _failures = 0;
}
