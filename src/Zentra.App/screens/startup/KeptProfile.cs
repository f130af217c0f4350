using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Screens.Startup;

/// <summary>
/// The signed-in user's last profile (name, gems, owned card ids) kept in the data folder, so a returning user's main
/// page can be drawn at once from what the app last knew while the session restore runs behind it.
/// </summary>
public static class KeptProfile
{
    private const string FileName = "profile.json";

    /// <summary>Keeps <paramref name="profile"/>; none forgets the kept one.</summary>
    public static void Save(Runtime runtime, LumoUserProfile? profile)
    {
        var path = PathOf(runtime);
        try
        {
            if (profile is null)
            {
                if (File.Exists(path)) File.Delete(path);
                return;
            }
            var ids = new JsonArray();
            foreach (var id in profile.itemIDs) ids.Add((JsonNode)JsonValue.Create(id));
            var json = new JsonObject
            {
                ["id"] = profile.id, ["name"] = profile.name, ["coin"] = profile.coin, ["gem"] = profile.gem,
                ["customField"] = profile.customField, ["itemIDs"] = ids,
            };
            OwnerOnly.EnsureFolder(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllText(path, json.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only the next start's first paint is lost: it waits for the restore instead.
            Log.Warning("[KeptProfile] cannot keep the profile: {0}", e.Message);
        }
    }

    /// <summary>Whether a profile is kept (not whether it reads: <see cref="Load"/> says that).</summary>
    public static bool Exists(Runtime runtime) => File.Exists(PathOf(runtime));

    /// <summary>The kept profile with its owned cards looked up in the item caches; none when nothing usable is kept.</summary>
    public static LumoUserProfile? Load(Runtime runtime)
    {
        try
        {
            var path = PathOf(runtime);
            if (!File.Exists(path)) return null;
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject json) return null;
            var profile = new LumoUserProfile
            {
                id = XJson.ReadString(json, "id"), name = XJson.ReadString(json, "name"), coin = XJson.ReadInt(json, "coin"),
                gem = XJson.ReadInt(json, "gem"), customField = XJson.ReadString(json, "customField"),
            };
            profile.itemIDs.AddRange(XJson.ReadStringList(json, "itemIDs"));
            profile.RebuildItemList();
            return profile.id.Length > 0 ? profile : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or XJsonFormatException
                                      or FormatException or InvalidOperationException)
        {
            Log.Warning("[KeptProfile] the kept profile does not read: {0}", e.Message);
            return null;
        }
    }

    private static string PathOf(Runtime runtime) => Path.Combine(runtime.Paths.PersistentDataPath, KeptAnswers.FolderName, FileName);
}
