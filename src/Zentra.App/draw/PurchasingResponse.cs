using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.IAP;

/// <summary>"data"."result" of a purchase, kept as it is; not used by the shop.</summary>
public sealed class PurchasingResponse : BaseWSResponse
{
    public JsonObject result = new();

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (success) result = (JsonObject)XJson.ReadObject(Data(obj), "result").DeepClone();
    }
}
