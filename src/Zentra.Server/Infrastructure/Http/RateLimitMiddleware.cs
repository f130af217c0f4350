using Microsoft.AspNetCore.RateLimiting;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// Applies <see cref="RateLimits"/> to routes marked with a limit (RequireRateLimiting): first the limit of the
/// route's family per client address, then the route's own per target; a request refused by the first is not
/// counted against the second. Refusals are 429 with the envelope.
/// </summary>
public sealed class RateLimitMiddleware(RequestDelegate next, DatabaseRateCounter counter, ServerSettings settings)
{
    public async Task InvokeAsync(HttpContext context)
    {
        string? policy = context.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName;
        if (policy is not null)
        {
            var db = context.RequestServices.GetRequiredService<ZentraDbContext>();
            foreach (var (key, limit) in RateLimits.CountersOf(context, policy, settings))
            {
                if (!await counter.TryHitAsync(db, key, limit, context.RequestAborted))
                {
                    await Api.WriteErrorAsync(context, ApiErrors.TooManyRequests);
                    return;
                }
            }
        }
        await next(context);
    }
}
