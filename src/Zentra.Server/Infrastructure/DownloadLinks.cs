using Zentra.Server.Infrastructure.Security;

namespace Zentra.Server.Infrastructure;

/// <summary>Absolute, signed, expiring download addresses for stored files.</summary>
public sealed class DownloadLinks(ServerSettings settings, UrlSigner signer)
{
    public const string PathPrefix = "/media/download/";

    public string For(HttpRequest request, string fileId)
    {
        string baseUrl = string.IsNullOrEmpty(settings.PublicBaseUrl)
            ? $"{request.Scheme}://{request.Host}{request.PathBase}"
            : settings.PublicBaseUrl.TrimEnd('/');
        return baseUrl + signer.Sign(PathPrefix + fileId, TimeSpan.FromSeconds(settings.MediaUrlLifetimeSeconds));
    }
}
