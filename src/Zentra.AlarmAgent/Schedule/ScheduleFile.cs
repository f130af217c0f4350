using System.Text.Json;
using System.Text.Json.Serialization;
using Zentra.Engine;

namespace Zentra.AlarmAgent;

/// <summary>
/// The agent's schedule on disk, rewritten whole and atomically on every change, so a crash leaves either the old
/// or the new schedule. An unreadable file is kept aside as ".corrupt" and the agent starts empty, never crashes.
/// </summary>
public sealed class ScheduleFile(string path)
{
    private static readonly JsonSerializerOptions s_options = new() { WriteIndented = true };

    public string FilePath { get; } = path;

    public IReadOnlyList<ScheduledAlarm> Load()
    {
        if (!File.Exists(FilePath)) return [];
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(FilePath), s_options)
                         ?? throw new JsonException("the file holds null");
            if (stored.Version != 1) throw new JsonException($"unknown schedule version {stored.Version}");
            return stored.Alarms ?? [];
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
        {
            var aside = FilePath + ".corrupt";
            Log.Error("[AlarmAgent] schedule {0} could not be read ({1}); kept as {2}, starting with no alarms", FilePath, e.Message, aside);
            try { File.Copy(FilePath, aside, overwrite: true); }
            catch (IOException) { }
            return [];
        }
    }

    public void Save(IEnumerable<ScheduledAlarm> alarms) =>
        AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(new Stored { Version = 1, Alarms = alarms.ToList() }, s_options),
            UnixFileMode.UserRead | UnixFileMode.UserWrite);

    private sealed class Stored
    {
        [JsonPropertyName("version")] public int Version { get; set; }

        [JsonPropertyName("alarms")] public List<ScheduledAlarm>? Alarms { get; set; }
    }
}
