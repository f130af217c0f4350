namespace Zentra.App.Platform.Push;

/// <summary>
/// The waits between reconnection attempts: doubling from <see cref="Initial"/> up to <see cref="Max"/>, back to the
/// start after a connection that worked. Not thread-safe: owned by the one connection loop.
/// </summary>
public sealed class ReconnectBackoff(TimeSpan initial, TimeSpan max)
{
    private int _failures;

    public TimeSpan Initial { get; } = initial;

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
