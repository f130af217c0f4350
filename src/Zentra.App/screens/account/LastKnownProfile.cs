using System.Text.Json;
using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Zentra.Engine;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The profile the main page last showed while the service answered, kept in the preferences store so the app can
/// open offline with the user's name and cards. The gem count is not kept: offline it reads "Unknown", as a balance
/// the service may have changed since. A sign-out forgets it.
/// </summary>
public static class LastKnownProfile
{
    public const string kKey = "lastKnownProfile";

    /// <summary>Keeps <paramref name="profile"/>'s id, name and card ids.</summary>
    public static void Save(Preferences preferences, LumoUserProfile profile)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(profile);
        var items = new JsonArray();
        foreach (var id in profile.itemIDs) items.Add(id);
        var stored = new JsonObject { ["id"] = profile.id, ["name"] = profile.name, ["itemIDs"] = items };
        var text = stored.ToJsonString();
        // The main page shows the same profile many times a run; write only what changed.
        if (preferences.GetString(kKey) != text) preferences.SetString(kKey, text);
    }

    /// <summary>The kept profile, or null when none was kept or what was kept cannot be read.</summary>
    public static LumoUserProfile? Load(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (!preferences.HasKey(kKey)) return null;
        try
        {
            if (JsonNode.Parse(preferences.GetString(kKey)) is not JsonObject stored) return null;
            var profile = new LumoUserProfile
            {
                id = stored["id"]?.GetValue<string>() ?? "",
                name = stored["name"]?.GetValue<string>() ?? "",
            };
            if (profile.id.Length == 0) return null;
            if (stored["itemIDs"] is JsonArray items)
                foreach (var item in items)
                    if (item?.GetValue<string>() is { Length: > 0 } id) profile.itemIDs.Add(id);
            profile.RebuildItemList();
            return profile;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("[LastKnownProfile] the kept profile cannot be read ({0}); offline entry is not offered", e.Message);
            return null;
        }
    }

    /// <summary>Forgets the kept profile (sign-out).</summary>
    public static void Forget(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        preferences.DeleteKey(kKey);
    }
}
