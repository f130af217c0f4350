using System.Net;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Whose forwarded headers count: the balancer's addresses of <see cref="ServerSettings.ForwardedHeadersFrom"/>, or
/// this machine's loopback when none are given. A client reaching the instance past the balancer cannot pick its
/// own address for the rate limits.
/// </summary>
public static class ForwardedFrom
{
    public static void Apply(ForwardedHeadersOptions options, string addresses)
    {
        var entries = addresses.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (entries.Length == 0) return; // the framework's own default: loopback only
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (string entry in entries)
        {
            if (entry.Contains('/', StringComparison.Ordinal))
            {
                if (!System.Net.IPNetwork.TryParse(entry, out var network))
                    throw new ServerStartException($"Zentra:ForwardedHeadersFrom has '{entry}', which is not an address range (like 10.0.1.0/24).");
                options.KnownIPNetworks.Add(network);
            }
            else if (IPAddress.TryParse(entry, out var ip)) options.KnownProxies.Add(ip);
            else throw new ServerStartException($"Zentra:ForwardedHeadersFrom has '{entry}', which is not an IP address.");
        }
    }
}
