namespace Zentra.Engine.Hosting;

/// <summary>Thrown when no native window can be opened, for example without a display; use the headless host then.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
