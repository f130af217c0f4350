using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.Models;

/// <summary>One purchasable product as the backend lists it. JSON keys are the field names; a missing key reads as "".</summary>
public sealed class IAPItem
{
    public string id = "";
    public string productKeyAlias = "";
    public string appStoreProductID = "";
    public string playStoreProductID = "";
    public string title = "";
    public string description = "";

    public static IAPItem FromJSONObject(JsonObject obj) => new()
    {
        id = XJson.ReadString(obj, "id"),
        productKeyAlias = XJson.ReadString(obj, "productKeyAlias"),
        appStoreProductID = XJson.ReadString(obj, "appStoreProductID"),
        playStoreProductID = XJson.ReadString(obj, "playStoreProductID"),
        title = XJson.ReadString(obj, "title"),
        description = XJson.ReadString(obj, "description"),
    };

    public override string ToString() => $"IAPItem({id}, {title})";
}
