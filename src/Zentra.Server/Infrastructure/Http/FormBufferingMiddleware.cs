namespace Zentra.Server.Infrastructure.Http;

/// <summary>Reads form bodies before the rate limiter, whose partition keys look at form fields synchronously.</summary>
public sealed class FormBufferingMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (HttpMethods.IsPost(context.Request.Method) && context.Request.HasFormContentType)
        {
            try { await context.Request.ReadFormAsync(context.RequestAborted); }
            // A body cut short (a multipart without its closing boundary) ends in an IOException, a charset this
            // runtime refuses (UTF-7) in NotSupportedException; both are the client's fault, not the server's.
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or NotSupportedException or ArgumentException
                || (e is IOException && !context.RequestAborted.IsCancellationRequested))
            {
                await Api.WriteErrorAsync(context, ApiErrors.InvalidInput.WithMessage("Malformed form body"));
                return;
            }
        }
        await next(context);
    }
}
