using Zentra.Engine;

namespace Zentra.App.Screens.Shell;

/// <summary>
/// Decides whether to warn that alarms may not ring with the app closed, and what to say. A dismissal with "don't
/// show again" holds for the situation it was given in; when the situation changes, the warning comes back.
/// Plain logic over a probe and the preferences.
/// </summary>
public sealed class RunInBackgroundCheck(IAlarmAgentProbe probe, Preferences preferences)
{
    /// <summary>Preference: 1 = don't show the warning again (for the situation stored beside it).</summary>
    public const string DontShowWarningKey = "DontShowWarning";

    /// <summary>Preference: the <see cref="AgentSituation"/> the warning was dismissed for.</summary>
    public const string DismissedSituationKey = "DontShowWarningSituation";

    public const string Title = "Alarms and the closed app";

    public const string InstallFix =
        "To fix it, run the alarm agent as a systemd user service, as the README's \"Alarms with the app closed\" "
        + "section shows: copy zentra-alarm-agent.service to ~/.config/systemd/user/ and run "
        + "systemctl --user enable --now zentra-alarm-agent.service";

    public const string StartFix =
        "Its service is installed: start it with systemctl --user start zentra-alarm-agent.service, and see "
        + "journalctl --user -u zentra-alarm-agent if it stops again.";

    /// <summary>How to mend <paramref name="situation"/>.</summary>
    public static string FixFor(AgentSituation situation) => situation == AgentSituation.Unreachable ? StartFix : InstallFix;

    /// <summary>Asks the probe (may take a second: not on the frame thread).</summary>
    public AgentSituation Situation()
    {
        var reachable = probe.IsReachable();
        var withSession = probe.StartsWithSession();
        return (reachable, withSession) switch
        {
            (true, true) => AgentSituation.Fine,
            (true, false) => AgentSituation.NotStartedWithSession,
            (false, true) => AgentSituation.Unreachable,
            _ => AgentSituation.UnreachableAndNotStartedWithSession,
        };
    }

    /// <summary>True when <paramref name="situation"/> needs the warning and it was not dismissed for good in it.</summary>
    public bool ShouldWarn(AgentSituation situation) =>
        situation != AgentSituation.Fine
        && !(preferences.GetInt(DontShowWarningKey) == 1
             && preferences.GetInt(DismissedSituationKey, (int)AgentSituation.UnreachableAndNotStartedWithSession) == (int)situation);

    /// <summary>Remembers that the user asked not to see the warning again in <paramref name="situation"/>.</summary>
    public void DontShowAgain(AgentSituation situation)
    {
        preferences.SetInt(DontShowWarningKey, 1);
        preferences.SetInt(DismissedSituationKey, (int)situation);
    }

    /// <summary>What the warning says in <paramref name="situation"/>: plainly when alarms would not ring, then the fix.</summary>
    public static string Message(AgentSituation situation) => situation switch
    {
        AgentSituation.NotStartedWithSession =>
            "Alarms ring with the app closed only while the alarm agent runs. It runs now, but it does not start with "
            + "your session: after a restart, your alarms will not ring until you open Zentra again.",
        AgentSituation.Unreachable =>
            "The alarm agent is not running, so your alarms will not ring while Zentra is closed.",
        AgentSituation.UnreachableAndNotStartedWithSession =>
            "The alarm agent is not running and does not start with your session, so your alarms will not ring "
            + "while Zentra is closed, nor after a restart.",
        _ => "",
    };
}
