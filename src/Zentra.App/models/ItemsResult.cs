/*
 * Reads the item ids from a free-items claim; when the response did not succeed, the list stays
 * empty.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>The free-items claim response: "data"."userItems".</summary>
public sealed class ItemsResult : BaseWSResponse
{
    public List<string> itemIDs = [];

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (success) itemIDs = XJson.ReadStringList(Data(obj), "userItems");
    }
}
