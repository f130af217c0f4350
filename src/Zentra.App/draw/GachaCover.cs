using LumoReminderServer.Models;

namespace Zentra.App.Draw;

/// <summary>Which cover a covered result card wears.</summary>
public enum GachaCover
{
    Normal = 0,
    Rare = 1,
    SuperRare = 2,
}

/// <summary>The cover rules of a result card, from its item key.</summary>
public static class GachaCoverRule
{
    /// <summary>
    /// "-superrare" in the key takes the super-rare cover; else "-rare" the rare one ("-superrare" does not contain
    /// "-rare"); else a card of an unranked collection the super-rare one; else the normal cover.
    /// </summary>
    public static GachaCover For(string key)
    {
        if (key.Contains("-superrare", StringComparison.Ordinal)) return GachaCover.SuperRare;
        if (key.Contains("-rare", StringComparison.Ordinal)) return GachaCover.Rare;
        var parts = key.Split('-');
        if (parts.Length > 1 && NameManager.CheckUnrankedCollection(NameManager.GetCollectionString(parts[1]))) return GachaCover.SuperRare;
        return GachaCover.Normal;
    }

    /// <summary>The scale of a card's picture: 0.7 on tablet-shaped screens (height / width ≤ 1.4), else 1.</summary>
    public static float PictureScale(float screenRatio) => Screens.Shell.ScreenShape.IsTablet(screenRatio) ? 0.7f : 1f;
}
