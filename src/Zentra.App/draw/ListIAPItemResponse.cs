using System.Text.Json.Nodes;
using LumoReminderServer.Models;
using Zentra.App.Service;

namespace LumoReminderServer.IAP;

/// <summary>The product list: "data"."items", one <see cref="IAPItem"/> per element in order; none unless successful.</summary>
public sealed class ListIAPItemResponse : BaseWSResponse
{
    public List<IAPItem>? items;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        items = XJson.ReadArray(Data(obj), "items").OfType<JsonObject>().Select(IAPItem.FromJSONObject).ToList();
    }
}
