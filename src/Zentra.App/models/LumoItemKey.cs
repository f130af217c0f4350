using System.Globalization;

namespace LumoReminderServer.Models;

/// <summary>
/// An item key's four parts joined by "-": member name, collection code, rarity word ("normal", "rare",
/// "superrare") and card number. The same key names the card's media, thumbnail and display name.
/// </summary>
public readonly record struct LumoItemKey(string Member, string Collection, string RarityWord, string Number)
{
    /// <summary>Splits a key on "-"; false when it does not have exactly four parts.</summary>
    public static bool TryParse(string? key, out LumoItemKey parsed)
    {
        parsed = default;
        if (key is null) return false;
        var parts = key.Split('-');
        if (parts.Length != 4) return false;
        parsed = new LumoItemKey(parts[0], parts[1], parts[2], parts[3]);
        return true;
    }

    /// <summary>The card number read as a decimal integer ("007" is 7); none when it is not one.</summary>
    public int? NumberValue =>
        int.TryParse(Number, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;

    public override string ToString() => string.Join('-', Member, Collection, RarityWord, Number);
}
