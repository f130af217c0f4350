using System.Text.Json.Serialization;

namespace Zentra.Server.Infrastructure.Http;

/// <summary>The outer object of every answer: "success", "data", "errors" and, on failure, "error".</summary>
public sealed class ApiEnvelope
{
    [JsonPropertyName("success")] public bool Success { get; init; }
    [JsonPropertyName("data")] public object? Data { get; init; }
    [JsonPropertyName("errors")] public IReadOnlyList<string> Errors { get; init; } = [];
    [JsonPropertyName("error"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ApiErrorBody? Error { get; init; }
}
