using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The answer of a sign-up: "data" is the user record itself; a JSON null "data" leaves the user empty.</summary>
public sealed class SignUpResult : BaseWSResponse
{
    public XUser user = new();

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        if (obj.TryGetPropertyValue("data", out var data) && data is null) return;
        user = new XUser();
        user.ParseFromJSONObject(Data(obj));
    }
}
