using System.Globalization;
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// One card of the catalogue, and the class-wide caches of the whole catalogue with its id and key indexes, kept per
/// runtime. The caches are filled by the startup sequence and replaced whole by each successful update. Frame thread only.
/// </summary>
public sealed class LumoItem
{
    public enum RarityType
    {
        Normal = 1,
        Rare = 2,
        SuperRare = 3,
    }

    /// <summary>The item list response: "data"."items".</summary>
    public sealed class ListItemResult : BaseWSResponse
    {
        public List<LumoItem> items = [];

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            foreach (var element in XJson.ReadArray(Data(obj), "items"))
            {
                var item = new LumoItem();
                if (element is JsonObject itemObject) item.ParseFromJSONObject(itemObject);
                items.Add(item);
            }
        }
    }

    // The caches belong to the runtime, so each run (each test) starts before the first update.
    private static readonly RuntimeLocal<ItemCaches> s_caches = new(() => new ItemCaches());

    private static List<LumoItem>? mCachedItems
    {
        get => s_caches.Value.Items;
        set => s_caches.Value.Items = value;
    }

    private static Dictionary<string, LumoItem> mLumoItemHashIndex
    {
        get => s_caches.Value.ById;
        set => s_caches.Value.ById = value;
    }

    private static Dictionary<string, LumoItem> mLumoItemKeyHashIndex
    {
        get => s_caches.Value.ByKey;
        set => s_caches.Value.ByKey = value;
    }

    public string id = "";
    public string key = "";

    /// <summary>Present in the record; never filled from the service.</summary>
    public string name = "";

    public RarityType rarity;
    public bool isVideo;

    /// <summary>Reads "id", "key", "rarity" and "isVideo"; other members are ignored.</summary>
    public void ParseFromJSONObject(JsonObject obj)
    {
        id = XJson.ReadString(obj, "id");
        key = XJson.ReadString(obj, "key");
        rarity = (RarityType)XJson.ReadInt(obj, "rarity");
        isVideo = XJson.ReadBool(obj, "isVideo");
    }

    /// <summary>Fetches the whole item list.</summary>
    public static async Task List(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        Log.Info("List LumoItem");
        await KeptAnswers.GET<ListItemResult>(client, "/api/v1/items", KeptName, completion, cancellation);
    }

    /// <summary>
    /// Refreshes the caches from the service; a failed list keeps what they held (one error line). The completion is
    /// accepted and never called: callers wait for the step.
    /// </summary>
    public static async Task UpdateItemCaches(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        mCachedItems ??= [];
        IWSResponse? response = null;
        await List(client, r => response = r, cancellation);
        if (response is not ListItemResult { success: true } listed)
        {
            Log.Error(response?.ErrorsString() ?? "");
            return;
        }
        Fill(listed.items);
        Log.Info("List LumoItem Finish");
    }

    /// <summary>
    /// Fills empty caches from the last list the app kept on disk, without the service: the vault names a card's
    /// files by its id, so an alarm that rings before the service answered finds its clip through these. A later
    /// update replaces them. False when nothing usable was kept.
    /// </summary>
    public static bool FillCachesFromKeptList(Runtime runtime)
    {
        if (mCachedItems is { Count: > 0 }) return true;
        if (KeptAnswers.KeptBody(runtime, KeptName) is not { } body) return false;
        var listed = new ListItemResult();
        try
        {
            listed.ParseFromJsonString(body);
        }
        catch (Exception e) when (e is XJsonFormatException or FormatException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("[LumoItem] the kept item list does not read: {0}", e.Message);
            return false;
        }
        if (!listed.success) return false;
        mCachedItems ??= [];
        Fill(listed.items);
        Log.Info("[LumoItem] {0} items from the kept list", listed.items.Count);
        return true;
    }

    private const string KeptName = "items";

    private static void Fill(List<LumoItem> items)
    {
        mCachedItems!.Clear();
        mCachedItems.AddRange(items);
        var byId = new Dictionary<string, LumoItem>(mCachedItems.Count, StringComparer.Ordinal);
        foreach (var item in mCachedItems) byId[item.id] = item;
        mLumoItemHashIndex = byId;
        var byKey = new Dictionary<string, LumoItem>(mCachedItems.Count, StringComparer.Ordinal);
        foreach (var item in mCachedItems) byKey[item.key] = item;
        mLumoItemKeyHashIndex = byKey;
    }

    public static IReadOnlyList<LumoItem> AllItems() => mCachedItems ?? [];

    public static int CountItems() => mCachedItems?.Count ?? 0;

    /// <summary>The first cached item with this id, in list order.</summary>
    public static LumoItem? GetByID(string id) => mCachedItems?.FirstOrDefault(i => i.id == id);

    /// <summary>The first cached item with this key, in list order.</summary>
    public static LumoItem? GetByKey(string key) => mCachedItems?.FirstOrDefault(i => i.key == key);

    /// <summary>The item the id index holds (the last one with this id).</summary>
    public static LumoItem? GetLumoItemByID(string id) => mLumoItemHashIndex.GetValueOrDefault(id);

    /// <summary>The item the key index holds (the last one with this key).</summary>
    public static LumoItem? GetLumoItemByKey(string key) => mLumoItemKeyHashIndex.GetValueOrDefault(key);

    public static void DebugItemCaches()
    {
        Log.Info("[LumoItem] debug item caches...");
        foreach (var item in AllItems())
            Log.Info("[LumoItem] key: {0} rarity: {1}", item.key, Enum.IsDefined(item.rarity) ? item.rarity.ToString() : ((int)item.rarity).ToString(CultureInfo.InvariantCulture));
    }

    private sealed class ItemCaches
    {
        public List<LumoItem>? Items;
        public Dictionary<string, LumoItem> ById = new(StringComparer.Ordinal);
        public Dictionary<string, LumoItem> ByKey = new(StringComparer.Ordinal);
    }
}
