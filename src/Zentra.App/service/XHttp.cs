using System.Net;

namespace Zentra.App.Service;

/// <summary>
/// The app's one HTTP client, shared by the request engine and the media downloads. Time limits are set per request
/// (see <see cref="XServiceSettings"/>), so the client itself has none beyond the connect timeout.
/// </summary>
public static class XHttp
{
    // Service bodies are small JSON documents; a bound keeps a broken or hostile peer from filling memory.
    public const long MaxBodyBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Shared => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            // Recycle connections so a changed address (DNS) is picked up on a long-running app.
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.Brotli | DecompressionMethods.GZip | DecompressionMethods.Deflate,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        };
    }
}
