using Zentra.Engine;

namespace Zentra.App.Platform;

/// <summary>
/// The desktop start-up of the alarm platform, in the two steps a host calls: <see cref="Claim"/> first thing (a later
/// launch hands its arguments to the running app and ends there), then <see cref="Start"/> once the runtime exists and
/// before the alarm store initializes.
/// </summary>
public static class AlarmPlatform
{
    /// <summary>
    /// Makes this process the app of <paramref name="dataDir"/>, or hands <paramref name="args"/> to the app that already
    /// runs there. Returns the instance to keep for the whole run, or null when this process should end now with
    /// <paramref name="exitCode"/> (0: handed over; 1: the running app did not take them).
    /// </summary>
    public static SingleInstance? Claim(string dataDir, IReadOnlyList<string> args, out int exitCode)
    {
        exitCode = 0;
        var instance = SingleInstance.TryAcquire(dataDir);
        if (instance is not null) return instance;
        Log.Info("[AlarmPlatform] the app already runs for {0}; handing over the launch arguments", dataDir);
        exitCode = SingleInstance.Forward(dataDir, args) ? 0 : 1;
        return null;
    }

    /// <summary>
    /// Takes this launch's extras, listens for later launches, points the alarm bridge at the alarm agent and starts the
    /// agent in the background when none runs. <paramref name="appCommand"/> is what the agent runs to start this app
    /// for an alarm while it is closed (default: this very executable). With <paramref name="startAgent"/> false the
    /// bridge talks only to an agent that already runs (tests, or an agent run as a service). Returns the launcher, or
    /// null when none is used.
    /// </summary>
    public static AlarmAgentLauncher? Start(Runtime runtime, SingleInstance instance, IReadOnlyList<string> args,
        IReadOnlyList<string>? appCommand = null, bool startAgent = true)
    {
        LaunchExtras.Set(runtime, LaunchExtras.Parse(args));
        instance.Listen(runtime);
        var agent = startAgent ? AlarmAgentLauncher.FindAgent() : null;
        if (agent is null)
        {
            if (startAgent)
                Log.Error("[AlarmPlatform] Zentra.AlarmAgent was not found next to the app; alarms will not ring while the app is closed");
            NativeAlarmLibrary.Set(runtime, new AlarmAgentClient(Zentra.AlarmProtocol.SocketPaths.Agent(instance.DataDir)));
            return null;
        }
        var launcher = new AlarmAgentLauncher(instance.DataDir, agent, appCommand ?? AlarmAgentLauncher.CurrentAppCommand());
        NativeAlarmLibrary.Set(runtime, new AlarmAgentClient(launcher.SocketPath, launcher));
        // Off the frame thread: starting the agent takes a few hundred milliseconds; a bridge call meanwhile waits for it.
        _ = Task.Run(launcher.EnsureRunning);
        return launcher;
    }
}
