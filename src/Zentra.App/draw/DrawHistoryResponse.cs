using System.Text.Json.Nodes;
using Zentra.App.Service;

namespace Zentra.App.Draw;

/// <summary>One page of the draw history: "data"."draws", newest first, and whether an older page exists.</summary>
public sealed class DrawHistoryResponse : BaseWSResponse
{
    public List<DrawHistoryEntry> draws = [];
    public bool hasMore;

    public override void ParseFromJSONObject(JsonObject obj)
    {
        base.ParseFromJSONObject(obj);
        if (!success) return;
        var data = Data(obj);
        foreach (var element in XJson.ReadArray(data, "draws"))
            if (element is JsonObject draw) draws.Add(DrawHistoryEntry.From(draw));
        hasMore = XJson.ReadBool(data, "hasMore");
    }
}
