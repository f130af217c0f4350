using System.Globalization;
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// Problems an alarm had while it rang (a clip that would not play and was replaced by the ringtone), kept under
/// "alarmProblems" so the main page can tell the user afterwards, when they are awake to fix it. The newest few are kept.
/// </summary>
public static class AlarmProblemLog
{
    public const string kPrefKey = "alarmProblems";
    public const int kKept = 5;

    /// <summary>How long after it happened a problem is still shown.</summary>
    public static readonly TimeSpan ShownFor = TimeSpan.FromHours(18);

    /// <summary>Adds <paramref name="text"/> (what went wrong and what to do) at the clock's now.</summary>
    public static void Record(Runtime runtime, string text)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var list = Read(runtime);
        list.Add((runtime.Clock.UtcNow, text));
        var array = new JsonArray();
        foreach (var (at, line) in list.OrderBy(p => p.At).TakeLast(kKept))
            array.Add(new JsonObject { ["at"] = at.ToString("O", CultureInfo.InvariantCulture), ["text"] = line });
        runtime.Preferences.SetString(kPrefKey, XJson.JsonText(array));
        Log.Warning("[AlarmProblemLog] {0}", text);
    }

    /// <summary>The newest problem still worth showing, or null.</summary>
    public static string? Latest(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var now = runtime.Clock.UtcNow;
        return Read(runtime).Where(p => now - p.At <= ShownFor).OrderByDescending(p => p.At).Select(p => p.Text).FirstOrDefault();
    }

    /// <summary>Forgets every problem (the user has seen and dealt with them).</summary>
    public static void Clear(Runtime runtime) => runtime.Preferences.DeleteKey(kPrefKey);

    private static List<(DateTimeOffset At, string Text)> Read(Runtime runtime)
    {
        var list = new List<(DateTimeOffset, string)>();
        if (!runtime.Preferences.HasKey(kPrefKey)) return list;
        try
        {
            if (JsonNode.Parse(runtime.Preferences.GetString(kPrefKey)) is not JsonArray array) return list;
            foreach (var item in array.OfType<JsonObject>())
                if (DateTimeOffset.TryParse(XJson.ReadString(item, "at"), CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
                    list.Add((at, XJson.ReadString(item, "text")));
        }
        catch (System.Text.Json.JsonException)
        {
            // Only this log writes the key; a damaged one is dropped rather than shown.
        }
        return list;
    }
}
