using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>The gem balance out of the profile answer ("data"."gem"), read only on success.</summary>
public sealed class GemBalanceResponse : BaseWSResponse
{
    public int gem;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (success) gem = XJson.ReadInt(Data(obj), "gem");
    }
}
