/*
 * Turns a draw response into the drawn cards and two gem amounts; without success the list stays
 * empty and both amounts stay 0.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>The draw response: "data"."gachaItems", "compensateGem", "paidGem".</summary>
public sealed class LumoGachaponResult : BaseWSResponse
{
    public List<GachaponItem> gachaponItems = [];
    public int compensateGem;
    public int paidGem;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        foreach (var element in XJson.ReadArray(data, "gachaItems"))
        {
            Log.Info("DATA :" + XJson.JsonText(element));
            var item = new GachaponItem();
            // An element that is not an object still adds an item, with an empty id and isNewItem
            // false, so the list matches the array's length.
            if (element is JsonObject itemObject) item.ParseFromJSONObject(itemObject);
            gachaponItems.Add(item);
        }
        compensateGem = XJson.ReadInt(data, "compensateGem");
        paidGem = XJson.ReadInt(data, "paidGem");
    }
}
