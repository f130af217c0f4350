using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Redeem;

/// <summary>The answer to a redeem request: what the code gave ("data"."itemType") and how much ("data"."fulfillment").</summary>
public sealed class RedeemCodeResponse : BaseWSResponse
{
    public JsonObject fulfillment = [];
    public RedeemItemType itemType;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        itemType = (RedeemItemType)XJson.ReadInt(data, "itemType");
        fulfillment = XJson.ReadObject(data, "fulfillment");
    }

    /// <summary>The stars of a star reward, cut to a whole number; 0 when the answer holds no number.</summary>
    public int Stars() =>
        fulfillment["star"] is JsonValue value && value.TryGetValue(out double stars) && double.IsFinite(stars)
            ? (int)Math.Clamp(Math.Truncate(stars), int.MinValue, int.MaxValue)
            : 0;
}
