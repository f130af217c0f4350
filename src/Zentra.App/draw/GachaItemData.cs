using Zentra.Engine.Rendering;
using Zentra.Engine.Audio;

namespace Zentra.App.Draw;

/// <summary>One won item on its way to a result card.</summary>
public sealed class GachaItemData(string itemID)
{
    public int rarity;
    public int type;

    /// <summary>The won item's catalogue key; empty when the catalogue does not know the item.</summary>
    public string itemID = itemID;

    /// <summary>True when the service reports the item as one the user owned already.</summary>
    public bool isDuplicated;

    public Texture? profilePic;
    public AudioClip? itemSound;
    public string itemName = "";

    /// <summary>The id the service named when the catalogue holds no item for it (the card then says so); else none.</summary>
    public string? unknownItemID;
}
