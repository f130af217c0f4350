using System.Text.Json.Nodes;
using Zentra.App.Service;
using Zentra.Engine;

namespace LumoReminderServer.IAP;

/// <summary>The answer to the purchase post; only its success flag is used. Logs "data"."resource".</summary>
public sealed class IAPResourceResponse : BaseWSResponse
{
    public override void ParseFromJSONObject(JsonObject obj)
    {
        Log.Info("PARSE");
        base.ParseFromJSONObject(obj);
        if (success) Log.Info("PARSE " + XJson.JsonText(XJson.ReadObject(Data(obj), "resource")));
    }
}
