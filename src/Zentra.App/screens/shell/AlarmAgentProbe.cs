using Zentra.AlarmProtocol;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// The desktop's answer on the alarm agent: a ping on its socket in the data folder, and whether its systemd user
/// unit is enabled (enabling links it into default.target.wants in the user's systemd folder).
/// </summary>
public sealed class AlarmAgentProbe(string dataDir, string systemdUserFolder) : IAlarmAgentProbe
{
    public const string UnitName = "zentra-alarm-agent.service";

    /// <summary>The user's systemd unit folder: $XDG_CONFIG_HOME/systemd/user, by default ~/.config/systemd/user.</summary>
    public static string DefaultSystemdUserFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "systemd", "user");
    }

    public bool IsReachable() =>
        LineClient.Send(SocketPaths.Agent(dataDir), new AgentRequest { Op = AgentOps.Ping }, TimeSpan.FromSeconds(1)).Ok;

    public bool StartsWithSession() =>
        File.Exists(Path.Combine(systemdUserFolder, "default.target.wants", UnitName));
}
