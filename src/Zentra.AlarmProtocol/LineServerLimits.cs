namespace Zentra.AlarmProtocol;

/// <summary>
/// What a <see cref="LineServer"/> lets its peers hold: a connection that sends no complete request line within
/// <see cref="IdleTimeout"/> is closed, and beyond <see cref="MaxConnections"/> open connections a new one is answered
/// "busy" and closed at once. Each connection costs a thread, so neither may grow without end.
/// </summary>
public sealed record LineServerLimits
{
    public static readonly LineServerLimits Default = new();

    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxConnections { get; init; } = 64;
}
