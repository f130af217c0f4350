using Zentra.Engine;
using Zentra.App.Screens.Text;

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

    public static string Title => Texts.Current[TextKey.BackgroundWarningTitle];

    public static string InstallFix => Texts.Current[TextKey.AgentInstallFix];

    public static string StartFix => Texts.Current[TextKey.AgentStartFix];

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
        AgentSituation.NotStartedWithSession => Texts.Current[TextKey.AgentRunsNotWithSession],
        AgentSituation.Unreachable => Texts.Current[TextKey.AgentNotRunning],
        AgentSituation.UnreachableAndNotStartedWithSession => Texts.Current[TextKey.AgentNotRunningNorWithSession],
        _ => "",
    };
}
