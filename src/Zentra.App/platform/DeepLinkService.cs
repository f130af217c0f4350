using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// The deep-link service of this run: the host hands it every address the app is opened with (<see cref="Deliver"/>),
/// and it raises <see cref="LinkReceived"/> on the frame thread for each. An address that comes before anyone listens
/// (the command line's, at start) is kept, only the newest, and handed to the first handler that is added: the
/// handler's screen may be built a few frames after the address arrived. Frame thread only.
/// </summary>
public sealed class DeepLinkService
{
    private EventHandler<DeepLinkEventArgs>? mHandlers;
    private string? mPending;

    /// <summary>The service of <paramref name="runtime"/>, made the first time it is asked for.</summary>
    public static DeepLinkService Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new DeepLinkService());
    }

    /// <summary>Raised once for every address delivered, the kept one included.</summary>
    public event EventHandler<DeepLinkEventArgs>? LinkReceived
    {
        add
        {
            mHandlers += value;
            if (value is null || mPending is not { } pending) return;
            mPending = null;
            value(this, new DeepLinkEventArgs(pending));
        }
        remove => mHandlers -= value;
    }

    /// <summary>Hands <paramref name="url"/> to every handler, or keeps it for the first one when there is none yet.</summary>
    public void Deliver(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (mHandlers is not { } handlers)
        {
            mPending = url;
            return;
        }
        handlers(this, new DeepLinkEventArgs(url));
    }
}
