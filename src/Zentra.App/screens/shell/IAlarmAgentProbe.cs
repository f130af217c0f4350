namespace Zentra.App.Screens.Shell;

/// <summary>What the run-in-background check asks of the desktop about the alarm agent.</summary>
public interface IAlarmAgentProbe
{
    /// <summary>True when the agent answers now. May take up to a second; call it off the frame thread.</summary>
    bool IsReachable();

    /// <summary>True when the agent is installed to start with the user's session.</summary>
    bool StartsWithSession();
}
