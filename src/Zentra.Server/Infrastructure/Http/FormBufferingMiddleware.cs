using Microsoft.AspNetCore.Routing;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Reads form bodies before the rate limiter, whose partition keys look at form fields synchronously. Only a request
/// routed to a POST endpoint is read: one that will answer 404 or 405 leaves its body unread, so a client that asked
/// to "Expect: 100-continue" is never invited to send it.
/// </summary>
public sealed class FormBufferingMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (HttpMethods.IsPost(context.Request.Method) && context.Request.HasFormContentType && TakesPost(context.GetEndpoint()))
        {
            try { await context.Request.ReadFormAsync(context.RequestAborted); }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested && FailureOf(e) is { } error)
            {
                await Api.WriteErrorAsync(context, error);
                return;
            }
        }
        await next(context);
    }

    private static bool TakesPost(Endpoint? endpoint) =>
        endpoint?.Metadata.GetMetadata<IHttpMethodMetadata>() is { } methods && methods.HttpMethods.Contains(HttpMethods.Post);

    /// <summary>The answer to a body that could not be read, or null when the failure is not the client's.</summary>
    private static ApiError? FailureOf(Exception e) => e switch
    {
        // The server's own limits: the body size (413) and the least rate a body must arrive at (408, which
        // clients retry, unlike a 400).
        BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge } => ApiErrors.BodyTooLarge,
        BadHttpRequestException { StatusCode: StatusCodes.Status408RequestTimeout } => ApiErrors.BodyTooSlow,
        // The form reader's limits (value count and length, multipart sizes) all say "... limit N exceeded".
        InvalidDataException when e.Message.Contains("limit", StringComparison.OrdinalIgnoreCase)
            && e.Message.Contains("exceeded", StringComparison.OrdinalIgnoreCase) => ApiErrors.BodyTooLarge,
        // A body cut short (a multipart without its closing boundary) ends in an IOException, a charset this
        // runtime refuses (UTF-7) in NotSupportedException; both are the client's fault, not the server's.
        InvalidDataException or BadHttpRequestException or NotSupportedException or ArgumentException or IOException =>
            ApiErrors.InvalidInput.WithMessage("Malformed form body"),
        _ => null,
    };
}
