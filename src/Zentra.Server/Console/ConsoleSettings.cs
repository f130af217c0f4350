namespace Zentra.Server.OperatorConsole;

/// <summary>
/// The operators' console, bound from "Zentra:Console". Off unless <see cref="Enabled"/> says so; the backend
/// then serves it under /console, on every address it listens on or only on <see cref="Host"/>.
/// </summary>
public sealed class ConsoleSettings
{
    public const string SectionName = "Zentra:Console";

    public bool Enabled { get; set; }

    /// <summary>Host and port the console answers on ("127.0.0.1:8091", "*:8091"), one the server also listens
    /// on; empty: any. Lets the console stay on an internal address while the API faces the apps.</summary>
    public string Host { get; set; } = "";

    /// <summary>A console session ends after this long without a request.</summary>
    public int IdleMinutes { get; set; } = 30;

    /// <summary>A console session ends this long after sign-in, however busy.</summary>
    public int MaxSessionHours { get; set; } = 12;
}
