using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentra.App.Alarms;

/// <summary>
/// The app's reading rules for JSON members, as the alarm store needs them, and its compact writer. Absent members
/// read as empty text, 0 or false; a number in a string reads as the number; "true"/"false" in any case read as booleans.
/// </summary>
internal static class AlarmJson
{
    /// <summary>Compact, with quotation marks escaped as backslash-quote and other text left as it is.</summary>
    public static readonly JsonSerializerOptions Compact = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Write(JsonNode node) => node.ToJsonString(Compact);

    public static string Text(JsonObject obj, string name) => obj[name] switch
    {
        null when !obj.ContainsKey(name) => "",
        null => "null",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => "",
    };

    public static int Int(JsonNode? node)
    {
        switch (node)
        {
            case JsonValue v when v.GetValueKind() == JsonValueKind.Number:
                return Truncate(v.GetValue<double>());
            case JsonValue v when v.GetValueKind() == JsonValueKind.String &&
                                  double.TryParse(v.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed):
                return Truncate(parsed);
            default:
                return 0;
        }
    }

    public static bool Bool(JsonObject obj, string name)
    {
        var node = obj[name];
        if (node is null) return false; // absent, or a JSON null: empty
        if (node is not JsonValue v) return true;
        return v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => v.GetValue<string>() is var s && s.Length > 0 && !s.Equals("false", StringComparison.OrdinalIgnoreCase),
            _ => true,
        };
    }

    private static int Truncate(double value) =>
        double.IsNaN(value) || value >= int.MaxValue + 1.0 || value <= int.MinValue - 1.0 ? 0 : (int)Math.Truncate(value);
}
