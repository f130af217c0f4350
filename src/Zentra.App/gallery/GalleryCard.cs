using LumoReminderServer.Models;

namespace Zentra.App.Gallery;

/// <summary>One card of a gallery build: the item key, its rarity and whether the user owns it.</summary>
public sealed record GalleryCard(string Key, LumoItem.RarityType Rarity, bool IsUnlocked);
