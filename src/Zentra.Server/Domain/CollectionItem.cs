namespace Zentra.Server.Domain;

/// <summary>Membership of a card in a collection, in the collection's order.</summary>
public sealed class CollectionItem
{
    public string CollectionId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public int Position { get; set; }
}
