/*
 * Takes the token from a successful response without decrypting it, which
 * PurchaseDelivery.DecryptToken does; otherwise the field keeps its initial value.
 */
using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace LumoReminderServer.IAP;

/// <summary>The purchasing token, still encrypted: "data"."token". Never logged.</summary>
public sealed class RequestPuchasingTokenResponse : BaseWSResponse
{
    public string encryptedToken = "";

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (success) encryptedToken = XJson.ReadString(Data(obj), "token");
    }
}
