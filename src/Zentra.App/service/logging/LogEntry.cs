using System.Text.Json.Serialization;

namespace Zentra.App.Service;

/// <summary>One line of the log file.</summary>
public sealed class LogEntry
{
    /// <summary>Local time of the entry. Written as ISO 8601 with the UTC offset, e.g. "2026-12-22T07:00:00.123+07:00".</summary>
    [JsonPropertyName("logTime")]
    public DateTimeOffset logTime { get; set; }

    [JsonPropertyName("message")]
    public string message { get; set; } = "";

    /// <summary>The calling code, innermost first.</summary>
    [JsonPropertyName("stackTrace")]
    public List<LogStackFrame> stackTrace { get; set; } = [];
}
