namespace Zentra.Server.Domain;

/// <summary>Rarity values as the app reads them, and the words used in item keys.</summary>
public static class Rarity
{
    public const int Normal = 1;
    public const int Rare = 2;
    public const int SuperRare = 3;

    public static string Word(int rarity) => rarity switch
    {
        Normal => "normal",
        Rare => "rare",
        SuperRare => "superrare",
        _ => "unknown",
    };

    public static int? FromWord(string word) => word switch
    {
        "normal" => Normal,
        "rare" => Rare,
        "superrare" => SuperRare,
        _ => null,
    };
}
