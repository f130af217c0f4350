using Microsoft.AspNetCore.Http.HttpResults;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>Builds envelope answers as typed results: a success with its data, or an error with its status.</summary>
public static class Api
{
    public static JsonHttpResult<ApiEnvelope> Ok(object data) =>
        TypedResults.Json(new ApiEnvelope { Success = true, Data = data }, statusCode: StatusCodes.Status200OK);

    public static JsonHttpResult<ApiEnvelope> Error(ApiError error) =>
        TypedResults.Json(Envelope(error), statusCode: error.HttpStatus);

    public static ApiEnvelope Envelope(ApiError error) => new()
    {
        Success = false,
        Data = null,
        Errors = [error.Message],
        Error = new ApiErrorBody(error.Id, error.Message, error.HttpStatus),
    };

    /// <summary>Writes an error envelope directly (middleware, rate limiter, exception handler).</summary>
    public static Task WriteErrorAsync(HttpContext context, ApiError error)
    {
        context.Response.StatusCode = error.HttpStatus;
        return context.Response.WriteAsJsonAsync(Envelope(error));
    }
}
