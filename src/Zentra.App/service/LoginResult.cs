/*
 * Holds the token and user parsed for LoginHelperAPI's Facebook and Apple links, which save only
 * the token.
 */
using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The answer of a sign-in: "data"."sessionToken" (none when absent) and "data"."user".</summary>
public sealed class LoginResult : BaseWSResponse
{
    public string? sessionToken;
    public XUser user = new();

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        // On a new instance, failure leaves user an unfilled record, not null.
        if (!success) return;
        var data = Data(obj);
        sessionToken = XJson.ReadStringOrNull(data, "sessionToken");
        user = new XUser();
        user.ParseFromJSONObject(XJson.ReadObject(data, "user"));
    }
}
