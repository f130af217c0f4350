namespace Zentra.Engine.Video;

/// <summary>The encoder could not finish a recording; the message carries the encoder's last words.</summary>
public sealed class RecordingFailedException(string message) : Exception(message);
