/*
 * Checks how names for display are built from card keys and lookup tables, and how a key is split
 * into its parts. The constructor fills the four tables from small JSON documents through the same
 * From readers as the client configuration types provide. The tables hold few entries on purpose,
 * so that each lookup can be tried both with a match and with its fallback. Lookups are
 * case-sensitive, and a miss falls back to the input or to its upper-case form, depending on the
 * method.
 */
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Models;

public sealed class NameManagerTests : IDisposable
{
    // The tables live on the runtime: this one starts with none downloaded.
    private readonly ClientRuntime _rt = new();

    public NameManagerTests()
    {
        // The name sora is listed twice. The later entry wins, which is why the full name below
        // reads โซระ2.
        NameManager.CreateNameLocalizeDictionary(ClientConfig.LocalizeData.From(XJson.ParseObject(
            """{"localizeTexts":[{"english":"mira","thai":"มิระ"},{"english":"sora","thai":"โซระ"},{"english":"sora","thai":"โซระ2"}]}""")));
        NameManager.CreateCollectionLocalizeDictionary(ClientConfig.LocalizeData.From(XJson.ParseObject(
            """{"localizeTexts":[{"english":"dawn","thai":"รุ่งอรุณ"}]}""")));
        NameManager.CreateCharacterNameDictionary(ClientConfig.CharacterNameMatch.From(XJson.ParseObject(
            """{"characterNamePairs":[{"key":"mira","values":["mira","mira2"]}]}""")));
        NameManager.CreateStarNameDictionary(ClientConfig.StarNameMatch.From(XJson.ParseObject(
            """{"starNamePairs":[{"key":"mira2","value":"mira"}],"ignored":1}""")));
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Leading zeros are dropped, so 012 gives 12 and 000 gives 0, while a part that is not a
    /// number, such as x1, is shown as it stands. The mark (GN) appears for gnmn but not for GNMN.
    /// A key with no number part gives the name alone, and an empty key gives an empty text.
    /// </summary>
    [Theory]
    [InlineData("mira-dawn-normal-001", "มิระ 1")]
    [InlineData("mira-gnmn-superrare-012", "มิระ (GN) 12")]
    [InlineData("sora-dawn-rare-007", "โซระ2 7")]
    [InlineData("kaito-dawn-rare-100", "KAITO 100")]
    [InlineData("Mira-dawn-rare-000", "MIRA 0")]
    [InlineData("mira-GNMN-rare-3", "มิระ 3")]
    [InlineData("mira-dawn-rare-x1", "มิระ x1")]
    [InlineData("mira-dawn", "มิระ")]
    [InlineData("mira", "มิระ")]
    [InlineData("", "")]
    public void FullNameIsTheMembersNameAndTheCardNumber(string key, string expected) =>
        Assert.Equal(expected, NameManager.GetFullNameString(key));

    /// <summary>
    /// MIRA is not found under mira; it comes back unchanged because its upper-case form is the
    /// same text.
    /// </summary>
    [Theory]
    [InlineData("mira", "มิระ")]
    [InlineData("kaito", "KAITO")]
    [InlineData("MIRA", "MIRA")]
    public void MemberNamesFallBackToUpperCase(string member, string expected) => Assert.Equal(expected, NameManager.GetThaiName(member));

    [Theory]
    [InlineData("dawn", "รุ่งอรุณ")]
    [InlineData("gnmn", "GNMN")]
    public void CollectionNamesFallBackToUpperCase(string code, string expected) => Assert.Equal(expected, NameManager.GetCollectionString(code));

    /// <summary>
    /// The words start with a space, so they can be appended to a name directly. Anything but the
    /// exact lower-case superrare or rare gives Normal, including an empty word.
    /// </summary>
    [Theory]
    [InlineData("superrare", " Super Rare")]
    [InlineData("rare", " Rare")]
    [InlineData("normal", " Normal")]
    [InlineData("", " Normal")]
    [InlineData("Rare", " Normal")]
    public void RarityWords(string word, string expected) => Assert.Equal(expected, NameManager.GetRarityString(word));

    [Fact]
    public void CharacterAndActorNamesFallBackToThemselves()
    {
        Assert.Equal(["mira", "mira2"], NameManager.GetCharacterNameList("mira"));
        Assert.Equal(["kaito"], NameManager.GetCharacterNameList("kaito"));
        Assert.Equal("mira", NameManager.GetActorName("mira2"));
        Assert.Equal("kaito", NameManager.GetActorName("kaito"));
        // Unlike the table lookups, this one ignores case and returns the lower-case code.
        Assert.Equal("dawn", NameManager.GetCollectionKey("DaWn"));
        Assert.False(NameManager.CheckUnrankedCollection("gnmn"));
    }

    /// <summary>
    /// A key needs exactly four parts; three or five fail. The number part may be any text: x still
    /// parses, but its numeric value is null.
    /// </summary>
    [Theory]
    [InlineData("mira-dawn-normal-001", true, "mira", "dawn", "normal", 1)]
    [InlineData("sora-gnmn-superrare-012", true, "sora", "gnmn", "superrare", 12)]
    [InlineData("sora-gnmn-rare-x", true, "sora", "gnmn", "rare", null)]
    [InlineData("sora-gnmn-rare", false, null, null, null, null)]
    [InlineData("a-b-c-d-e", false, null, null, null, null)]
    [InlineData("", false, null, null, null, null)]
    public void ItemKeysSplitIntoFourParts(string key, bool ok, string? member, string? collection, string? rarity, int? number)
    {
        Assert.Equal(ok, LumoItemKey.TryParse(key, out var parsed));
        if (!ok) return;
        Assert.Equal((member, collection, rarity, number), (parsed.Member, parsed.Collection, parsed.RarityWord, parsed.NumberValue));
        // The text of the number is kept beside its value, so 001 is written back with its zeros
        // although it reads as 1.
        Assert.Equal(key, parsed.ToString());
    }
}
