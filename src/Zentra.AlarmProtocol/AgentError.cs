using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

/// <summary>Why a request failed: a code from <see cref="AgentErrorCodes"/> and a sentence for the log.</summary>
public sealed record AgentError(
    [property: JsonPropertyName("code")] string Code,
    [property: JsonPropertyName("message")] string Message);
