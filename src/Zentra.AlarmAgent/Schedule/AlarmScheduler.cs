/*
 * Keeps the alarms, the follow-up rings and the current ring in memory and writes the first two,
 * with the missed calls, to the schedule file. Handle turns a request into a change under _gate,
 * stores it and wakes the loop. The loop calls Tick, which picks what is due under _gate, rings it
 * with the lock released, and takes the lock again to move the schedule on. Between ticks the loop
 * sleeps in WaitForChange until NextDue or a wake.
 */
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

    /// <summary>
    /// 366 days come to 31,622,400 seconds, which fits an int and is the furthest ahead that
    /// SetInSeconds accepts.
    /// </summary>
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
    private readonly FollowUpBook _book;
    /// <summary>
    /// Null when nothing rings. Since starts the RingLimit countdown. This state is kept in memory
    /// only, so a restarted agent begins with no ring.
    /// </summary>
    private (int AlarmId, string File, DateTimeOffset Since)? _ringing;

    /// <param name="fallbackTone">What rings when an alarm's own sound file is missing or unnamed; null for none.</param>
    public AlarmScheduler(IClock clock, ScheduleFile file, IRingtonePlayer player, IAppLauncher launcher, string? fallbackTone = null)
    {
        _fallbackTone = fallbackTone;
        _clock = clock;
        _file = file;
        _player = player;
        _launcher = launcher;
        // Entries are keyed by AlarmId, so if the file holds the same identifier twice the later
        // entry wins.
        foreach (var alarm in file.Load()) _alarms[alarm.AlarmId] = alarm;
        _book = new FollowUpBook(file.LoadedFollowUps, file.LoadedMissed);
        Log.Info("[AlarmAgent] loaded {0} alarm(s) and {1} follow-up ring(s) from {2}", _alarms.Count, _book.Rings.Count, file.FilePath);
    }

    /// <summary>Raised on the ticking thread after an alarm rang and the app was told, with the alarm's identifier.</summary>
    public event Action<int>? Fired;

    public IReadOnlyList<ScheduledAlarm> Alarms
    {
        get { lock (_gate) return _alarms.Values.OrderBy(a => a.AlarmId).ToList(); }
    }

    /// <summary>
    /// Ringing comes from the scheduler and Audible from the player, so with the silent player a
    /// due alarm reports Ringing true and Audible false.
    /// </summary>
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

    /// <summary>The rings kept apart from the rules (snoozes, calls made again, rehearsals), soonest first.</summary>
    public IReadOnlyList<FollowUpRing> FollowUps
    {
        get { lock (_gate) return _book.Rings; }
    }

    /// <summary>The missed-call log, newest first.</summary>
    public IReadOnlyList<MissedCall> MissedCalls
    {
        get { lock (_gate) return _book.Missed; }
    }

    /// <summary>The earliest instant at which some alarm is due, or null when none is scheduled.</summary>
    public DateTimeOffset? NextDue
    {
        get
        {
            lock (_gate)
            {
                var zone = _clock.LocalZone;
                // Worked out anew in the current zone on each call, so a changed zone shifts the
                // result without the alarms being stored again.
                DateTimeOffset? next = _alarms.Count == 0 ? null : _alarms.Values.Min(a => a.DueIn(zone));
                if (_book.NextDue is { } followUp && (next is null || followUp < next)) next = followUp;
                // The end of the current ring counts as due too. With a ring begun at 07:00 and
                // the next alarm tomorrow, this gives 07:10, so the loop wakes to silence it and
                // the agent does not count as idle meanwhile.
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
            // The flag decides the result, not the return of Monitor.Wait: a timeout without a
            // Wake gives false. Clearing it under the same lock means several wakes before one
            // wait count as one.
            bool changed = _changed;
            _changed = false;
            return changed;
        }
    }

    /// <summary>Ends a <see cref="WaitForChange"/> early.</summary>
    public void Wake()
    {
        // Takes only _changeGate, so it may be called while _gate is held, as Store and Cancel do.
        // Taking _gate inside _changeGate anywhere would reverse that order and could deadlock.
        lock (_changeGate)
        {
            _changed = true;
            Monitor.Pulse(_changeGate);
        }
    }

    /// <summary>Answers one request. Thread-safe; never throws for bad input.</summary>
    public AgentResponse Handle(AgentRequest request) => request.Op switch
    {
        AgentOps.Ping => new AgentResponse { Ok = true, Pid = Environment.ProcessId, CanStartApp = _launcher.CanStartApp },
        AgentOps.Set => Set(request),
        AgentOps.SetInSeconds => SetInSeconds(request),
        AgentOps.Cancel => Cancel(request),
        AgentOps.StopRingtone => StopRingtone(),
        AgentOps.ShowMessage => ShowMessage(request),
        AgentOps.List => List(),
        AgentOps.Status => new AgentResponse { Ok = true, Ringtone = Ringtone },
        AgentOps.Snooze => Snooze(request),
        AgentOps.Rehearse => Rehearse(request),
        AgentOps.Missed => ReportMissed(request),
        AgentOps.Answered => Answered(request),
        AgentOps.Dismiss => Dismiss(request),
        AgentOps.CallLog => CallLog(),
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
        List<FollowUpRing> dueFollowUps;
        lock (_gate)
        {
            var now = _clock.UtcNow;
            var zone = _clock.LocalZone;
            var changed = false;
            // Walks a copy, because the body replaces and removes entries of the dictionary.
            foreach (var alarm in _alarms.Values.ToList())
            {
                var result = ScheduleReconciler.Reconcile(alarm, now, zone);
                if (result.Action == ReconcileAction.Fire)
                {
                    // The alarm stays in the schedule with its old occurrence, and its successor
                    // travels in the list to MarkRung. Storing the successor here would lose the
                    // ring if the agent died before it sounded.
                    due.Add((alarm, result.Next));
                    continue;
                }
                if (result.Action == ReconcileAction.Missed)
                {
                    var dueAt = alarm.DueIn(zone);
                    Log.Warning("[AlarmAgent] alarmID {0} was due at {1:u} and is more than {2} late; not rung", alarm.AlarmId,
                        dueAt, ScheduleReconciler.FireWindow);
                    _book.AddMissed(alarm.AlarmId, alarm.EntryId, alarm.VoiceFileName, alarm.AudioFileName, dueAt, HourMinute(alarm.Hour, alarm.Minute),
                        alarm.ReRings, alarm.ReRingMinutes, now);
                }
                if (result.Action == ReconcileAction.Skipped)
                    Log.Info("[AlarmAgent] alarmID {0}: the occurrence of {1:u} is skipped as asked", alarm.AlarmId, alarm.DueIn(zone));
                // An unchanged alarm leaves the changed flag alone, so the roughly once-a-second
                // ticks do not rewrite the file when nothing moved.
                if (result.Next == alarm) continue;
                changed = true;
                if (result.Next is null) _alarms.Remove(alarm.AlarmId);
                else _alarms[alarm.AlarmId] = result.Next;
            }
            dueFollowUps = [];
            foreach (var followUp in _book.TakeDue(now))
            {
                changed = true;
                // The window is inclusive: a follow-up exactly FireWindow late still rings, and
                // anything later goes to the missed-call log.
                if (now - followUp.AtUtc <= ScheduleReconciler.FireWindow)
                {
                    // Put back until it rang, so a crash while ringing rings it again at the next start.
                    _book.Add(followUp);
                    dueFollowUps.Add(followUp);
                    continue;
                }
                Log.Warning("[AlarmAgent] {0} of alarmID {1} was due at {2:u}; the agent was not running then", followUp.Kind, followUp.AlarmId, followUp.AtUtc);
                // A follow-up holds only a UTC instant, so the hour and minute for the log are
                // derived in the current zone; an alarm above uses its own Hour and Minute.
                var local = WallClock.ToLocal(followUp.AtUtc, zone);
                // Only a call made again passes on a number of rings, what is left plus its own
                // count: ReRingsLeft 2 and Count 1 pass 3. A snooze or a rehearsal passes 0.
                _book.AddMissed(followUp.AlarmId, followUp.EntryId, followUp.VoiceFileName, followUp.AudioFileName, followUp.AtUtc, HourMinute(local.Hour, local.Minute),
                    followUp.Kind == FollowUpKinds.ReRing ? followUp.ReRingsLeft + followUp.Count : 0, followUp.ReRingMinutes, now);
            }
            if (changed) Persist();
            // Checked before the new rings below start, so it can end only a ring from an earlier
            // tick. One begun at 07:00:00 is stopped by the first tick at or after 07:10:00.
            if (_ringing is { } ring && now - ring.Since >= RingLimit)
            {
                Log.Warning("[AlarmAgent] alarmID {0} rang for {1} without being stopped; stopping it", ring.AlarmId, RingLimit);
                _ringing = null;
                _player.Stop();
            }
        }
        // Rung with _gate released, because starting the sound and handing over to the app can
        // take seconds and requests would have to wait. Rings go one after another and each
        // replaces the sound and the ringing state before it, so when several are due together the
        // last one, follow-ups after alarms, stays on.
        foreach (var (alarm, next) in due)
        {
            try
            {
                Ring(alarm);
            }
            finally
            {
                // In a finally, so an alarm whose ring throws is still moved on and does not come
                // due again on the next tick.
                MarkRung(alarm, next);
            }
            // Raised with no lock held and after the schedule moved on, so a handler that reads
            // Alarms or NextDue sees the state after this ring.
            Fired?.Invoke(alarm.AlarmId);
        }
        foreach (var ring in dueFollowUps)
        {
            try
            {
                RingFollowUp(ring);
            }
            finally
            {
                lock (_gate)
                {
                    // Only this very ring is removed: a snooze set while it rang stays.
                    if (_book.Remove(ring)) Persist();
                }
            }
            Fired?.Invoke(ring.AlarmId);
        }
    }

    private void RingFollowUp(FollowUpRing ring)
    {
        Log.Info("[AlarmAgent] {0} of alarmID {1} is due", ring.Kind, ring.AlarmId);
        PlayAndLaunch(ring.AlarmId, ring.AudioFileName, () => _launcher.Launch(ring));
    }

    /// <summary>
    /// The caller must hold _gate: the whole state is written each time, and the lock keeps it
    /// consistent and the writes in the order of the changes.
    /// </summary>
    private void Persist() => _file.Save(_alarms.Values.OrderBy(a => a.AlarmId), _book.Rings, _book.Missed);

    private static string HourMinute(int hour, int minute) => $"{hour:00}:{minute:00}";

    // Moves a rung alarm on, unless a request replaced or cancelled it while it rang.
    private void MarkRung(ScheduledAlarm alarm, ScheduledAlarm? next)
    {
        lock (_gate)
        {
            // The successor was computed from the alarm that Tick saw. If the app set the same
            // identifier to another time during the ring, the entry differs and writing the
            // successor would undo that request.
            if (!_alarms.TryGetValue(alarm.AlarmId, out var current) || current != alarm) return;
            if (next is null) _alarms.Remove(alarm.AlarmId);
            else _alarms[alarm.AlarmId] = next;
            Persist();
        }
    }

    private void Ring(ScheduledAlarm alarm)
    {
        Log.Info("[AlarmAgent] alarmID {0} is due", alarm.AlarmId);
        PlayAndLaunch(alarm.AlarmId, alarm.AudioFileName, () => _launcher.Launch(alarm.AlarmId));
    }

    // Rings the alarm's sound, then brings the app up with its call; each step's failure is logged, never the other's end.
    private void PlayAndLaunch(int alarmId, string? audioFileName, Action launch)
    {
        var sound = SoundFor(alarmId, audioFileName);
        // Set before playing, so a status request during the launch already sees the ring, and it
        // stays set if playing fails. The clock is read here rather than in Tick, so a ring that
        // waited behind a slow launch still gets its full ten minutes.
        lock (_gate) _ringing = (alarmId, sound, _clock.UtcNow);
        try
        {
            _player.Play(sound);
        }
        catch (Exception e)
        {
            // The app is still brought up: the call it opens is the alarm the user cares about.
            Log.Error("[AlarmAgent] alarmID {0}: the ringtone {1} could not be played: {2}", alarmId, sound, e.Message);
        }
        try
        {
            // A failed launch does not silence the ring: the sound goes on until a stop request,
            // another ring or RingLimit ends it.
            launch();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    // The alarm's own sound when it can be played, else the fallback tone; with neither the ring still counts, silent.
    private string SoundFor(int alarmId, string? audioFileName)
    {
        var file = audioFileName ?? "";
        if (file.Length > 0 && File.Exists(file)) return file;
        var fallback = _fallbackTone is { } tone && File.Exists(tone) ? tone : null;
        if (file.Length == 0) Log.Warning("[AlarmAgent] alarmID {0} has no ringtone file; ringing with {1}", alarmId, Describe(fallback));
        else Log.Warning("[AlarmAgent] ringtone file {0} does not exist; ringing with {1}", file, Describe(fallback));
        // Without a usable fallback the alarm's own name is returned, even when it is empty or the
        // file is missing, so the caller gets a non-null string and the ring state is kept.
        return fallback ?? file;
    }

    private static string Describe(string? fallback) => fallback is null ? "no sound" : "the fallback tone " + fallback;

    private AgentResponse Set(AgentRequest r)
    {
        // Must come first: the forced reads of the nullable members below rely on it.
        if (Missing(out var error, (r.AlarmId, "alarmID"), (r.DayOfWeek, "dayOfWeek"), (r.Hour, "hour"), (r.Minute, "minute")))
            return error;
        if (r.IsOneTime is null) return Bad("the request has no \"isOneTime\"");
        if (OutOfRange(r.DayOfWeek!.Value, 1, 7, "dayOfWeek (1 = Sunday … 7 = Saturday)") is { } e1) return e1;
        if (OutOfRange(r.Hour!.Value, 0, 23, "hour") is { } e2) return e2;
        if (OutOfRange(r.Minute!.Value, 0, 59, "minute") is { } e3) return e3;
        if (OutOfRange(r.Second ?? 0, 0, 59, "second") is { } e4) return e4;
        if (OutOfRange(r.MilliSecond ?? 0, 0, 999, "milliSecond") is { } e5) return e5;
        // Optional members are checked with the default they get when absent, 0 rings and 5
        // minutes here. The same defaults are repeated where the alarm is built, so change both
        // together.
        if (OutOfRange(r.ReRings ?? 0, 0, 10, "reRings") is { } e6) return e6;
        if (OutOfRange(r.ReRingMinutes ?? 5, 1, 60, "reRingMinutes") is { } e7) return e7;
        DateTime? date = null;
        if (r.Date is { } dateText)
        {
            if (!r.IsOneTime.Value) return Bad("only a one-time alarm can have a \"date\"");
            if (!DateTime.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
                return Bad($"date must be yyyy-MM-dd, not \"{dateText}\"");
            // The request counts days from 1 for Sunday and .NET from 0, so a Wednesday, 3 in
            // .NET, needs dayOfWeek 4. A date that contradicts the weekday is refused rather than
            // one of the two being ignored.
            if ((int)parsed.DayOfWeek != r.DayOfWeek.Value - 1) return Bad($"date {dateText} is not on dayOfWeek {r.DayOfWeek.Value}");
            date = parsed;
        }
        DateTime? skip = null;
        if (r.SkipLocal is { } skipText)
        {
            if (!DateTime.TryParseExact(skipText, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
                return Bad($"skipLocal must be yyyy-MM-ddTHH:mm:ss, not \"{skipText}\"");
            skip = parsed;
        }

        lock (_gate)
        {
            var time = new TimeSpan(0, r.Hour.Value, r.Minute.Value, r.Second ?? 0, r.MilliSecond ?? 0);
            var now = _clock.UtcNow;
            var zone = _clock.LocalZone;
            var today = WallClock.ToLocal(now, zone).Date + time;
            // When clocks go back, a wall time comes twice in one day. For a one-time alarm on
            // today's weekday this may yield an exact instant, kept as AtUtc because the wall time
            // alone cannot tell the two passes apart. With null, the first occurrence is looked up
            // by weekday instead.
            var secondPass = r.IsOneTime.Value && (int)today.DayOfWeek == r.DayOfWeek.Value - 1
                ? Occurrences.SecondPassInstant(today, now, zone)
                : null;
            var next = secondPass is null ? Occurrences.First(r.DayOfWeek.Value, time, r.IsOneTime.Value, now, zone) : today;
            if (date is { } day)
            {
                next = day + time;
                // Compared as instants, not wall times, so the zone's offset on that day counts. A
                // time equal to now is refused as well: at exactly 07:00:00, today at 07:00 has
                // passed.
                if (WallClock.ToInstant(next, zone) <= now) return Bad($"the date {r.Date} at {time:hh\\:mm} has already passed");
                // The second pass was worked out for today, so it must not override the date the
                // request names.
                secondPass = null;
            }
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
                NextLocal = next,
                AtUtc = secondPass,
                SkipLocal = skip,
                EntryId = r.EntryId ?? "",
                VoiceFileName = r.VoiceFileName ?? "",
                ReRings = r.ReRings ?? 0,
                ReRingMinutes = r.ReRingMinutes ?? 5,
            };
            // Still under the lock that covered reading the clock, so no tick falls between
            // choosing the occurrence and storing it. An alarm with the same identifier is
            // replaced.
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
            // The exact instant is what counts and is stored as AtUtc; the local members are
            // derived from it. 90 seconds asked for at 06:59:00 give 07:00:30. DayOfWeek 0 lies
            // outside the 1 to 7 that Set accepts, as no weekday was asked for. Zero seconds is
            // allowed and comes due at once.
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

    /// <summary>
    /// The caller must hold _gate. The wake makes the loop work out its sleep again, since the new
    /// alarm may be due before the instant it is waiting for.
    /// </summary>
    private void Store(ScheduledAlarm alarm)
    {
        _alarms[alarm.AlarmId] = alarm;
        Persist();
        Log.Info("[AlarmAgent] set alarmID {0}: next ring {1} ({2})", alarm.AlarmId,
            alarm.NextLocal.ToString("ddd yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), alarm.IsOneTime ? "once" : "weekly");
        Wake();
    }

    private AgentResponse Cancel(AgentRequest r)
    {
        // Cancelling an identifier that is not scheduled still succeeds, so the app can repeat the
        // request. Only the alarm goes: its follow-up rings stay in the book and a ring in
        // progress goes on.
        if (r.AlarmId is not { } id) return Bad("the request has no \"alarmID\"");
        lock (_gate)
        {
            if (_alarms.Remove(id))
            {
                Persist();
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
        // Ends whatever rings, whichever alarm it belongs to, and does no harm when nothing does.
        // Nothing is persisted, as the file holds no ringing state; the wake lets the loop drop
        // the ring's end from its sleep.
        lock (_gate) _ringing = null;
        _player.Stop();
        Wake();
        return AgentResponse.Success();
    }

    private AgentResponse Snooze(AgentRequest r)
    {
        if (Missing(out var error, (r.AlarmId, "alarmID"), (r.Seconds, "seconds"))) return error;
        if (OutOfRange(r.Seconds!.Value, 1, 3600, "seconds") is { } e1) return e1;
        var count = r.Count ?? 1;
        // Tested before the general range so that too many snoozes get their own error code; a
        // count of 0 or less falls to the range check and is a bad request. The count comes from
        // the request, with 1 when absent; it is not tallied here.
        if (count > AgentOps.SnoozeLimit)
            return AgentResponse.Failure(AgentErrorCodes.SnoozeLimit, $"an alarm can be snoozed {AgentOps.SnoozeLimit} times in a row, not {count}");
        if (OutOfRange(count, 1, AgentOps.SnoozeLimit, "count") is { } e2) return e2;
        return AddFollowUp(r, FollowUpKinds.Snooze, count);
    }

    private AgentResponse Rehearse(AgentRequest r)
    {
        if (Missing(out var error, (r.AlarmId, "alarmID"), (r.Seconds, "seconds"))) return error;
        // Zero is allowed here, unlike for a snooze, and rings at the next tick.
        if (OutOfRange(r.Seconds!.Value, 0, 3600, "seconds") is { } e1) return e1;
        return AddFollowUp(r, FollowUpKinds.Rehearsal, 1);
    }

    private AgentResponse AddFollowUp(AgentRequest r, string kind, int count)
    {
        lock (_gate)
        {
            // Callers have already checked that AlarmId and Seconds are present. The due time is
            // an instant, so a zone change does not move the ring.
            var ring = new FollowUpRing
            {
                Kind = kind, AlarmId = r.AlarmId!.Value, EntryId = r.EntryId ?? "", VoiceFileName = r.VoiceFileName ?? "",
                AudioFileName = r.AudioFileName ?? "", AtUtc = _clock.UtcNow.AddSeconds(r.Seconds!.Value), Count = count,
            };
            _book.Add(ring);
            Persist();
            Log.Info("[AlarmAgent] {0} {1} of alarmID {2} rings at {3:u}", kind, count, ring.AlarmId, ring.AtUtc);
        }
        Wake();
        return AgentResponse.Success();
    }

    private AgentResponse ReportMissed(AgentRequest r)
    {
        if (r.AlarmId is not { } id) return Bad("the request has no \"alarmID\"");
        if (OutOfRange(r.ReRings ?? 0, 0, 10, "reRings") is { } e1) return e1;
        if (OutOfRange(r.ReRingMinutes ?? 5, 1, 60, "reRingMinutes") is { } e2) return e2;
        lock (_gate)
        {
            var now = _clock.UtcNow;
            var local = WallClock.ToLocal(now, _clock.LocalZone);
            // The request's time is used only when it has both hour and minute; with just one of
            // them the current local time is logged.
            var dueLocal = r.Hour is { } h && r.Minute is { } m ? HourMinute(h, m) : HourMinute(local.Hour, local.Minute);
            // The sound comes from the request, else from the alarm if it is still scheduled, else
            // it is empty.
            var audio = r.AudioFileName ?? (_alarms.TryGetValue(id, out var alarm) ? alarm.AudioFileName : "");
            _book.AddMissed(id, r.EntryId ?? "", r.VoiceFileName ?? "", audio, now, dueLocal, r.ReRings ?? 0, r.ReRingMinutes ?? 5, now);
            Persist();
        }
        Wake();
        return AgentResponse.Success();
    }

    private AgentResponse Answered(AgentRequest r)
    {
        lock (_gate)
        {
            // The identifier may be null here, as in Dismiss; it goes to the book as it came
            // instead of being refused.
            _book.Answered(r.AlarmId, r.EntryId ?? "");
            Persist();
        }
        Wake();
        return AgentResponse.Success();
    }

    private AgentResponse Dismiss(AgentRequest r)
    {
        lock (_gate)
        {
            var removed = _book.Dismiss(r.AlarmId, r.EntryId ?? "");
            // The file is written only when something was removed. The wake below comes either way
            // and costs at most one extra tick.
            if (removed > 0)
            {
                Persist();
                Log.Info("[AlarmAgent] dismissed {0} follow-up ring(s)", removed);
            }
        }
        Wake();
        return AgentResponse.Success();
    }

    private AgentResponse CallLog()
    {
        // Both lists are read under one lock, so a call cannot appear in one as it was before a
        // change and in the other as it was after.
        lock (_gate) return new AgentResponse { Ok = true, Missed = _book.Missed, FollowUps = _book.Rings };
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
            // Soonest first, with the identifier settling ties so that the order is repeatable;
            // the Alarms property sorts by identifier alone.
            return new AgentResponse { Ok = true, Alarms = _alarms.Values.OrderBy(a => a.DueIn(zone)).ThenBy(a => a.AlarmId).Select(a => a.ToInfo(zone)).ToList() };
        }
    }

    private static bool Missing(out AgentResponse error, params (int? Value, string Name)[] members)
    {
        // Reports only the first absent member, in the order given. A false result means that each
        // listed member has a value, and the error is then a mere filler that callers ignore.
        foreach (var (value, name) in members)
        {
            if (value is not null) continue;
            error = Bad($"the request has no \"{name}\"");
            return true;
        }
        error = AgentResponse.Success();
        return false;
    }

    /// <summary>
    /// Both ends are allowed, and null means the value is in range, which is why callers test the
    /// result with a pattern and return it directly.
    /// </summary>
    private static AgentResponse? OutOfRange(int value, int min, int max, string name) =>
        value < min || value > max ? Bad($"{name} must be {min} to {max}, not {value}") : null;

    private static AgentResponse Bad(string message) => AgentResponse.Failure(AgentErrorCodes.BadRequest, message);
}
