using System.Net.Sockets;

namespace Zentra.App.Screens;

/// <summary>
/// The desktop's "is there a network": can the service's host and port be reached at all. A TCP connect probe off
/// the frame thread with a short time limit; the caller resumes on its own thread.
/// </summary>
public static class ServiceReachability
{
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>True when a TCP connection to the endpoint's host and port opens within the time limit.</summary>
    public static async Task<bool> IsReachable(string endpoint, CancellationToken cancellation = default)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri)) return false;
        var probe = Task.Run(async () =>
        {
            using var timeout = new CancellationTokenSource(ProbeTimeout);
            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync(uri.Host, uri.Port, timeout.Token).ConfigureAwait(false);
                return true;
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                return false;
            }
        }, CancellationToken.None);
        var ended = await Task.WhenAny(probe, Task.Delay(Timeout.Infinite, cancellation));
        cancellation.ThrowIfCancellationRequested();
        return await probe;
    }
}
