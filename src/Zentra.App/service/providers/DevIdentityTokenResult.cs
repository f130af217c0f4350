using System.Text.Json.Nodes;

namespace Zentra.App.Service.Providers;

/// <summary>
/// The development identity provider's answer: "data"."token", "data"."subject" and, from the partner provider, the
/// partner login result "data"."login" and profile "data"."profile" as JSON texts (the partner library hands them
/// over as texts too).
/// </summary>
public sealed class DevIdentityTokenResult : BaseWSResponse
{
    public string token = "";
    public string subject = "";
    public string loginJson = "";
    public string profileJson = "";

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        token = XJson.ReadString(data, "token");
        subject = XJson.ReadString(data, "subject");
        loginJson = data["login"] is JsonObject login ? login.ToJsonString() : "";
        profileJson = data["profile"] is JsonObject profile ? profile.ToJsonString() : "";
    }

    public override string ToString() => "DevIdentityTokenResult(***)";
}
