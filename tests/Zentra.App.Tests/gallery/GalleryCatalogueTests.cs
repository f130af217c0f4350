/*
 * Checks how GalleryCatalogue turns a list of items into cards and collection codes, using a small
 * fixed list and no app or backend. Matching takes the items, the owned keys, the name filters and
 * optional pairs of a short name and a longer name starting with it. The expected keys are
 * compared in order, so the tests pin the sequence as well as the choice.
 */
using LumoReminderServer.Models;
using Zentra.App.Gallery;

namespace Zentra.App.Tests.Gallery;

public sealed class GalleryCatalogueTests
{
    private static LumoItem Item(string key, LumoItem.RarityType rarity = LumoItem.RarityType.Normal) => new() { id = key, key = key, rarity = rarity };

    private static readonly LumoItem[] Items =
    [
        Item("zu-b-normal-001"), Item("zuvo-b-rare-002"), Item("ta-a-superrare-003"), Item("zu-b-normal-004"), Item("ta-c-normal-005"),
    ];

    [Theory]
    [InlineData("zu", "zu-b-normal-001,zu-b-normal-004")]
    [InlineData("zuvo", "zuvo-b-rare-002")]
    [InlineData("ta", "ta-a-superrare-003,ta-c-normal-005")]
    [InlineData("b", "zu-b-normal-001,zuvo-b-rare-002,zu-b-normal-004")]
    public void AShortNameSkipsTheKeysOfTheLongerNameItBegins(string filter, string expected)
    {
        var owned = new HashSet<string> { "zu-b-normal-004", "zuvo-b-rare-002" };
        // With filter "zu", the pair drops "zuvo-b-rare-002" although it begins with "zu"; filter
        // "zuvo" still finds it.
        var cards = GalleryCatalogue.Matching(Items, owned, [filter], [("zu", "zuvo")]);
        Assert.Equal(expected.Split(','), cards.Select(c => c.Key));
        Assert.All(cards, c => Assert.Equal(owned.Contains(c.Key), c.IsUnlocked));
    }

    [Fact]
    public void AnItemMatchingTwoNamesOfAMemberIsListedTwiceInTheOrderOfTheNames()
    {
        // "ta-c" yields 005, then "ta" yields 003 and 005 in item order, with no removal of the
        // repeat.
        var cards = GalleryCatalogue.Matching(Items, new HashSet<string>(), ["ta-c", "ta"]);
        Assert.Equal(["ta-c-normal-005", "ta-a-superrare-003", "ta-c-normal-005"], cards.Select(c => c.Key));
    }

    [Fact]
    public void CollectionCodesComeInTheOrderTheyFirstAppear()
    {
        LumoItem[] items = [Item("m-b-normal-1"), Item("m-a-normal-2"), Item("m-b-normal-3"), Item("m-c-normal-4")];
        Assert.Equal(["b", "a", "c"], GalleryCatalogue.CollectionCodes(items));
    }
}
