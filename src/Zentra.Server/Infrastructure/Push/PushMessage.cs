using System.Text.Json.Serialization;

namespace Zentra.Server.Infrastructure.Push;

/// <summary>One data message on the push channel; <see cref="SentOn"/> is in the wire's time format (milliseconds, "Z").</summary>
public sealed record PushMessage(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("topic")] string Topic,
    [property: JsonPropertyName("data")] IReadOnlyDictionary<string, string> Data,
    [property: JsonPropertyName("sentOn")] string SentOn);
