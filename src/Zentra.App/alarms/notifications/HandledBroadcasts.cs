using System.Text.Json;
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms.Notifications;

/// <summary>
/// The ids of broadcast records already turned into calls, kept in the preferences so a restart does not take the
/// newest record for a new one and ring it again. Only the newest <see cref="Limit"/> ids are kept: the catch-up
/// check looks at one recent record, so older ids can never matter again. Beside them lies the id of the last push
/// message received, from which the push channel resumes after a drop or a restart.
/// </summary>
public static class HandledBroadcasts
{
    public const string kPreferenceKey = "handledBroadcastIDs";

    public const string kLastEventIdKey = "pushLastEventID";

    /// <summary>The id of the last push message received (or of the channel's position), or the empty text.</summary>
    public static string LoadLastEventId(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        return preferences.GetString(kLastEventIdKey);
    }

    /// <summary>Keeps <paramref name="id"/> as the point the push channel resumes from.</summary>
    public static void SaveLastEventId(Preferences preferences, string id)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (preferences.GetString(kLastEventIdKey) != id) preferences.SetString(kLastEventIdKey, id);
    }

    /// <summary>How many ids are kept; the oldest go first.</summary>
    public const int Limit = 64;

    /// <summary>The stored ids, oldest first; an unreadable entry is logged and read as none.</summary>
    public static List<string> Load(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        var text = preferences.GetString(kPreferenceKey);
        if (text.Length == 0) return [];
        try
        {
            if (JsonNode.Parse(text) is not JsonArray array) throw new JsonException("not a JSON array");
            return array.Select(XJson.Text).Where(id => id.Length > 0).TakeLast(Limit).ToList();
        }
        catch (JsonException e)
        {
            Log.Warning("[RemoteNotificationManager] the stored handled broadcast ids are not readable ({0}); starting without them", e.Message);
            return [];
        }
    }

    /// <summary>Adds <paramref name="id"/> to <paramref name="ids"/> (once), drops the oldest past the limit and stores the list.</summary>
    public static void Add(Preferences preferences, List<string> ids, string id)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(ids);
        if (!ids.Contains(id)) ids.Add(id);
        if (ids.Count > Limit) ids.RemoveRange(0, ids.Count - Limit);
        var array = new JsonArray();
        foreach (var kept in ids) array.Add(kept);
        preferences.SetString(kPreferenceKey, XJson.JsonText(array));
    }
}
