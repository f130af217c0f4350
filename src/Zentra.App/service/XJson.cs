using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>
/// The reading rules every parser of the app follows: absent members read as "", 0 or false; texts, numbers and
/// booleans convert into each other leniently; only a member that must be an object and is something else fails.
/// </summary>
public static class XJson
{
    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
    };

    // Compact text that escapes only what JSON requires, so quotes read as \" and Thai stays Thai.
    private static readonly JsonSerializerOptions s_compact = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>Parses a text whose top level must be a JSON object.</summary>
    /// <exception cref="XJsonFormatException">The text is not JSON, or its top level is not an object.</exception>
    public static JsonObject ParseObject(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json, documentOptions: s_documentOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw new XJsonFormatException("the body is not JSON: " + e.Message, e);
        }
        return node as JsonObject ?? throw new XJsonFormatException("the body is not a JSON object");
    }

    /// <summary>
    /// A member as text: strings as they are, numbers and booleans as their JSON text, null as "null",
    /// objects, arrays and absent members as "".
    /// </summary>
    public static string ReadString(JsonObject? obj, string name) => ReadStringOrNull(obj, name) ?? "";

    /// <summary>Like <see cref="ReadString"/>, but an absent member gives none.</summary>
    public static string? ReadStringOrNull(JsonObject? obj, string name)
    {
        var node = Member(obj, name, out var present);
        return present ? Text(node) : null;
    }

    /// <summary>A member as a 32-bit integer: numbers truncated toward zero, numeric strings read; anything else 0.</summary>
    public static int ReadInt(JsonObject? obj, string name) => ToInt32(Member(obj, name, out _));

    /// <summary>A member read as a 32-bit signed number and sign-extended to 64 bits (so -1 is the largest value).</summary>
    public static ulong ReadUInt64FromInt32(JsonObject? obj, string name) => unchecked((ulong)(long)ReadInt(obj, name));

    /// <summary>
    /// A member as a boolean: true or false as given; a string "true"/"false" in any case gives that value; any other
    /// non-empty value gives true; empty, null, absent (and objects or arrays, whose text is empty) give false.
    /// </summary>
    public static bool ReadBool(JsonObject? obj, string name) => Bool(Member(obj, name, out _));

    /// <summary>A member as an object; an absent member gives an empty object.</summary>
    /// <exception cref="XJsonFormatException">The member is present but is not an object (null included).</exception>
    public static JsonObject ReadObject(JsonObject? obj, string name)
    {
        var node = Member(obj, name, out var present);
        if (!present) return new JsonObject();
        return node as JsonObject ?? throw new XJsonFormatException($"member \"{name}\" is not an object");
    }

    /// <summary>A member as an array; absent or not an array gives no items.</summary>
    public static IReadOnlyList<JsonNode?> ReadArray(JsonObject? obj, string name) =>
        Member(obj, name, out _) is JsonArray array ? array.ToList() : [];

    /// <summary>Every item of an array member as text, by the text rule.</summary>
    public static List<string> ReadStringList(JsonObject? obj, string name) => ReadArray(obj, name).Select(Text).ToList();

    /// <summary>True when the member exists and is not a JSON null.</summary>
    public static bool HasValue(JsonObject? obj, string name) => Member(obj, name, out _) is not null;

    /// <summary>One node's compact JSON text ("null" for a JSON null).</summary>
    public static string JsonText(JsonNode? node) => node?.ToJsonString(s_compact) ?? "null";

    /// <summary>A node as text, by the text rule.</summary>
    public static string Text(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return "null";
            case JsonObject or JsonArray:
                return "";
            case JsonValue value:
                return value.GetValueKind() switch
                {
                    JsonValueKind.String => value.GetValue<string>(),
                    _ => value.ToJsonString(),
                };
            default:
                return "";
        }
    }

    /// <summary>A node as a 32-bit integer, by the integer rule.</summary>
    public static int ToInt32(JsonNode? node)
    {
        if (node is not JsonValue value) return 0;
        double number;
        switch (value.GetValueKind())
        {
            case JsonValueKind.Number:
                if (value.TryGetValue<int>(out var exact)) return exact;
                number = value.GetValue<double>();
                break;
            case JsonValueKind.String:
                if (!double.TryParse(value.GetValue<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out number))
                    return 0;
                break;
            default:
                return 0;
        }
        number = Math.Truncate(number);
        // Values a 32-bit integer cannot hold are not numbers this reader knows.
        return double.IsFinite(number) && number >= int.MinValue && number <= int.MaxValue ? (int)number : 0;
    }

    /// <summary>A node as a boolean, by the boolean rule.</summary>
    public static bool Bool(JsonNode? node)
    {
        if (node is not JsonValue value) return false;
        switch (value.GetValueKind())
        {
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Null:
                return false;
        }
        var text = Text(value);
        if (bool.TryParse(text, out var parsed)) return parsed;
        return text.Length > 0;
    }

    private static JsonNode? Member(JsonObject? obj, string name, out bool present)
    {
        if (obj is not null && obj.TryGetPropertyValue(name, out var node))
        {
            present = true;
            return node;
        }
        present = false;
        return null;
    }
}
