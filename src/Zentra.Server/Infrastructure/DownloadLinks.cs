using System.Globalization;
using System.Net;
using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Infrastructure;

/// <summary>Absolute, signed, expiring download addresses for stored files.</summary>
public sealed class DownloadLinks(ServerSettings settings, UrlSigner signer)
{
    public const string PathPrefix = "/media/download/";

    public string For(HttpRequest request, string fileId) =>
        BaseUrl(request) + signer.Sign(PathPrefix + fileId, TimeSpan.FromSeconds(settings.MediaUrlLifetimeSeconds));

    /// <summary>
    /// The configured public address. Without one the server listens on loopback only, where the request's own
    /// Host is this machine's; a Host that names somewhere else is not copied into an address others may be given
    /// (cached answers), so the connection's own address stands in for it.
    /// </summary>
    private string BaseUrl(HttpRequest request)
    {
        if (!string.IsNullOrEmpty(settings.PublicBaseUrl)) return settings.PublicBaseUrl.TrimEnd('/');
        var connection = request.HttpContext.Connection;
        string host = request.Host.Host;
        bool hostIsLoopback = string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase) ||
            (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
        if (hostIsLoopback && request.Host.Port == connection.LocalPort) return $"{request.Scheme}://{request.Host}{request.PathBase}";
        var local = connection.LocalIpAddress ?? IPAddress.Loopback;
        string address = local.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{local}]" : local.ToString();
        return string.Create(CultureInfo.InvariantCulture, $"{request.Scheme}://{address}:{connection.LocalPort}{request.PathBase}");
    }
}
