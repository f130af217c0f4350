using Microsoft.AspNetCore.Diagnostics;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>
/// The answer to an exception no endpoint handled: a database that refuses connections or fails a write is a
/// passing trouble of the service (503, with its own error id, logged as an error); anything else is a 500.
/// </summary>
public static class ApiExceptionHandler
{
    public static Task HandleAsync(HttpContext context)
    {
        var feature = context.Features.Get<IExceptionHandlerFeature>();
        var exception = feature?.Error;
        var failure = DatabaseFailures.Classify(exception);
        var error = failure switch
        {
            DatabaseFailure.Unavailable => ApiErrors.DatabaseUnavailable,
            DatabaseFailure.WriteFailed => ApiErrors.WriteFailed,
            // A duplicate nobody expected (no endpoint turned it into its own answer) is a conflict, not a crash.
            DatabaseFailure.Duplicate => ApiErrors.Conflict,
            _ => ApiErrors.Internal,
        };
        if (failure is DatabaseFailure.Unavailable or DatabaseFailure.WriteFailed)
        {
            var logger = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ApiExceptionHandler).FullName!);
            string route = (feature?.Endpoint as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
            // The exception's type and message only: they name the database's complaint, never the request's data.
            logger.LogError("Database {Failure} on {Method} {Route}: {Type}: {Message}", failure == DatabaseFailure.Unavailable ? "unavailable" : "write failed",
                context.Request.Method, route, exception!.GetBaseException().GetType().Name, exception.GetBaseException().Message);
        }
        return Api.WriteErrorAsync(context, error);
    }
}
