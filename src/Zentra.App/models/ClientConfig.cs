using System.Text.Json.Nodes;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// The service's named configuration documents: member list, display names, name matching and the client-asset
/// update list. Each document arrives as JSON text in "data"."config"."data". Frame thread only.
/// </summary>
public static class ClientConfig
{
    public const string DataUpdateTimeKey = "DataUpdateTime";

    /// <summary>One configuration document: "data"."config"."versionCode" and its text "data"."config"."data".</summary>
    public sealed class ConfigResult : BaseWSResponse
    {
        public int versionCode;
        public string dataString = "";

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            var config = XJson.ReadObject(Data(obj), "config");
            versionCode = XJson.ReadInt(config, "versionCode");
            dataString = XJson.ReadString(config, "data");
        }

        /// <summary>The document text as an object; an unreadable document reads as an empty one (after an error line).</summary>
        public JsonObject Document()
        {
            try
            {
                return XJson.ParseObject(dataString);
            }
            catch (XJsonFormatException e)
            {
                Log.Error("[ClientConfig] unreadable configuration document: " + e.Message);
                return new JsonObject();
            }
        }
    }

    /// <summary>"starNameList": the members' names.</summary>
    public sealed class StarNameList
    {
        public string[] name = [];

        public static StarNameList From(JsonObject doc) => new() { name = XJson.ReadStringList(doc, "name").ToArray() };
    }

    /// <summary>One name as used in keys (<see cref="english"/>) and the name to display (<see cref="thai"/>).</summary>
    public sealed class LocalizeText
    {
        public string english = "";
        public string thai = "";
    }

    /// <summary>"nameLocalize", "collectionLocalize".</summary>
    public sealed class LocalizeData
    {
        public LocalizeText[] localizeTexts = [];

        public static LocalizeData From(JsonObject doc) => new()
        {
            localizeTexts = Objects(doc, "localizeTexts")
                .Select(o => new LocalizeText { english = XJson.ReadString(o, "english"), thai = XJson.ReadString(o, "thai") }).ToArray(),
        };
    }

    /// <summary>A character name (<see cref="key"/>) and the member it belongs to (<see cref="value"/>).</summary>
    public sealed class StringPair
    {
        public string key = "";
        public string value = "";
    }

    /// <summary>"starNameMatch".</summary>
    public sealed class StarNameMatch
    {
        public StringPair[] starNamePairs = [];

        public static StarNameMatch From(JsonObject doc) => new()
        {
            starNamePairs = Objects(doc, "starNamePairs")
                .Select(o => new StringPair { key = XJson.ReadString(o, "key"), value = XJson.ReadString(o, "value") }).ToArray(),
        };
    }

    /// <summary>A member (<see cref="key"/>) and the character names its cards are keyed under.</summary>
    public sealed class StringArrayPair
    {
        public string key = "";
        public string[] values = [];
    }

    /// <summary>"characterNameMatch".</summary>
    public sealed class CharacterNameMatch
    {
        public StringArrayPair[] characterNamePairs = [];

        public static CharacterNameMatch From(JsonObject doc) => new()
        {
            characterNamePairs = Objects(doc, "characterNamePairs")
                .Select(o => new StringArrayPair { key = XJson.ReadString(o, "key"), values = XJson.ReadStringList(o, "values").ToArray() }).ToArray(),
        };
    }

    /// <summary>"updateList": the latest asset change and the asset paths that changed.</summary>
    public sealed class UpdateList
    {
        public string updateDateString = "";
        public string[] fileList = [];
        public DateTime updatedOn;

        public static UpdateList From(JsonObject doc) => new()
        {
            updateDateString = XJson.ReadString(doc, "updateDateString"),
            fileList = XJson.ReadStringList(doc, "fileList").ToArray(),
        };

        /// <summary>Sets <see cref="updatedOn"/> from <see cref="updateDateString"/>; false when it is no date.</summary>
        public bool ParseDateTime()
        {
            if (!Utility.TryParseDatetime(updateDateString, out var parsed)) return false;
            updatedOn = parsed;
            return true;
        }
    }

    public static async Task GetClientConfig(XCore client, string configName, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        await client.GET<ConfigResult>("/api/v1/clientconfig/" + configName, [], completion, XAPITrackCode.None, cancellation);
    }

    /// <summary>Fetches the member list; the callback runs only on success.</summary>
    public static async Task DownloadStarNameList(XCore client, Action<string[]>? callback, CancellationToken cancellation = default)
    {
        var config = await Fetch(client, "starNameList", logFailure: false, cancellation);
        if (config is not null) callback?.Invoke(StarNameList.From(config.Document()).name);
    }

    public static async Task DownloadNameLocalize(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        if (await Fetch(client, "nameLocalize", logFailure: true, cancellation) is { } config)
            NameManager.CreateNameLocalizeDictionary(LocalizeData.From(config.Document()));
    }

    public static async Task DownloadCollectionLocalize(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        if (await Fetch(client, "collectionLocalize", logFailure: true, cancellation) is { } config)
            NameManager.CreateCollectionLocalizeDictionary(LocalizeData.From(config.Document()));
    }

    public static async Task DownloadStarNameMatch(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        if (await Fetch(client, "starNameMatch", logFailure: true, cancellation) is { } config)
            NameManager.CreateStarNameDictionary(StarNameMatch.From(config.Document()));
    }

    public static async Task DownloadCharacterNameMatch(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        if (await Fetch(client, "characterNameMatch", logFailure: true, cancellation) is { } config)
            NameManager.CreateCharacterNameDictionary(CharacterNameMatch.From(config.Document()));
    }

    /// <summary>
    /// Applies the asset update list once: when it is newer than "DataUpdateTime", deletes the client-asset files it
    /// names (inside the resources folder only) and stores its date, so the asset downloads fetch them again.
    /// </summary>
    public static async Task DownloadUpdateList(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        var preferences = client.Runtime.Preferences;
        var last = DateTime.MinValue;
        if (preferences.HasKey(DataUpdateTimeKey) && Utility.TryParseDatetime(preferences.GetString(DataUpdateTimeKey), out var stored))
            last = stored;
        Log.Info("lastestUpdate " + last.ToString("yyyy-MM-ddTHH:mm:ss.fffffff", System.Globalization.CultureInfo.InvariantCulture));

        var config = await Fetch(client, "updateList", logFailure: true, cancellation);
        if (config is null) return;
        var list = UpdateList.From(config.Document());
        if (!list.ParseDateTime())
        {
            Log.Error("[ClientConfig] the update list has no readable date: " + list.updateDateString);
            return;
        }
        if (list.updatedOn <= last)
        {
            Log.Info("Already Updated");
            return;
        }
        foreach (var relative in list.fileList)
        {
            var path = MediaPaths.Inside(DataManager.resourcePath, relative);
            if (path is null)
            {
                Log.Error("[ClientConfig] refused an update-list path outside the resources folder: " + relative);
                continue;
            }
            if (!File.Exists(path)) continue;
            Log.Info(relative + " Deleted");
            File.Delete(path);
        }
        preferences.SetString(DataUpdateTimeKey, list.updateDateString);
    }

    private static async Task<ConfigResult?> Fetch(XCore client, string name, bool logFailure, CancellationToken cancellation)
    {
        await client.OnFrameThread();
        IWSResponse? response = null;
        await GetClientConfig(client, name, r => response = r, cancellation);
        if (response is ConfigResult { success: true } config) return config;
        if (logFailure) Log.Error(response?.RawResult() ?? response?.ErrorsString() ?? "");
        return null;
    }

    private static IEnumerable<JsonObject> Objects(JsonObject doc, string name) =>
        XJson.ReadArray(doc, name).Select(n => n as JsonObject ?? new JsonObject());
}
