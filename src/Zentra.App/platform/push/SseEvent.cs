namespace Zentra.App.Platform.Push;

/// <summary>One server-sent event: its type ("message" when the stream names none), data lines joined by "\n", and id.</summary>
public sealed record SseEvent(string Type, string Data, string? Id);
