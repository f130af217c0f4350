using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// The rings kept apart from the alarms' rules (snoozes, calls made again, rehearsals) and the missed-call log. Plain
/// state with its rules; <see cref="AlarmScheduler"/> guards it with its lock and stores it with the schedule.
/// </summary>
public sealed class FollowUpBook
{
    /// <summary>How many missed calls the log keeps; older ones drop off.</summary>
    public const int LogLimit = 20;

    /// <summary>
    /// A missed call found later than this after its time is logged but not made again: a call hours late wakes nobody
    /// who meant to get up then.
    /// </summary>
    public static readonly TimeSpan ReRingHorizon = TimeSpan.FromHours(2);

    private readonly List<FollowUpRing> _rings;
    private readonly List<MissedCall> _missed;

    public FollowUpBook(IEnumerable<FollowUpRing> rings, IEnumerable<MissedCall> missed)
    {
        _rings = [.. rings];
        _missed = [.. missed];
    }

    public IReadOnlyList<FollowUpRing> Rings => _rings.OrderBy(r => r.AtUtc).ToList();

    /// <summary>Newest first.</summary>
    public IReadOnlyList<MissedCall> Missed => _missed.OrderByDescending(m => m.DueUtc).ToList();

    public DateTimeOffset? NextDue => _rings.Count == 0 ? null : _rings.Min(r => r.AtUtc);

    /// <summary>Adds <paramref name="ring"/> in place of whatever else was still to ring for the same call.</summary>
    public void Add(FollowUpRing ring)
    {
        _rings.RemoveAll(r => SameCall(r.EntryId, r.AlarmId, ring.EntryId, ring.AlarmId));
        _rings.Add(ring);
    }

    /// <summary>Removes that very ring; false when it is no longer in the book.</summary>
    public bool Remove(FollowUpRing ring) => _rings.Remove(ring);

    /// <summary>The rings due at <paramref name="now"/>, taken out of the book (the caller stores the book after they rang).</summary>
    public List<FollowUpRing> TakeDue(DateTimeOffset now)
    {
        var due = _rings.Where(r => r.AtUtc <= now).OrderBy(r => r.AtUtc).ToList();
        foreach (var ring in due) _rings.Remove(ring);
        return due;
    }

    /// <summary>
    /// Logs a missed call. When the same call is already logged unanswered within <see cref="ReRingHorizon"/>, this was
    /// one of its calls made again: the next one is set while any are left. Otherwise a new record starts with
    /// <paramref name="reRings"/> calls again. Returns the ring set, if any.
    /// </summary>
    public FollowUpRing? AddMissed(int alarmId, string entryId, string voice, string audio, DateTimeOffset dueUtc, string dueLocal,
        int reRings, int reRingMinutes, DateTimeOffset now)
    {
        var open = _missed.FirstOrDefault(m => !m.Answered && now - m.DueUtc <= ReRingHorizon && SameCall(m.EntryId, m.AlarmId, entryId, alarmId));
        int left;
        int number;
        if (open is null)
        {
            left = now - dueUtc <= ReRingHorizon ? Math.Max(0, reRings) : 0;
            number = 1;
            open = new MissedCall { AlarmId = alarmId, EntryId = entryId, VoiceFileName = voice, DueUtc = dueUtc, DueLocal = dueLocal, ReRingsLeft = left };
            _missed.Add(open);
            while (_missed.Count > LogLimit) _missed.Remove(_missed.MinBy(m => m.DueUtc)!);
            Log.Info("[AlarmAgent] missed call of alarmID {0} due at {1} logged", alarmId, dueLocal);
        }
        else
        {
            left = open.ReRingsLeft;
            number = reRings - left + 1;
        }
        if (left <= 0) return null;
        var minutes = reRingMinutes > 0 ? reRingMinutes : 5;
        Replace(open, open with { ReRingsLeft = left - 1, EntryId = open.EntryId.Length > 0 ? open.EntryId : entryId });
        var ring = new FollowUpRing
        {
            Kind = FollowUpKinds.ReRing, AlarmId = alarmId, EntryId = entryId, VoiceFileName = voice, AudioFileName = audio,
            AtUtc = now.AddMinutes(minutes), Count = number, ReRingsLeft = left - 1, ReRingMinutes = minutes,
        };
        Add(ring);
        Log.Info("[AlarmAgent] alarmID {0} is called again at {1:u} ({2} more after it)", alarmId, ring.AtUtc, left - 1);
        return ring;
    }

    /// <summary>A call was answered: its open missed calls count as answered and nothing more rings for it.</summary>
    public void Answered(int? alarmId, string entryId)
    {
        Dismiss(alarmId, entryId);
        foreach (var record in _missed.Where(m => !m.Answered && SameCall(m.EntryId, m.AlarmId, entryId, alarmId ?? int.MinValue)).ToList())
            Replace(record, record with { Answered = true, ReRingsLeft = 0 });
    }

    /// <summary>Nothing more rings for the call; with neither an identifier nor an entry, nothing more rings at all.</summary>
    public int Dismiss(int? alarmId, string entryId)
    {
        if (alarmId is null && entryId.Length == 0)
        {
            var all = _rings.Count;
            _rings.Clear();
            return all;
        }
        return _rings.RemoveAll(r => SameCall(r.EntryId, r.AlarmId, entryId, alarmId ?? int.MinValue));
    }

    // One call: the same app entry when both sides know it, else the same native alarm.
    private static bool SameCall(string entryA, int alarmA, string entryB, int alarmB) =>
        entryA.Length > 0 && entryB.Length > 0 ? string.Equals(entryA, entryB, StringComparison.Ordinal) : alarmA == alarmB;

    private void Replace(MissedCall old, MissedCall now) => _missed[_missed.IndexOf(old)] = now;
}
