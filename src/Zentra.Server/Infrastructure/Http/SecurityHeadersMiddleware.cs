namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Headers that keep browsers from reading more into an answer than it says: no type sniffing (a stored file is
/// never run as a script or page), no referrer (download addresses carry their signature in the query), and a
/// content policy that loads nothing and cannot be framed, so an answer opened as a page does nothing.
/// </summary>
public sealed class SecurityHeadersMiddleware(RequestDelegate next)
{
    public const string ContentSecurityPolicy = "default-src 'none'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";

    public Task InvokeAsync(HttpContext context)
    {
        var headers = context.Response.Headers;
        headers.XContentTypeOptions = "nosniff";
        headers["Referrer-Policy"] = "no-referrer";
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        return next(context);
    }
}
