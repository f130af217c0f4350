using Microsoft.Net.Http.Headers;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Writes a <see cref="CachedAnswer"/>: 304 with no body when the client's If-None-Match names its entity tag, else
/// the bytes in the best encoding the client accepts (Brotli, gzip, none). The answer carries no secrets and no
/// request input, so its compression is safe on HTTPS too; the framework's compression of other answers leaves an
/// answer alone once it has a Content-Encoding.
/// </summary>
public sealed class CachedAnswerResult(CachedAnswer answer, string contentType) : IResult
{
    public Task ExecuteAsync(HttpContext httpContext)
    {
        var http = httpContext;
        var response = http.Response;
        response.Headers.ETag = answer.ETag;
        response.Headers.Vary = HeaderNames.AcceptEncoding;
        // Clients may keep the answer but must ask again before using it; an unchanged answer then costs a 304.
        response.Headers.CacheControl = "no-cache";
        if (Matches(http.Request.Headers.IfNoneMatch, answer.ETag))
        {
            response.StatusCode = StatusCodes.Status304NotModified;
            return Task.CompletedTask;
        }
        var (body, encoding) = Choose(http.Request);
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = contentType;
        if (encoding is not null) response.Headers.ContentEncoding = encoding;
        response.ContentLength = body.Length;
        return HttpMethods.IsHead(http.Request.Method) ? Task.CompletedTask : response.Body.WriteAsync(body, http.RequestAborted).AsTask();
    }

    private static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string etag)
    {
        if (ifNoneMatch.Count == 0) return false;
        if (!EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)) return false;
        // Weak comparison, as If-None-Match asks for: a proxy may have marked the tag weak.
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(new EntityTagHeaderValue(etag), useStrongComparison: false));
    }

    private (byte[] Body, string? Encoding) Choose(HttpRequest request)
    {
        var accepted = request.GetTypedHeaders().AcceptEncoding;
        if (accepted.Count == 0) return (answer.Body, null);
        double Quality(string coding) =>
            accepted.Where(a => a.Value.Equals(coding, StringComparison.OrdinalIgnoreCase) || a.Value.Equals("*", StringComparison.Ordinal))
                .Select(a => a.Quality ?? 1.0).DefaultIfEmpty(0).Max();
        double br = Quality("br"), gzip = Quality("gzip");
        if (br > 0 && br >= gzip) return (answer.Brotli, "br");
        if (gzip > 0) return (answer.Gzip, "gzip");
        return (answer.Body, null);
    }
}
