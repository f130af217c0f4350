/*
 * Runs the agent as a process: it parses the options, takes the data folder, then blocks in
 * RunLoop until a signal or the idle window ends it. Exit code 0 covers help and a normal end, 2
 * bad options, and AlreadyRunning a folder that another agent holds.
 */
using System.Runtime.InteropServices;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

public static class Program
{
    /// <summary>Exit code when another agent already runs for the data folder.</summary>
    public const int AlreadyRunning = Zentra.AlarmProtocol.AgentExitCodes.AlreadyRunning;

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Out.WriteLine(AgentOptions.Usage);
            return 0;
        }
        var options = AgentOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AgentOptions.Usage);
            return 2;
        }

        // Set before TryStart, so the messages logged while starting reach the file too.
        if (options.LogFile is { } logFile) Log.Handler = new FileLogHandler(logFile);
        using var service = AgentService.TryStart(options, SystemClock.Instance, RingtonePlayers.ForThisMachine(options.Silent));
        if (service is null)
        {
            Log.Info("[AlarmAgent] another agent already runs for {0}", options.DataDir);
            return AlreadyRunning;
        }
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            // Suppresses the default handling, which would end the process at once; RunLoop
            // returns instead and the service is disposed, which stops the ringtone and releases
            // the lock.
            context.Cancel = true;
            stop.Cancel();
        });
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        service.RunLoop(stop.Token);
        Log.Info("[AlarmAgent] stopped");
        return 0;
    }
}
