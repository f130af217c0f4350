using System.Text.Json;
using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Zentra.Engine;

namespace Zentra.App.Screens.Account;

/// <summary>
/// The card catalogue as last listed by the service, kept in a file of the data folder: offline, the vault finds a
/// card's clip by the card's id, which only the catalogue maps from the key an alarm names. Written atomically.
/// </summary>
public static class LastKnownCatalogue
{
    public const string kFileName = "lastKnownCatalogue.json";

    /// <summary>Keeps the runtime's catalogue, when there is one and it changed.</summary>
    public static void Save(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var items = LumoItem.AllItems();
        if (items.Count == 0) return;
        var list = new JsonArray();
        foreach (var item in items)
            list.Add(new JsonObject { ["id"] = item.id, ["key"] = item.key, ["rarity"] = (int)item.rarity, ["isVideo"] = item.isVideo });
        var text = list.ToJsonString();
        var path = PathOf(runtime);
        try
        {
            if (File.Exists(path) && File.ReadAllText(path) == text) return;
            File.WriteAllText(path + ".tmp", text);
            File.Move(path + ".tmp", path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[LastKnownCatalogue] the catalogue could not be kept for offline use: {0}", e.Message);
        }
    }

    /// <summary>Makes the kept catalogue the runtime's; false when none was kept or it cannot be read.</summary>
    public static bool Load(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var path = PathOf(runtime);
        if (!File.Exists(path)) return false;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonArray list) return false;
            var items = new List<LumoItem>();
            foreach (var element in list)
                if (element is JsonObject stored)
                {
                    var item = new LumoItem();
                    item.ParseFromJSONObject(stored);
                    if (item.id.Length > 0 && item.key.Length > 0) items.Add(item);
                }
            LumoItem.ReplaceCaches(items);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning("[LastKnownCatalogue] the kept catalogue cannot be read: {0}", e.Message);
            return false;
        }
    }

    private static string PathOf(Runtime runtime) => Path.Combine(runtime.Paths.PersistentDataPath, kFileName);
}
