using System.Text.Json.Serialization;

namespace Zentra.App.Service;

/// <summary>Source-generated JSON for log lines: no reflection on the logging path.</summary>
[JsonSourceGenerationOptions(WriteIndented = false)]
[JsonSerializable(typeof(LogEntry))]
internal sealed partial class LogJsonContext : JsonSerializerContext;
