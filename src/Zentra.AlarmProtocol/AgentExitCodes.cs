namespace Zentra.AlarmProtocol;

/// <summary>The agent's exit codes that its starter acts on.</summary>
public static class AgentExitCodes
{
    /// <summary>Another agent holds the data folder: one already runs, or one that is ending still holds it.</summary>
    public const int AlreadyRunning = 3;
}
