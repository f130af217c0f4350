namespace Zentra.Server.Infrastructure.Http;

/// <summary>Reads form bodies before the rate limiter, whose partition keys look at form fields synchronously.</summary>
public sealed class FormBufferingMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (HttpMethods.IsPost(context.Request.Method) && context.Request.HasFormContentType)
        {
            try { await context.Request.ReadFormAsync(context.RequestAborted); }
            catch (InvalidDataException) { await Api.WriteErrorAsync(context, ApiErrors.InvalidInput.WithMessage("Malformed form body")); return; }
            catch (BadHttpRequestException) { await Api.WriteErrorAsync(context, ApiErrors.InvalidInput.WithMessage("Malformed form body")); return; }
        }
        await next(context);
    }
}
