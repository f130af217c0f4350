using System.Globalization;
using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// The agent's schedule and ringing state. Requests come from the socket threads, ticks from the agent's loop; one
/// lock guards the state, and ringing and starting the app happen outside it. Each change is stored before it is answered;
/// a due occurrence is stored as done only after it rang, so no crash loses it.
/// </summary>
public sealed class AlarmScheduler
{
    /// <summary>A ring nobody stops ends after this long, as a phone alarm falls silent.</summary>
    public static readonly TimeSpan RingLimit = TimeSpan.FromMinutes(10);

    private const int MaxSecondsAhead = 366 * 24 * 3600;

    private readonly Lock _gate = new();
    private readonly IClock _clock;
    private readonly ScheduleFile _file;
    private readonly IRingtonePlayer _player;
    private readonly IAppLauncher _launcher;
    private readonly string? _fallbackTone;
    // Wakes the run loop. A wake with no waiter is kept for the next wait, as with an auto-reset event, but a
    // monitor holds no handle, so the scheduler has nothing to dispose.
    private readonly object _changeGate = new();
    private bool _changed;
    private readonly Dictionary<int, ScheduledAlarm> _alarms = [];
    private (int AlarmId, string File, DateTimeOffset Since)? _ringing;

    /// <param name="fallbackTone">What rings when an alarm's own sound file is missing or unnamed; null for none.</param>
    public AlarmScheduler(IClock clock, ScheduleFile file, IRingtonePlayer player, IAppLauncher launcher, string? fallbackTone = null)
    {
        _fallbackTone = fallbackTone;
        _clock = clock;
        _file = file;
        _player = player;
        _launcher = launcher;
        foreach (var alarm in file.Load()) _alarms[alarm.AlarmId] = alarm;
        Log.Info("[AlarmAgent] loaded {0} alarm(s) from {1}", _alarms.Count, file.FilePath);
    }

    /// <summary>Raised on the ticking thread after an alarm rang and the app was told, with the alarm's identifier.</summary>
    public event Action<int>? Fired;

    public IReadOnlyList<ScheduledAlarm> Alarms
    {
        get { lock (_gate) return _alarms.Values.OrderBy(a => a.AlarmId).ToList(); }
    }

    public RingtoneStatus Ringtone
    {
        get
        {
            lock (_gate)
                return new RingtoneStatus
                {
                    Ringing = _ringing is not null,
                    AlarmId = _ringing?.AlarmId,
                    AudioFileName = _ringing?.File,
                    Audible = _player.Audible && _player.IsPlaying,
                };
        }
    }

