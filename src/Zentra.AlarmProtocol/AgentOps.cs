namespace Zentra.AlarmProtocol;

/// <summary>
/// The alarm agent's protocol: one JSON object per line, a request answered by one response on the same connection.
/// Every message carries the protocol version "v"; an agent answers a version it does not speak with
/// <see cref="AgentErrorCodes.UnsupportedVersion"/> rather than guessing.
/// </summary>
public static class AgentOps
{
    /// <summary>The protocol version this build speaks.</summary>
    public const int Version = 1;

    /// <summary>Longest line either side accepts; anything longer is refused, never buffered without end.</summary>
    public const int MaxLineBytes = 64 * 1024;

    public const string Ping = "ping";
    public const string Set = "set";
    public const string SetInSeconds = "setInSeconds";
    public const string Cancel = "cancel";
    public const string StopRingtone = "stopRingtone";
    public const string ShowMessage = "showMessage";
    public const string List = "list";
    public const string Status = "status";

    /// <summary>The app's single-instance socket: a later launch hands its arguments to the running app.</summary>
    public const string Launch = "launch";
}
