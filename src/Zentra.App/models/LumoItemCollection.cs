/*
 * Reads the service's item collections from JSON and keeps the last successful answer as a list
 * with two indexes, by id and by key. UpdateItemCollectionCaches fetches through List, whose
 * response type parses each element, then refills the list and swaps in new indexes. The static
 * lookups read only these caches and send no request, so an update has to succeed before they find
 * anything; until then they give null, an empty list or zero.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>A collection (prize box) of the catalogue, and the class-wide collection caches, kept per runtime. Frame thread only.</summary>
public sealed class LumoItemCollection
{
    /// <summary>The collection list response: "data"."collections".</summary>
    public sealed class ListItemCollectionResult : BaseWSResponse
    {
        public List<LumoItemCollection> itemCollections = [];

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            foreach (var element in XJson.ReadArray(Data(obj), "collections"))
            {
                var collection = new LumoItemCollection();
                // An element that is not an object still adds a collection with default values, so
                // the list keeps the array's length and order.
                if (element is JsonObject collectionObject) collection.ParseFromJSONObject(collectionObject);
                itemCollections.Add(collection);
            }
        }
    }

    // The caches belong to the runtime, so each run (each test) starts before the first update.
    private static readonly RuntimeLocal<CollectionCaches> s_caches = new(() => new CollectionCaches());

    private static List<LumoItemCollection>? mCachedItemCollections
    {
        get => s_caches.Value.Collections;
        set => s_caches.Value.Collections = value;
    }

    private static Dictionary<string, LumoItemCollection> mLumoItemCollectionHashIndex
    {
        get => s_caches.Value.ById;
        set => s_caches.Value.ById = value;
    }

    private static Dictionary<string, LumoItemCollection> mLumoItemCollectionKeyHashIndex
    {
        get => s_caches.Value.ByKey;
        set => s_caches.Value.ByKey = value;
    }

    public string id = "";
    public string key = "";
    public string title = "";
    public string detail = "";
    public string[] itemIDs = [];
    public DateTime createdOn;
    public DateTime updatedOn;

    /// <summary>"normal" or empty for an ordinary prize box; anything else marks a special box.</summary>
    public string collectionType = "";

    /// <summary>Gems the service charges for one draw; ten draws cost <see cref="price10"/>.</summary>
    public int price;

    /// <summary>
    /// Read from the answer by itself, not worked out from the single price.
    /// </summary>
    public int price10;

    /// <summary>The service's published chance of each rarity word per drawn card, the same weights it draws with.</summary>
    public Dictionary<string, double> drawRates = new(StringComparer.Ordinal);

    public void ParseFromJSONObject(JsonObject obj)
    {
        id = XJson.ReadString(obj, "id");
        key = XJson.ReadString(obj, "key");
        title = XJson.ReadString(obj, "title");
        detail = XJson.ReadString(obj, "detail");
        itemIDs = XJson.ReadStringList(obj, "itemIDs").ToArray();
        // A missing or unreadable date leaves the field as it was, which is DateTime.MinValue on a
        // new object.
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(obj, "createdOn"), out var created)) createdOn = created;
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(obj, "updatedOn"), out var updated)) updatedOn = updated;
        collectionType = XJson.ReadString(obj, "collectionType");
        price = XJson.ReadInt(obj, "price");
        price10 = XJson.ReadInt(obj, "price10");
        // Only numeric shares are taken: {"rare": 0.1, "normal": "x"} adds "rare" alone. Words are
        // added to the existing dictionary, so parsing twice into one object would keep words that
        // the second answer lacks.
        if (obj["drawRates"] is JsonObject rates)
            foreach (var (word, value) in rates)
                if (value is JsonValue number && number.TryGetValue(out double share)) drawRates[word] = share;
    }

    public static async Task List(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        await KeptAnswers.GET<ListItemCollectionResult>(client, "/api/v1/itemcollections", "itemcollections", completion, cancellation);
    }

    /// <summary>Refreshes the collection caches; the completion is accepted and never called.</summary>
    public static async Task UpdateItemCollectionCaches(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        // Created before the request, so after a failed first update the list exists but is empty.
        mCachedItemCollections ??= [];
        IWSResponse? response = null;
        // The callback hands the response out to this method; if it was never called, response
        // stays null and the check below treats that as a failure.
        await List(client, r => response = r, cancellation);
        // A failure returns before anything is cleared, so the earlier list and indexes stay in
        // use.
        if (response is not ListItemCollectionResult { success: true } listed)
        {
            Log.Error(response?.ErrorsString() ?? "");
            return;
        }
        // Refilled in place: a caller still holding this list from AllItemCollections sees the new
        // records, and must not be enumerating it across an update.
        mCachedItemCollections.Clear();
        mCachedItemCollections.AddRange(listed.itemCollections);
        // Both indexes are filled aside and assigned only when complete. With a repeated id or key
        // the last record wins, while the list keeps both: two records with id "a" count as 2, but
        // the lookup gives the second.
        var byId = new Dictionary<string, LumoItemCollection>(StringComparer.Ordinal);
        var byKey = new Dictionary<string, LumoItemCollection>(StringComparer.Ordinal);
        foreach (var collection in mCachedItemCollections)
        {
            byId[collection.id] = collection;
            byKey[collection.key] = collection;
        }
        mLumoItemCollectionHashIndex = byId;
        mLumoItemCollectionKeyHashIndex = byKey;
        DebugItemCollectionCaches();
    }

    /// <summary>
    /// Gives the live cache list, not a copy; before the first update starts it gives a separate
    /// empty list that is never filled later.
    /// </summary>
    public static IReadOnlyList<LumoItemCollection> AllItemCollections() => mCachedItemCollections ?? [];

    public static int CountItemCollections() => mCachedItemCollections?.Count ?? 0;

    /// <summary>
    /// Matches the id exactly, case included; an unknown id gives null, but a null id throws.
    /// </summary>
    public static LumoItemCollection? GetLumoItemCollectionByID(string id) => mLumoItemCollectionHashIndex.GetValueOrDefault(id);

    public static LumoItemCollection? GetLumoItemCollectionByKey(string key) => mLumoItemCollectionKeyHashIndex.GetValueOrDefault(key);

    public static void DebugItemCollectionCaches() => Log.Info("[LumoItemCollection] debug item caches..." + CountItemCollections());

    private sealed class CollectionCaches
    {
        public List<LumoItemCollection>? Collections;
        public Dictionary<string, LumoItemCollection> ById = new(StringComparer.Ordinal);
        public Dictionary<string, LumoItemCollection> ByKey = new(StringComparer.Ordinal);
    }
}