    /// <summary>The earliest instant at which some alarm is due, or null when none is scheduled.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            lock (_gate)
            {
                var zone = _clock.LocalZone;
                DateTimeOffset? next = _alarms.Count == 0 ? null : _alarms.Values.Min(a => a.DueIn(zone));
                if (_ringing is { } ring && (next is null || ring.Since + RingLimit < next)) next = ring.Since + RingLimit;
                return next;
            }
        }
    }

    /// <summary>Waits until a request changed the schedule or <paramref name="timeout"/> passed.</summary>
    public bool WaitForChange(TimeSpan timeout)
    {
        lock (_changeGate)
        {
            if (!_changed) Monitor.Wait(_changeGate, timeout);
            bool changed = _changed;
            _changed = false;
            return changed;
        }
    }

    /// <summary>Ends a <see cref="WaitForChange"/> early.</summary>
    public void Wake()
    {
        lock (_changeGate)
        {
            _changed = true;
            Monitor.Pulse(_changeGate);
        }
    }

    /// <summary>Answers one request. Thread-safe; never throws for bad input.</summary>
    public AgentResponse Handle(AgentRequest request) => request.Op switch
    {
        AgentOps.Ping => new AgentResponse { Ok = true, Pid = Environment.ProcessId },
        AgentOps.Set => Set(request),
        AgentOps.SetInSeconds => SetInSeconds(request),
        AgentOps.Cancel => Cancel(request),
        AgentOps.StopRingtone => StopRingtone(),
        AgentOps.ShowMessage => ShowMessage(request),
        AgentOps.List => List(),
        AgentOps.Status => new AgentResponse { Ok = true, Ringtone = Ringtone },
        _ => AgentResponse.Failure(AgentErrorCodes.UnknownOp, $"unknown op \"{request.Op}\""),
    };

    /// <summary>
    /// Rings every alarm that is due now and moves the schedule on. Called by the loop, or by tests after moving the clock.
    /// A due occurrence is marked done only after it rang: a crash while ringing rings it again at the next start
    /// (within the fire window) rather than losing it.
    /// </summary>
    public void Tick()
    {
        var due = new List<(ScheduledAlarm Alarm, ScheduledAlarm? Next)>();
        lock (_gate)
        {
            var now = _clock.UtcNow;
            var zone = _clock.LocalZone;
            var changed = false;
            foreach (var alarm in _alarms.Values.ToList())
            {
                var result = ScheduleReconciler.Reconcile(alarm, now, zone);
                if (result.Action == ReconcileAction.Fire)
                {
                    due.Add((alarm, result.Next));
                    continue;
                }
                if (result.Action == ReconcileAction.Missed)
                    Log.Warning("[AlarmAgent] alarmID {0} was due at {1:u} and is more than {2} late; not rung", alarm.AlarmId,
                        alarm.DueIn(zone), ScheduleReconciler.FireWindow);
                if (result.Next == alarm) continue;
                changed = true;
                if (result.Next is null) _alarms.Remove(alarm.AlarmId);
                else _alarms[alarm.AlarmId] = result.Next;
            }
            if (changed) _file.Save(_alarms.Values.OrderBy(a => a.AlarmId));
            if (_ringing is { } ring && now - ring.Since >= RingLimit)
            {
                Log.Warning("[AlarmAgent] alarmID {0} rang for {1} without being stopped; stopping it", ring.AlarmId, RingLimit);
                _ringing = null;
                _player.Stop();
            }
        }
        foreach (var (alarm, next) in due)
        {
            try
            {
                Ring(alarm);
            }
            finally
            {
                MarkRung(alarm, next);
            }
            Fired?.Invoke(alarm.AlarmId);
        }
    }

    // Moves a rung alarm on, unless a request replaced or cancelled it while it rang.
    private void MarkRung(ScheduledAlarm alarm, ScheduledAlarm? next)
    {
        lock (_gate)
        {
            if (!_alarms.TryGetValue(alarm.AlarmId, out var current) || current != alarm) return;
            if (next is null) _alarms.Remove(alarm.AlarmId);
            else _alarms[alarm.AlarmId] = next;
            _file.Save(_alarms.Values.OrderBy(a => a.AlarmId));
        }
    }

    private void Ring(ScheduledAlarm alarm)
    {
        Log.Info("[AlarmAgent] alarmID {0} is due", alarm.AlarmId);
        var sound = SoundFor(alarm);
        lock (_gate) _ringing = (alarm.AlarmId, sound, _clock.UtcNow);
        try
        {
            _player.Play(sound);
        }
        catch (Exception e)
        {
            // The app is still brought up: the call it opens is the alarm the user cares about.
            Log.Error("[AlarmAgent] alarmID {0}: the ringtone {1} could not be played: {2}", alarm.AlarmId, sound, e.Message);
        }
        try
        {
            _launcher.Launch(alarm.AlarmId);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // The alarm's own sound when it can be played, else the fallback tone; with neither the ring still counts, silent.
    private string SoundFor(ScheduledAlarm alarm)
    {
        var file = alarm.AudioFileName ?? "";
        if (file.Length > 0 && File.Exists(file)) return file;
        var fallback = _fallbackTone is { } tone && File.Exists(tone) ? tone : null;
        if (file.Length == 0) Log.Warning("[AlarmAgent] alarmID {0} has no ringtone file; ringing with {1}", alarm.AlarmId, Describe(fallback));
        else Log.Warning("[AlarmAgent] ringtone file {0} does not exist; ringing with {1}", file, Describe(fallback));
        return fallback ?? file;
    }

    private static string Describe(string? fallback) => fallback is null ? "no sound" : "the fallback tone " + fallback;

    private AgentResponse Set(AgentRequest r)
    {
        if (Missing(out var error, (r.AlarmId, "alarmID"), (r.DayOfWeek, "dayOfWeek"), (r.Hour, "hour"), (r.Minute, "minute")))
            return error;
        if (r.IsOneTime is null) return Bad("the request has no \"isOneTime\"");
        if (OutOfRange(r.DayOfWeek!.Value, 1, 7, "dayOfWeek (1 = Sunday … 7 = Saturday)") is { } e1) return e1;
        if (OutOfRange(r.Hour!.Value, 0, 23, "hour") is { } e2) return e2;
        if (OutOfRange(r.Minute!.Value, 0, 59, "minute") is { } e3) return e3;
        if (OutOfRange(r.Second ?? 0, 0, 59, "second") is { } e4) return e4;
        if (OutOfRange(r.MilliSecond ?? 0, 0, 999, "milliSecond") is { } e5) return e5;

        lock (_gate)
        {
            var time = new TimeSpan(0, r.Hour.Value, r.Minute.Value, r.Second ?? 0, r.MilliSecond ?? 0);
            var now = _clock.UtcNow;
            var zone = _clock.LocalZone;
            var today = WallClock.ToLocal(now, zone).Date + time;
            var secondPass = r.IsOneTime.Value && (int)today.DayOfWeek == r.DayOfWeek.Value - 1
                ? Occurrences.SecondPassInstant(today, now, zone)
                : null;
            var alarm = new ScheduledAlarm
            {
                AlarmId = r.AlarmId!.Value,
                DayOfWeek = r.DayOfWeek.Value,
                Hour = r.Hour.Value,
                Minute = r.Minute.Value,
                Second = r.Second ?? 0,
                MilliSecond = r.MilliSecond ?? 0,
                IsOneTime = r.IsOneTime.Value,
                AudioFileName = r.AudioFileName ?? "",
                NextLocal = secondPass is null ? Occurrences.First(r.DayOfWeek.Value, time, r.IsOneTime.Value, now, zone) : today,
                AtUtc = secondPass,
            };
            Store(alarm);
        }
        return AgentResponse.Success();
    }

    private AgentResponse SetInSeconds(AgentRequest r)
    {
        if (Missing(out var error, (r.AlarmId, "alarmID"), (r.Seconds, "seconds"))) return error;
        if (OutOfRange(r.Seconds!.Value, 0, MaxSecondsAhead, "seconds") is { } e) return e;
        lock (_gate)
        {
            var at = _clock.UtcNow.AddSeconds(r.Seconds.Value);
            var local = WallClock.ToLocal(at, _clock.LocalZone);
            Store(new ScheduledAlarm
            {
                AlarmId = r.AlarmId!.Value,
                DayOfWeek = 0,
                Hour = local.Hour,
                Minute = local.Minute,
                Second = local.Second,
                MilliSecond = local.Millisecond,
                IsOneTime = true,
                AudioFileName = r.AudioFileName ?? "",
                NextLocal = local,
                AtUtc = at,
            });
        }
        return AgentResponse.Success();
    }

    private void Store(ScheduledAlarm alarm)
    {
        _alarms[alarm.AlarmId] = alarm;
        _file.Save(_alarms.Values.OrderBy(a => a.AlarmId));
        Log.Info("[AlarmAgent] set alarmID {0}: next ring {1} ({2})", alarm.AlarmId,
            alarm.NextLocal.ToString("ddd yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), alarm.IsOneTime ? "once" : "weekly");
        Wake();
    }

    private AgentResponse Cancel(AgentRequest r)
    {
        if (r.AlarmId is not { } id) return Bad("the request has no \"alarmID\"");
        lock (_gate)
        {
            if (_alarms.Remove(id))
            {
                _file.Save(_alarms.Values.OrderBy(a => a.AlarmId));
                Log.Info("[AlarmAgent] cancelled alarmID {0}", id);
                Wake();
            }
            else
            {
                Log.Info("[AlarmAgent] cancel of alarmID {0}: not scheduled", id);
            }
        }
        return AgentResponse.Success();
    }

    private AgentResponse StopRingtone()
    {
        lock (_gate) _ringing = null;
        _player.Stop();
        Wake();
        return AgentResponse.Success();
    }

    private static AgentResponse ShowMessage(AgentRequest r)
    {
        Log.Info("[AlarmAgent] message from the app: {0}", r.Message ?? "");
        return AgentResponse.Success();
    }

    private AgentResponse List()
    {
        lock (_gate)
        {
            var zone = _clock.LocalZone;
            return new AgentResponse { Ok = true, Alarms = _alarms.Values.OrderBy(a => a.DueIn(zone)).ThenBy(a => a.AlarmId).Select(a => a.ToInfo(zone)).ToList() };
        }
    }

    private static bool Missing(out AgentResponse error, params (int? Value, string Name)[] members)
    {
        foreach (var (value, name) in members)
        {
            if (value is not null) continue;
            error = Bad($"the request has no \"{name}\"");
            return true;
        }
        error = AgentResponse.Success();
        return false;
    }

    private static AgentResponse? OutOfRange(int value, int min, int max, string name) =>
        value < min || value > max ? Bad($"{name} must be {min} to {max}, not {value}") : null;

    private static AgentResponse Bad(string message) => AgentResponse.Failure(AgentErrorCodes.BadRequest, message);
}
