using System.Text.Json.Serialization;

namespace Zentra.AlarmProtocol;

[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(AgentRequest))]
[JsonSerializable(typeof(AgentResponse))]
internal sealed partial class ProtocolJsonContext : JsonSerializerContext;
