using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// One running agent: the lock that makes it the only agent of its data folder, the schedule, and the socket.
/// Production runs <see cref="RunLoop"/> on the system clock; tests drive <see cref="Scheduler"/> with a manual clock.
/// </summary>
public sealed class AgentService : IDisposable
{
    // The loop wakes at least this often, so a clock set forward or a zone change is seen within a second.
    private static readonly TimeSpan MaxSleep = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ZoneRefresh = TimeSpan.FromSeconds(30);

    private readonly InstanceLock _lock;
    private readonly LineServer _server;
    private readonly IClock _clock;

    private AgentService(InstanceLock instanceLock, AlarmScheduler scheduler, LineServer server, IClock clock, string socketPath)
    {
        _lock = instanceLock;
        Scheduler = scheduler;
        _server = server;
        _clock = clock;
        SocketPath = socketPath;
    }

    public AlarmScheduler Scheduler { get; }

    public string SocketPath { get; }

    /// <summary>
    /// Starts the agent of <paramref name="options"/>' data folder, or returns null when another agent already runs there.
    /// </summary>
    public static AgentService? TryStart(AgentOptions options, IClock clock, IRingtonePlayer player, IAppLauncher? launcher = null)
    {
        Directory.CreateDirectory(options.DataDir);
        var instanceLock = InstanceLock.TryAcquire(options.LockPath);
        if (instanceLock is null) return null;
        try
        {
            var scheduler = new AlarmScheduler(clock, new ScheduleFile(options.SchedulePath), player,
                launcher ?? new AppLauncher(options.AppCommand, options.AppSocketPath, options.DataDir), options.FallbackTonePath);
            var server = LineServer.Start(options.SocketPath, line => Answer(scheduler, line));
            Log.Info("[AlarmAgent] listening on {0}", options.SocketPath);
            return new AgentService(instanceLock, scheduler, server, clock, options.SocketPath);
        }
        catch
        {
            instanceLock.Dispose();
            throw;
        }
    }

    /// <summary>Rings alarms as they come due until <paramref name="cancellation"/> is cancelled. Blocks.</summary>
    public void RunLoop(CancellationToken cancellation, bool refreshZone = true)
    {
        var lastZoneRefresh = _clock.UtcNow;
        using var wake = cancellation.Register(Scheduler.Wake);
        while (!cancellation.IsCancellationRequested)
        {
            Scheduler.Tick();
            var now = _clock.UtcNow;
            if (refreshZone && now - lastZoneRefresh >= ZoneRefresh)
            {
                // The system's zone is cached by the runtime; drop the cache so a changed zone is seen.
                TimeZoneInfo.ClearCachedData();
                lastZoneRefresh = now;
            }
            var sleep = MaxSleep;
            if (Scheduler.NextDue is { } due)
            {
                var left = due - now;
                if (left < sleep) sleep = left < TimeSpan.Zero ? TimeSpan.Zero : left;
            }
            // Round up, so the loop does not wake a fraction of a millisecond early and spin.
            Scheduler.WaitForChange(TimeSpan.FromMilliseconds(Math.Ceiling(sleep.TotalMilliseconds)));
        }
    }

    public void Dispose()
    {
        _server.Dispose();
        Scheduler.Handle(new AgentRequest { Op = AgentOps.StopRingtone });
        _lock.Dispose();
    }

    private static string Answer(AlarmScheduler scheduler, string line)
    {
        var request = ProtocolCodec.DecodeRequest(line, out var error);
        var response = request is null ? new AgentResponse { Ok = false, Error = error } : scheduler.Handle(request);
        return ProtocolCodec.Encode(response);
    }
}
