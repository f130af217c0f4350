namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Looks up the session of a rate-limited request before the rate limiter, whose partition keys are read
/// synchronously and count per account, not per session token (an account can open many sessions).
/// The endpoint's session check reuses the lookup.
/// </summary>
public sealed class SessionPreloadMiddleware(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<Microsoft.AspNetCore.RateLimiting.EnableRateLimitingAttribute>() is not null
            && context.Request.Headers[Security.SessionService.HeaderName].ToString().Length > 0)
            await SessionCheck.ResolveAsync(context);
        await next(context);
    }
}
