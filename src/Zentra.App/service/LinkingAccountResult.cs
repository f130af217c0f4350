/*
 * Carries the account-link answer from XCore's typed parsing to PellixLink, which saves the token
 * as the current session.
 */
using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The answer of the partner link: "data"."sessionToken" and "data"."rewardStar".</summary>
public sealed class LinkingAccountResult : BaseWSResponse
{
    public string? sessionToken;
    public int rewardStar;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        // On a new instance, failure leaves the token null and rewardStar 0.
        if (!success) return;
        var data = Data(obj);
        sessionToken = XJson.ReadStringOrNull(data, "sessionToken");
        rewardStar = XJson.ReadInt(data, "rewardStar");
    }
}
