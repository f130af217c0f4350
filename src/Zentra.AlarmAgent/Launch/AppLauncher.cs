/*
 * Turns a due alarm or follow-up ring into launch extras and gets them to the app. Both public
 * Launch overloads build their extras and meet in the private one, which first offers them over
 * the app's socket and, failing that, starts a process with the same extras on its command line. A
 * missing command or a failed start is logged and the caller gets no result.
 */
using System.Diagnostics;
using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// Hands the launch extras to the running app over its single-instance socket, or starts the app with them on its
/// command line when none runs. Arguments go as an argument list, never through a shell.
/// </summary>
public sealed class AppLauncher(AppCommand? command, string appSocketPath, string dataDir) : IAppLauncher
{
    private static readonly TimeSpan HandoffTimeout = TimeSpan.FromSeconds(2);

    public static IReadOnlyList<string> ExtrasFor(int alarmId) =>
        ["--startReason", "receivedAlarm", "--alarmID", alarmId.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    /// <summary>The extras of a follow-up ring: the alarm's own, then its kind, entry, clip, due instant and count.</summary>
    public static IReadOnlyList<string> ExtrasFor(FollowUpRing ring) =>
    [
        .. ExtrasFor(ring.AlarmId),
        "--ringKind", ring.Kind,
        "--entryID", ring.EntryId,
        "--voiceFileName", ring.VoiceFileName,
        "--dueAt", ring.AtUtc.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--ringCount", ring.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
    ];

    public bool CanStartApp => command is not null;

    public void Launch(int alarmId) => Launch(alarmId, ExtrasFor(alarmId));

    public void Launch(FollowUpRing ring) => Launch(ring.AlarmId, ExtrasFor(ring));

    private void Launch(int alarmId, IReadOnlyList<string> extras)
    {
        // A socket file can outlive the app that made it, so its presence only makes the handoff
        // worth trying; an answer that is not Ok falls through to starting a process.
        if (File.Exists(appSocketPath))
        {
            var answer = LineClient.Send(appSocketPath, new AgentRequest { Op = AgentOps.Launch, Args = extras }, HandoffTimeout);
            if (answer.Ok)
            {
                Log.Info("[AlarmAgent] handed alarmID {0} to the running app", alarmId);
                return;
            }
            Log.Info("[AlarmAgent] the app does not answer ({0}); starting it", answer.Error?.Message);
        }
        if (command is null)
        {
            Log.Error("[AlarmAgent] alarmID {0} is due but no app command is configured (--app); cannot start the app", alarmId);
            return;
        }
        var start = new ProcessStartInfo(command.FileName) { UseShellExecute = false };
        foreach (var arg in command.Arguments) start.ArgumentList.Add(arg);
        // The app has to work on the agent's data folder, so the folder is passed along unless the
        // configured command already names one; adding it then would give the option twice.
        if (!command.Arguments.Contains("--data-dir"))
        {
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dataDir);
        }
        foreach (var arg in extras) start.ArgumentList.Add(arg);
        try
        {
            // Disposing the Process object releases only the agent's handle; the started app keeps
            // running.
            using var process = Process.Start(start);
            Log.Info("[AlarmAgent] started the app (pid {0}) for alarmID {1}", process?.Id, alarmId);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error("[AlarmAgent] could not start the app {0}: {1}", command.FileName, e.Message);
        }
    }
}
