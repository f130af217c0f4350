/*
 * Turns a successful profile response into a LumoUserProfile, assigned only once it is completely
 * filled.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>The profile response; "data" is the profile object. <see cref="profile"/> stays none on failure.</summary>
public sealed class LumoUserProfileResult : BaseWSResponse
{
    public LumoUserProfile? profile;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        var parsed = new LumoUserProfile
        {
            id = XJson.ReadString(data, "id"),
            name = XJson.ReadString(data, "name"),
            coin = XJson.ReadInt(data, "coin"),
            gem = XJson.ReadInt(data, "gem"),
            customField = XJson.ReadString(data, "customField"),
        };
        // An unreadable date keeps the profile's initial DateTime.MinValue.
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(data, "createdOn"), out var created)) parsed.createdOn = created;
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(data, "updatedOn"), out var updated)) parsed.updatedOn = updated;
        parsed.itemIDs.Clear();
        parsed.itemIDs.AddRange(XJson.ReadStringList(data, "itemIDs"));
        // Must follow the filling of itemIDs, which it resolves through the item cache. Ids the
        // cache does not know yet are left out of the item list but stay in itemIDs, so a later
        // rebuild can find them.
        parsed.RebuildItemList();
        profile = parsed;
    }
}
