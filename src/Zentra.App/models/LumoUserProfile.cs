using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// The service's record of what the signed-in user owns: gems and the ids of the owned items, with the items
/// themselves as catalogue records. Frame thread only.
/// </summary>
public sealed class LumoUserProfile
{
    public string id = "";
    public string name = "";
    public int coin;
    public int gem;
    public string customField = "";
    public DateTime createdOn = DateTime.MinValue;
    public DateTime updatedOn = DateTime.MinValue;
    public List<string> itemIDs = [];
    private readonly List<LumoItem> mItems = [];

    /// <summary>The owned items as catalogue records; the list object is shared with the screens that read it.</summary>
    public List<LumoItem> ItemList() => mItems;

    /// <summary>Fetches the signed-in user's profile.</summary>
    public static async Task Get(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        var headers = new Dictionary<string, string> { [XSession.kHeaderKeyXSessionToken] = XSession.Current?.Token ?? "" };
        await client.GET<LumoUserProfileResult>("/api/v1/userprofile", headers, completion, XAPITrackCode.None, cancellation);
    }

    /// <summary>Fetches the profile and updates this object in place on success (a failure is logged once).</summary>
    public async Task Sync(XCore client, Action<IWSResponse>? completion = null, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        IWSResponse? response = null;
        await Get(client, r => response = r, cancellation);
        if (response is LumoUserProfileResult { success: true, profile: { } fresh })
        {
            CopyFrom(fresh);
            RebuildItemList();
        }
        else
        {
            Log.Error(response!.ErrorsString());
        }
        completion?.Invoke(response!);
    }

    /// <summary>The header that makes every repeat of one draw the same draw on the service.</summary>
    public const string kIdempotencyKeyHeader = "Idempotency-Key";

    /// <summary>Asks the service to draw from a collection; the service picks the items and charges the gems.</summary>
    /// <param name="idempotencyKey">One key per draw the user asked for, the same on every repeat of it: the service
    /// answers a repeat with the first result and charges once. None sends no key.</param>
    public static async Task DrawGachaponItem(string collectionID, LumoGachaponKeyEnum gachaponKey, XCore client,
        Action<IWSResponse>? completion, string? idempotencyKey = null, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        var form = new XForm().AddField("collectionID", collectionID)
            .AddField("gachaponKey", LumoGachapon.LumoGachaponKeyEnumToString(gachaponKey));
        var headers = idempotencyKey is null ? null : new Dictionary<string, string> { [kIdempotencyKeyHeader] = idempotencyKey };
        await client.POST<LumoGachaponResult>("/api/v1/userprofile/gachaponitem", form, headers, completion, XAPITrackCode.None, cancellation);
    }

    /// <summary>Claims the free items of the campaign in the client's settings for the signed-in user.</summary>
    public static async Task ClaimAllFreeItems(XCore client, Action<IWSResponse>? completion, CancellationToken cancellation = default)
    {
        await client.OnFrameThread();
        var headers = new Dictionary<string, string> { [XSession.kHeaderKeyXSessionToken] = XSession.Current?.Token ?? "" };
        await client.POST<ItemsResult>("/api/v1/userprofile/claimallfreeitems", new XForm().AddField("code", client.Settings.FreeItemsCampaignCode),
            headers, completion, XAPITrackCode.None, cancellation);
    }

    /// <summary>Copies everything but <see cref="id"/>; the item ids are replaced in order, the item list is left alone.</summary>
    public void CopyFrom(LumoUserProfile other)
    {
        name = other.name;
        coin = other.coin;
        gem = other.gem;
        customField = other.customField;
        createdOn = other.createdOn;
        updatedOn = other.updatedOn;
        itemIDs.Clear();
        itemIDs.AddRange(other.itemIDs);
    }

    /// <summary>
    /// Rebuilds the item list from the ids and the item cache's id index (a user may own the whole catalogue, so a
    /// scan of the catalogue per owned id would grow with the square of its size); unknown ids are skipped.
    /// </summary>
    public void RebuildItemList()
    {
        mItems.Clear();
        mItems.Capacity = Math.Max(mItems.Capacity, itemIDs.Count);
        foreach (var itemId in itemIDs)
            if (LumoItem.GetLumoItemByID(itemId) is { } item) mItems.Add(item);
    }
}
