/*
 * Parses a sign-in answer in one pass: the envelope first, then user, token and reward if it
 * reports success.
 */
using System.Text.Json.Nodes;

namespace Zentra.App.Service;

/// <summary>The answer of the partner sign-in: "data"."user", "data"."sessionToken", "data"."rewardStar".</summary>
public sealed class PellixAccountResult : BaseWSResponse
{
    public XUser user = new();
    public string? sessionToken;
    public int rewardStar;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        // Filling a new record leaves the previous XUser object, and whoever holds it, unchanged.
        user = new XUser();
        user.ParseFromJSONObject(XJson.ReadObject(data, "user"));
        sessionToken = XJson.ReadStringOrNull(data, "sessionToken");
        rewardStar = XJson.ReadInt(data, "rewardStar");
    }
}
