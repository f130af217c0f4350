using System.Net;
using System.Net.Sockets;

namespace Zentra.App.Tests.Fixtures;

/// <summary>
/// Free loopback ports for servers that must keep one address across a stop and a start (or be known before they
/// start). A port the system hands out for port 0 can be taken in the meantime by any outgoing connection, of which
/// tests running side by side make many; so these come from below the system's ephemeral range, are checked free,
/// and are never handed out twice in this process.
/// </summary>
internal static class LoopbackPort
{
    private const int Lowest = 10000;
    private static readonly Lock s_gate = new();
    private static readonly HashSet<int> s_given = [];

    /// <summary>A port no listener holds now, outside the range the system picks from on its own.</summary>
    public static int Reserve()
    {
        var below = EphemeralStart();
        lock (s_gate)
        {
            for (var tries = 0; tries < 1000; tries++)
            {
                var port = Random.Shared.Next(Lowest, below);
                if (s_given.Contains(port) || !IsFree(port)) continue;
                s_given.Add(port);
                return port;
            }
        }
        throw new InvalidOperationException("no free loopback port below " + below);
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The first port of the system's ephemeral range; the usual default when it cannot be read.
    private static int EphemeralStart()
    {
        try
        {
            var range = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (int.TryParse(range[0], out var first) && first > Lowest + 1000) return first;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 32768;
    }
}
