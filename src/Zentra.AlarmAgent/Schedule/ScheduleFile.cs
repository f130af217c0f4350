using System.Text.Json;
using System.Text.Json.Serialization;
using Zentra.AlarmProtocol;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// The agent's schedule on disk, rewritten whole and atomically on every change, so a crash leaves either the old
/// or the new schedule. An unreadable file is kept aside as ".corrupt" and the agent starts empty; an entry that cannot
/// be kept is appended to ".rejected" with its reason and the others load. Loading never crashes the agent.
/// </summary>
public sealed class ScheduleFile(string path)
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    public string FilePath { get; } = path;

    /// <summary>Where entries that could not be kept are appended, one JSON object per line with the reason.</summary>
    public string RejectedPath => FilePath + ".rejected";

    /// <summary>The follow-up rings the last <see cref="Load"/> read.</summary>
    public IReadOnlyList<FollowUpRing> LoadedFollowUps { get; private set; } = [];

    /// <summary>The missed-call log the last <see cref="Load"/> read, newest first.</summary>
    public IReadOnlyList<MissedCall> LoadedMissed { get; private set; } = [];

    public IReadOnlyList<ScheduledAlarm> Load()
    {
        LoadedFollowUps = [];
        LoadedMissed = [];
        if (!File.Exists(FilePath)) return [];
        List<JsonElement> entries;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath), s_options)
                         ?? throw new JsonException("the file holds null");
            if (stored.Version != 1) throw new JsonException($"unknown schedule version {stored.Version}");
            entries = stored.Alarms ?? [];
            LoadedFollowUps = (stored.FollowUps ?? []).Where(f => f is not null && FollowUpKinds.IsKnown(f.Kind)).ToList();
            LoadedMissed = (stored.Missed ?? []).Where(m => m is not null).ToList();
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            var aside = FilePath + ".corrupt";
            Log.Error("[AlarmAgent] schedule {0} could not be read ({1}); kept as {2}, starting with no alarms", FilePath, e.Message, aside);
            try { File.Copy(FilePath, aside, overwrite: true); }
            catch (IOException) { }
            return [];
        }

        var kept = new List<ScheduledAlarm>();
        var rejected = new List<(JsonElement Entry, string Reason)>();
        foreach (var entry in entries)
        {
            var (alarm, reason) = Read(entry);
            if (alarm is not null && kept.Any(a => a.AlarmId == alarm.AlarmId)) reason = $"alarmID {alarm.AlarmId} is stored twice";
            if (reason is null) kept.Add(alarm!);
            else rejected.Add((entry, reason));
        }
        if (rejected.Count > 0) SetAside(rejected, kept);
        return kept;
    }

    /// <summary>
    /// Writes the whole schedule. The follow-up rings and the missed-call log sit in the same file, so one atomic write
    /// keeps a ring and the record of it together across a crash.
    /// </summary>
    public void Save(IEnumerable<ScheduledAlarm> alarms, IEnumerable<FollowUpRing>? followUps = null, IEnumerable<MissedCall>? missed = null)
    {
        var stored = new Stored
        {
            Version = 1,
            Alarms = alarms.Select(Element).ToList(),
            FollowUps = followUps?.ToList() ?? (LoadedFollowUps.Count > 0 ? [.. LoadedFollowUps] : null),
            Missed = missed?.ToList() ?? (LoadedMissed.Count > 0 ? [.. LoadedMissed] : null),
        };
        LoadedFollowUps = stored.FollowUps ?? [];
        LoadedMissed = stored.Missed ?? [];
        AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(stored, s_options), UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static JsonElement Element(ScheduledAlarm alarm) => JsonSerializer.SerializeToElement(alarm, s_options);

    private static (ScheduledAlarm? Alarm, string? Reason) Read(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return (null, $"the entry is {entry.ValueKind.ToString().ToLowerInvariant()}, not an object");
        ScheduledAlarm? alarm;
        try { alarm = entry.Deserialize<ScheduledAlarm>(s_options); }
        catch (JsonException e) { return (null, e.Message); }
        if (alarm is null) return (null, "the entry is null");
        // No sound named is not a reason to drop an alarm: it rings with the fallback tone.
        alarm = alarm with { AudioFileName = alarm.AudioFileName ?? "", EntryId = alarm.EntryId ?? "", VoiceFileName = alarm.VoiceFileName ?? "" };
        return (alarm, ScheduleEntryCheck.Problem(alarm));
    }

    // The rejected entries are appended before the schedule is rewritten without them, so none is ever lost.
    private void SetAside(List<(JsonElement Entry, string Reason)> rejected, List<ScheduledAlarm> kept)
    {
        var at = DateTimeOffset.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.AppendAllLines(RejectedPath, rejected.Select(r => JsonSerializer.Serialize(new Rejected { At = at, Reason = r.Reason, Entry = r.Entry })));
            File.SetUnixFileMode(RejectedPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the side file the original stays as it is: the bad entries are skipped again at the next start.
            foreach (var (_, reason) in rejected)
                Log.Error("[AlarmAgent] schedule entry skipped: {0} (could not write {1}: {2})", reason, RejectedPath, e.Message);
            return;
        }
        foreach (var (entry, reason) in rejected)
            Log.Error("[AlarmAgent] schedule entry set aside in {0}: {1}: {2}", RejectedPath, reason, entry.GetRawText());
        try { Save(kept.OrderBy(a => a.AlarmId)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[AlarmAgent] schedule {0} could not be rewritten without the set-aside entries: {1}", FilePath, e.Message);
        }
    }

    private sealed class Stored
    {
        [JsonPropertyName("version")] public int Version { get; set; }

        [JsonPropertyName("alarms")] public List<JsonElement>? Alarms { get; set; }

        [JsonPropertyName("followUps")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public List<FollowUpRing>? FollowUps { get; set; }

        [JsonPropertyName("missed")]
        [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
        public List<MissedCall>? Missed { get; set; }
    }

    private sealed class Rejected
    {
        [JsonPropertyName("at")] public string At { get; set; } = "";

        [JsonPropertyName("reason")] public string Reason { get; set; } = "";

        [JsonPropertyName("entry")] public JsonElement Entry { get; set; }
    }
}
