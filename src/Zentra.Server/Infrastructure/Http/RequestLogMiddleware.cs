using System.Diagnostics;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// One structured line per request: method, route pattern (never the raw path or query, which can carry tokens
/// and signatures), status and time, at the level of <see cref="ServerSettings.RequestLogLevel"/>.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger, ServerSettings settings)
{
    private readonly LogLevel mLevel = settings.RequestLogLevel;

    public async Task InvokeAsync(HttpContext context)
    {
        if (mLevel == LogLevel.None || !logger.IsEnabled(mLevel))
        {
            await next(context);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            string route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
#pragma warning disable CA2254 // the level is a setting; the message template is fixed
            logger.Log(mLevel, "{Method} {Route} -> {Status} in {Elapsed:0.0} ms",
                context.Request.Method, route, context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
#pragma warning restore CA2254
        }
    }
}
