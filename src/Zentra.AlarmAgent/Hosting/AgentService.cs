using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// One running agent: the lock that makes it the only agent of its data folder, the schedule, and the socket.
/// Production runs <see cref="RunLoop"/> on the system clock; tests drive <see cref="Scheduler"/> with a manual clock.
/// An agent with nothing to do ends after <see cref="AgentOptions.ExitWhenIdle"/>, so none is left behind by an app
/// that only passed by; the app starts it again when it sets an alarm.
/// </summary>
public sealed class AgentService : IDisposable
{
    // The loop wakes at least this often, so a clock set forward or a zone change is seen within a second.
    private static readonly TimeSpan MaxSleep = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ZoneRefresh = TimeSpan.FromSeconds(30);

    private readonly InstanceLock _lock;
    private readonly IClock _clock;
    private readonly AgentOptions _options;
    private LineServer _server = null!;
    // Requests being answered, and whether the agent has decided to end: from then on it answers none.
    private readonly Lock _stateGate = new();
    private int _busy;
    private bool _stopping;
    private long _seenAccepted;
    private DateTimeOffset _idleSince;

    private AgentService(InstanceLock instanceLock, AlarmScheduler scheduler, IClock clock, AgentOptions options)
    {
        _lock = instanceLock;
        Scheduler = scheduler;
        _clock = clock;
        _options = options;
        SocketPath = options.SocketPath;
        _idleSince = clock.UtcNow;
    }

    public AlarmScheduler Scheduler { get; }

    public string SocketPath { get; }

    /// <summary>Connections being served now.</summary>
    public int OpenConnections => _server.OpenConnections;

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
            var service = new AgentService(instanceLock, scheduler, clock, options);
            service._server = LineServer.Start(options.SocketPath, service.Answer, options.Limits);
            Log.Info("[AlarmAgent] listening on {0}", options.SocketPath);
            return service;
        }
        catch
        {
            instanceLock.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Rings alarms as they come due until <paramref name="cancellation"/> is cancelled or the agent was idle for its
    /// window (<see cref="IdleExpired"/>). Blocks.
    /// </summary>
    public void RunLoop(CancellationToken cancellation, bool refreshZone = true)
    {
        var lastZoneRefresh = _clock.UtcNow;
        using var wake = cancellation.Register(Scheduler.Wake);
        while (!cancellation.IsCancellationRequested)
        {
            Scheduler.Tick();
            if (IdleExpired()) return;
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

    /// <summary>
    /// True once the agent had nothing scheduled, nothing ringing, no connection and no app running for the whole
    /// idle window. From then on it answers no request (a late one is closed unanswered, and the app starts a new
    /// agent), so nothing is accepted that an ending agent would not ring. Called by the loop; tests call it directly.
    /// </summary>
    public bool IdleExpired()
    {
        if (_options.ExitWhenIdle is not { } window) return false;
        var now = _clock.UtcNow;
        var accepted = _server.AcceptedConnections;
        if (accepted != _seenAccepted || _server.OpenConnections > 0 || Scheduler.NextDue is not null)
        {
            _seenAccepted = accepted;
            _idleSince = now;
            return false;
        }
        if (now - _idleSince < window) return false;
        // The app asks the agent only when it sets or cancels an alarm; while it runs it may do so at any moment.
        if (LineClient.IsListening(_options.AppSocketPath))
        {
            _idleSince = now;
            return false;
        }
        lock (_stateGate)
        {
            if (_busy > 0 || _server.AcceptedConnections != _seenAccepted) return false;
            _stopping = true;
        }
        Log.Info("[AlarmAgent] nothing scheduled and no app running for {0} s; ending", window.TotalSeconds);
        return true;
    }

    public void Dispose()
    {
        _server.Dispose();
        Scheduler.Handle(new AgentRequest { Op = AgentOps.StopRingtone });
        _lock.Dispose();
    }

    private string? Answer(string line)
    {
        lock (_stateGate)
        {
            if (_stopping) return null;
            _busy++;
        }
        try
        {
            var request = ProtocolCodec.DecodeRequest(line, out var error);
            var response = request is null ? new AgentResponse { Ok = false, Error = error } : Scheduler.Handle(request);
            return ProtocolCodec.Encode(response);
        }
        finally
        {
            lock (_stateGate) _busy--;
        }
    }
}
