using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>A second product record with its own cache; the gem shop does not use it. Frame thread only.</summary>
public sealed class LumoIAPItem
{
    // The cache belongs to the runtime, so each run (each test) starts empty.
    private static readonly RuntimeLocal<IAPItemCache> s_cache = new(() => new IAPItemCache());

    public string id = "";
    public string googleProductID = "";
    public string appleProductID = "";
    public string title = "";
    public string description = "";
    public string iconName = "";
    public string itemMeta = "";
    public string productKeyAlias = "";

    /// <summary>Fills the record from one element's JSON text.</summary>
    /// <exception cref="XJsonFormatException">The text is not a JSON object.</exception>
    public void ParseFromJsonString(string json)
    {
        var obj = XJson.ParseObject(json);
        id = XJson.ReadString(obj, "id");
        googleProductID = XJson.ReadString(obj, "googleProductID");
        appleProductID = XJson.ReadString(obj, "appleProductID");
        title = XJson.ReadString(obj, "title");
        description = XJson.ReadString(obj, "description");
        iconName = XJson.ReadString(obj, "iconName");
        itemMeta = XJson.ReadString(obj, "itemMeta");
        productKeyAlias = XJson.ReadString(obj, "productKeyAlias");
    }

    /// <summary>GET of the product list; completes with a <see cref="ListIAPItemResult"/>.</summary>
    public static async Task List(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        IWSResponse? response = null;
        await xcoreInst.GET<ListIAPItemResult>("api/v1/inapppurchasing/iapitem", null, r => response = r, XAPITrackCode.Untracked, cancellation);
        callback?.Invoke(response!);
    }

    /// <summary>Replaces the cache with the listed records; completes with a plain success, or the failed response.</summary>
    public static async Task UpdateIAPItemCaches(XCore xcoreInst, Action<IWSResponse>? callback, CancellationToken cancellation = default)
    {
        IWSResponse? response = null;
        await List(xcoreInst, r => response = r, cancellation);
        if (response is ListIAPItemResult { success: true } list)
        {
            mCachedIAPItems = list.iapItems.ToList();
            callback?.Invoke(new BaseWSResponse { success = true });
            return;
        }
        Log.Error("[LumoIAPItem] failed to update iapItem caches");
        callback?.Invoke(response!);
    }

    /// <summary><see cref="UpdateIAPItemCaches(XCore, Action{IWSResponse}?, CancellationToken)"/> through the app's request engine.</summary>
    public static Task UpdateIAPItemCaches(Action<IWSResponse>? callback, CancellationToken cancellation = default) =>
        UpdateIAPItemCaches(XCoreManager.instance?.mXCoreInstance
                            ?? throw new InvalidOperationException("The request engine is not ready."), callback, cancellation);

    public static List<LumoIAPItem> AllItems() => mCachedIAPItems;

    /// <summary>The first cached record whose alias equals <paramref name="aliasKey"/> ignoring case, or none.</summary>
    public static LumoIAPItem? GetIAPItemByProductAliasKey(string aliasKey) =>
        mCachedIAPItems.FirstOrDefault(i => string.Equals(i.productKeyAlias, aliasKey, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The records under "data": an array of records, or (as the backend answers the shared list path) an object
    /// whose "items" is that array.
    /// </summary>
    public sealed class ListIAPItemResult : BaseWSResponse
    {
        public List<LumoIAPItem> iapItems = [];

        public override void ParseFromJSONObject(JsonObject obj)
        {
            base.ParseFromJSONObject(obj);
            if (!success) return;
            obj.TryGetPropertyValue("data", out var data);
            var elements = data switch
            {
                JsonArray array => array.ToList(),
                JsonObject inner => XJson.ReadArray(inner, "items"),
                _ => [],
            };
            foreach (var element in elements.OfType<JsonObject>())
            {
                var item = new LumoIAPItem();
                item.ParseFromJsonString(element.ToJsonString());
                iapItems.Add(item);
            }
        }
    }

    private static List<LumoIAPItem> mCachedIAPItems
    {
        get => s_cache.Value.Items;
        set => s_cache.Value.Items = value;
    }

    private sealed class IAPItemCache
    {
        public List<LumoIAPItem> Items = [];
    }
}
