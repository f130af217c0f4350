using System.Text.Json.Serialization;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>The error record: "id", "message", "httpStatus".</summary>
public sealed record ApiErrorBody(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("message")] string Message,
    [property: JsonPropertyName("httpStatus")] int HttpStatus);
