using System.Text.Json.Serialization;

namespace Zentra.Server.Features;

/// <summary>One card of a draw's result, as answered and as kept on the draw's record.</summary>
public sealed record DrawnCard(
    [property: JsonPropertyName("itemID")] string ItemId,
    [property: JsonPropertyName("isNewItem")] bool IsNewItem);
