using System.Globalization;
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Draw;

/// <summary>
/// The service side of one draw, without a window: the draw request repeated up to six times under one
/// idempotency key, the profile sync with the same rule, and the won ids turned into cards. A flow is made per
/// tap, so every repeat of that tap's draw is the same draw on the service and charges once. Frame thread only.
/// </summary>
public sealed class GachaDrawFlow
{
    /// <summary>Tries of the draw and of the profile sync: the first and five repeats.</summary>
    public const int kTryLimit = 6;

    private readonly XCore mCore;

    public GachaDrawFlow(XCore core, string? idempotencyKey = null)
    {
        mCore = core;
        IdempotencyKey = idempotencyKey ?? Guid.NewGuid().ToString("N");
    }

    /// <summary>The key every try of this flow's draw carries.</summary>
    public string IdempotencyKey { get; }

    /// <summary>Sends the draw until it succeeds, at most <see cref="kTryLimit"/> times, with no pause between tries.</summary>
    public async Task<DrawTryResult> Draw(LumoItemCollection collection, LumoGachaponKeyEnum gachaponKey, CancellationToken cancellation)
    {
        await mCore.OnFrameThread();
        var lastError = "";
        for (var attempt = 0; attempt < kTryLimit; attempt++)
        {
            IWSResponse? response = null;
            await LumoUserProfile.DrawGachaponItem(collection.id, gachaponKey, mCore, r => response = r, IdempotencyKey, cancellation);
            if (response is LumoGachaponResult { success: true } result) return new DrawTryResult(result, "");
            lastError = response?.ErrorsString() ?? "";
        }
        Log.Error("Gachapon with key: {0} failed due to error: {1}", gachaponKey.ToString(), lastError);
        return new DrawTryResult(null, lastError);
    }

    /// <summary>
    /// Fetches the profile with the same six-tries rule and gives it to the holder. After six failures the holder
    /// keeps the profile it had (the draw still happened; its balance shows after the next sync) and false is returned.
    /// </summary>
    public async Task<bool> SyncProfile(ProfileHolder holder, CancellationToken cancellation)
    {
        await mCore.OnFrameThread();
        var lastError = "";
        for (var attempt = 0; attempt < kTryLimit; attempt++)
        {
            IWSResponse? response = null;
            await LumoUserProfile.Get(mCore, r => response = r, cancellation);
            if (response is LumoUserProfileResult { success: true, profile: { } fresh })
            {
                holder.SetProfile(fresh);
                return true;
            }
            lastError = response?.ErrorsString() ?? "";
        }
        Log.Error("sync profile failed due to error: {0}", lastError);
        return false;
    }

    /// <summary>
    /// The won items as cards, in result order. An id the catalogue does not hold refreshes the item cache once per
    /// draw; one still unknown after that becomes a plain card that says so.
    /// </summary>
    public async Task<List<GachaItemData>> ResolveItems(LumoGachaponResult result, CancellationToken cancellation)
    {
        await mCore.OnFrameThread();
        Log.Info("Count: " + result.gachaponItems.Count.ToString(CultureInfo.InvariantCulture));
        var refreshed = false;
        var items = new List<GachaItemData>();
        foreach (var won in result.gachaponItems)
        {
            Log.Info("ID : " + won.itemID + " " + (won.isNewItem ? "True" : "False"));
            var item = LumoItem.GetLumoItemByID(won.itemID);
            if (item is null && !refreshed)
            {
                refreshed = true;
                await LumoItem.UpdateItemCaches(mCore, null, cancellation);
                item = LumoItem.GetLumoItemByID(won.itemID);
            }
            if (item is null) Log.Error("[GachaBoxOpenControl::_ShowGachaResult] the catalogue has no item with id {0}; shown as a plain card", won.itemID);
            items.Add(new GachaItemData(item?.key ?? "")
            {
                isDuplicated = !won.isNewItem,
                unknownItemID = item is null ? won.itemID : null,
            });
        }
        return items;
    }
}
