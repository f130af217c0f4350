namespace Zentra.App.Platform.Push;

/// <summary>How the desktop push client reaches the backend's push channel.</summary>
public sealed record SsePushOptions
{
    /// <summary>The backend's base address (scheme, host, port).</summary>
    public required Uri BaseAddress { get; init; }

    /// <summary>First wait before reconnecting; doubles per failed attempt.</summary>
    public TimeSpan InitialBackoff { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Longest wait between reconnection attempts.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Time limit of the register and subscribe requests.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A stream silent for this long is taken as dead and reconnected; the backend sends a keep-alive comment every
    /// 15 seconds.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(45);
}
