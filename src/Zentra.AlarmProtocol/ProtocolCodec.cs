using System.Text.Json;

namespace Zentra.AlarmProtocol;

/// <summary>Turns messages into lines and back. Decoding never throws: bad input becomes an <see cref="AgentError"/>.</summary>
public static class ProtocolCodec
{
    public static string Encode(AgentRequest request) => JsonSerializer.Serialize(request, ProtocolJsonContext.Default.AgentRequest);

    public static string Encode(AgentResponse response) => JsonSerializer.Serialize(response, ProtocolJsonContext.Default.AgentResponse);

    /// <summary>Reads a request line; on failure <paramref name="error"/> says why and the request is null.</summary>
    public static AgentRequest? DecodeRequest(string line, out AgentError? error)
    {
        error = CheckEnvelope(line);
        if (error is not null) return null;
        try
        {
            var request = JsonSerializer.Deserialize(line, ProtocolJsonContext.Default.AgentRequest);
            if (request is null || string.IsNullOrEmpty(request.Op))
            {
                error = new AgentError(AgentErrorCodes.BadRequest, "the request has no \"op\"");
                return null;
            }
            return request;
        }
        catch (JsonException e)
        {
            error = new AgentError(AgentErrorCodes.BadRequest, "the request has a member of the wrong type: " + e.Message);
            return null;
        }
    }

    /// <summary>Reads a response line; a line that is not a response of our version becomes a failed response.</summary>
    public static AgentResponse DecodeResponse(string line)
    {
        if (CheckEnvelope(line) is { } error) return new AgentResponse { Ok = false, Error = error };
        try
        {
            return JsonSerializer.Deserialize(line, ProtocolJsonContext.Default.AgentResponse)
                   ?? AgentResponse.Failure(AgentErrorCodes.BadRequest, "empty response");
        }
        catch (JsonException e)
        {
            return AgentResponse.Failure(AgentErrorCodes.BadRequest, "unreadable response: " + e.Message);
        }
    }

    // The version is checked before the members, so a newer peer gets a clear answer instead of a type error.
    private static AgentError? CheckEnvelope(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return new AgentError(AgentErrorCodes.BadRequest, "a message must be one JSON object");
            if (!root.TryGetProperty("v", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var version))
                return new AgentError(AgentErrorCodes.BadRequest, "the message has no protocol version \"v\"");
            if (version != AgentOps.Version)
                return new AgentError(AgentErrorCodes.UnsupportedVersion,
                    $"protocol version {version} is not supported; this side speaks version {AgentOps.Version}");
            return null;
        }
        catch (JsonException e)
        {
            return new AgentError(AgentErrorCodes.BadRequest, "not valid JSON: " + e.Message);
        }
    }
}
