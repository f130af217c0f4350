namespace Zentra.App.Screens.Shell;

/// <summary>How alarms stand when the app is closed, by what the alarm agent is doing.</summary>
public enum AgentSituation
{
    /// <summary>The agent runs and starts with the session: alarms ring with the app closed, after a restart too.</summary>
    Fine = 0,

    /// <summary>The agent runs now but does not start with the session: after a restart alarms ring only once the app is opened.</summary>
    NotStartedWithSession = 1,

    /// <summary>The agent does not answer: alarms do not ring with the app closed.</summary>
    Unreachable = 2,

    /// <summary>The agent does not answer and does not start with the session either.</summary>
    UnreachableAndNotStartedWithSession = 3,
}
