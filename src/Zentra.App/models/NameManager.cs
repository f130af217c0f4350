using System.Globalization;
using Zentra.Engine;

namespace LumoReminderServer.Models;

/// <summary>
/// The display names of members, collections and cards, from the configuration documents. Before a table is
/// downloaded it is empty and lookups fall back (codes in upper case, every character name its own member).
/// Lookups compare exactly. Frame thread only.
/// </summary>
public static class NameManager
{
    // The tables belong to the runtime, so each run (each test) starts before the first download.
    private static readonly RuntimeLocal<NameTables> s_tables = new(() => new NameTables());

    private static Dictionary<string, string> mNameLocalizeDictionary
    {
        get => s_tables.Value.Names;
        set => s_tables.Value.Names = value;
    }

    private static Dictionary<string, string> mCollectionLocalizeDictionary
    {
        get => s_tables.Value.Collections;
        set => s_tables.Value.Collections = value;
    }

    private static Dictionary<string, string> mStarNameDictionary
    {
        get => s_tables.Value.StarNames;
        set => s_tables.Value.StarNames = value;
    }

    private static Dictionary<string, string[]> mCharacterNameDictionary
    {
        get => s_tables.Value.CharacterNames;
        set => s_tables.Value.CharacterNames = value;
    }

    private static string[] starNameList
    {
        get => s_tables.Value.StarNameList;
        set => s_tables.Value.StarNameList = value;
    }

    public static void CreateNameLocalizeDictionary(ClientConfig.LocalizeData localizeData) =>
        mNameLocalizeDictionary = Localized(localizeData);

    public static void CreateCollectionLocalizeDictionary(ClientConfig.LocalizeData localizeData) =>
        mCollectionLocalizeDictionary = Localized(localizeData);

    public static void CreateStarNameDictionary(ClientConfig.StarNameMatch starNameMatch)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in starNameMatch.starNamePairs) map[pair.key] = pair.value;
        mStarNameDictionary = map;
    }

    public static void CreateCharacterNameDictionary(ClientConfig.CharacterNameMatch characterNameMatch)
    {
        var map = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var pair in characterNameMatch.characterNamePairs) map[pair.key] = pair.values;
        mCharacterNameDictionary = map;
    }

    public static void SetStarNameList(string[] nameList) => starNameList = nameList;

    public static string[] GetStarNameList() => starNameList;

    /// <summary>The member's display name, else the name in upper case.</summary>
    public static string GetThaiName(string s) => mNameLocalizeDictionary.TryGetValue(s, out var thai) ? thai : s.ToUpperInvariant();

    /// <summary>The collection's display name, else the code in upper case.</summary>
    public static string GetCollectionString(string s) =>
        mCollectionLocalizeDictionary.TryGetValue(s, out var thai) ? thai : s.ToUpperInvariant();

    public static string GetCollectionKey(string s) => s.ToLowerInvariant();

    /// <summary>Every collection shows rarity stars.</summary>
    public static bool CheckUnrankedCollection(string s) => false;

    public static string GetRarityString(string s) => s switch
    {
        "superrare" => " Super Rare",
        "rare" => " Rare",
        _ => " Normal",
    };

    /// <summary>
    /// A card's full display name: the member's display name, then " (GN) " for the collection code "gnmn" or one
    /// space otherwise, then the card number as a decimal integer ("007" gives 7). A key of fewer parts gives what
    /// it has; a number part that is not a decimal integer stands as it is.
    /// </summary>
    public static string GetFullNameString(string key)
    {
        var parts = key.Split('-');
        var member = GetThaiName(parts[0]);
        if (parts.Length < 4) return member;
        var number = int.TryParse(parts[3], NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n.ToString(CultureInfo.InvariantCulture)
            : parts[3];
        return parts[1] == "gnmn" ? member + " (GN) " + number : member + " " + number;
    }

    /// <summary>The member's character names, else the member alone.</summary>
    public static string[] GetCharacterNameList(string actorName) =>
        mCharacterNameDictionary.TryGetValue(actorName, out var names) ? names : [actorName];

    /// <summary>The member a character name belongs to, else the character name itself.</summary>
    public static string GetActorName(string characterName) =>
        mStarNameDictionary.TryGetValue(characterName, out var actor) ? actor : characterName;

    private static Dictionary<string, string> Localized(ClientConfig.LocalizeData data)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var text in data.localizeTexts) map[text.english] = text.thai;
        return map;
    }

    private sealed class NameTables
    {
        public Dictionary<string, string> Names = new(StringComparer.Ordinal);
        public Dictionary<string, string> Collections = new(StringComparer.Ordinal);
        public Dictionary<string, string> StarNames = new(StringComparer.Ordinal);
        public Dictionary<string, string[]> CharacterNames = new(StringComparer.Ordinal);
        public string[] StarNameList = [];
    }
}
