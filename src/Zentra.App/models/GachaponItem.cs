using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>One drawn card: its item id and whether the user did not own it before.</summary>
public sealed class GachaponItem
{
    public string itemID = "";
    public bool isNewItem;

    public void ParseFromJSONObject(JsonObject obj)
    {
        itemID = XJson.ReadString(obj, "itemID");
        isNewItem = XJson.ReadBool(obj, "isNewItem");
    }
}
