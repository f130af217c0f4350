/*
 * Holds one recorded draw and builds it from the service's JSON. From reads the plain fields
 * through XJson, then the date and the won cards, and keeps the entry even when one of those two
 * is unusable.
 */
using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>One draw of the user's history, as the service recorded it.</summary>
public sealed class DrawHistoryEntry
{
    public string id = "";
    public DateTime createdOn;
    public string collectionKey = "";
    public string collectionTitle = "";
    public string gachaponKey = "";
    public int paidGem;
    public int compensateGem;
    public List<GachaponItem> gachaItems = [];

    public static DrawHistoryEntry From(JsonObject obj)
    {
        var entry = new DrawHistoryEntry
        {
            id = XJson.ReadString(obj, "id"),
            collectionKey = XJson.ReadString(obj, "collectionKey"),
            collectionTitle = XJson.ReadString(obj, "collectionTitle"),
            gachaponKey = XJson.ReadString(obj, "gachaponKey"),
            paidGem = XJson.ReadInt(obj, "paidGem"),
            compensateGem = XJson.ReadInt(obj, "compensateGem"),
        };
        // A missing or unreadable date leaves createdOn at its default, 0001-01-01 00:00.
        if (Utility.TryParseDatetime(XJson.ReadStringOrNull(obj, "createdOn"), out var created)) entry.createdOn = created;
        foreach (var element in XJson.ReadArray(obj, "gachaItems"))
        {
            var item = new GachaponItem();
            if (element is JsonObject itemObject) item.ParseFromJSONObject(itemObject);
            // An element that is not an object still adds a blank item, so the count matches the
            // array: three elements give three cards.
            entry.gachaItems.Add(item);
        }
        return entry;
    }
}
