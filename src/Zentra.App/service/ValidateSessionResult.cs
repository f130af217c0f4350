using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The service's verdict on a session token: "data"."valid" and "data"."reason".</summary>
public sealed class ValidateSessionResult : BaseWSResponse
{
    public bool valid;
    public string reason = "";

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        valid = XJson.ReadBool(data, "valid");
        reason = XJson.ReadString(data, "reason");
    }
}
