namespace Zentra.Server.Infrastructure.Http;

/// <summary>Maps a route that answers GET and, as HTTP requires of every GET, HEAD (the same status and headers, no body).</summary>
public static class GetAndHead
{
    private static readonly string[] Methods = [HttpMethods.Get, HttpMethods.Head];

    /// <summary>Like <c>MapGet</c>, for HEAD as well.</summary>
    public static RouteHandlerBuilder MapGetAndHead(this IEndpointRouteBuilder app, string pattern, Delegate handler) =>
        app.MapMethods(pattern, Methods, handler);
}
