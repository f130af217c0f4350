using System.Net;
using System.Text.Json;

namespace Zentra.Server.Tests.Support;

/// <summary>An answer: status, body and the parsed envelope.</summary>
public sealed class Reply(HttpStatusCode status, string body)
{
    public HttpStatusCode Status { get; } = status;
    public string Body { get; } = body;
    public JsonElement Json { get; } = body.Length > 0 ? JsonDocument.Parse(body).RootElement.Clone() : default;
    public bool Success => Json.GetProperty("success").GetBoolean();
    public JsonElement Data => Json.GetProperty("data");
    public int ErrorId => Json.TryGetProperty("error", out var e) ? e.GetProperty("id").GetInt32() : 0;
    public string ErrorMessage => Json.GetProperty("error").GetProperty("message").GetString()!;

    /// <summary>Asserts a success envelope and returns its data.</summary>
    public JsonElement Ok()
    {
        Assert.True(Status == HttpStatusCode.OK && Success, $"expected success, got {(int)Status}: {Body}");
        return Data;
    }

    /// <summary>Asserts an error envelope with the id, its HTTP status repeated inside, and returns it.</summary>
    public Reply Fails(int errorId, HttpStatusCode status)
    {
        Assert.True(Status == status, $"expected {(int)status}, got {(int)Status}: {Body}");
        Assert.False(Success);
        Assert.Equal(errorId, ErrorId);
        Assert.Equal((int)status, Json.GetProperty("error").GetProperty("httpStatus").GetInt32());
        return this;
    }
}
