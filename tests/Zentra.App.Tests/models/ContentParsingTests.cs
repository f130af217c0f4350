/*
 * Checks how the content records read the service's JSON: which members they take, what missing or
 * oddly typed values become, and what a failed answer leaves behind. Most tests create a result
 * object, pass it text through ParseFromJsonString and compare the fields it filled. The runtime
 * holds the catalogue, which has to be filled before a profile can turn its item ids into items.
 * The last tests cover media records and the escaping of by-name paths.
 */
using LumoReminderServer.Models;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Models;

/// <summary>The content records as the service sends them, read by the reading rules.</summary>
public sealed class ContentParsingTests : IDisposable
{
    private readonly ClientRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void ItemListKeepsServiceOrderAndIgnoresName()
    {
        var result = new LumoItem.ListItemResult();
        result.ParseFromJsonString("""
            {"success":true,"data":{"items":[
              {"id":"1","key":"mira-dawn-normal-001","rarity":1,"isVideo":false,"name":"ignored"},
              {"id":"2","key":"mira-dawn-superrare-004","rarity":3,"isVideo":true},
              {"id":"3","key":"k"},
              "not an object"]}}
            """);
        // The fourth entry is a string, not an object, yet it still yields an item with an empty
        // id, so the list keeps the length and order the service sent.
        Assert.Equal(["1", "2", "3", ""], result.items.Select(i => i.id));
        Assert.Equal([LumoItem.RarityType.Normal, LumoItem.RarityType.SuperRare, 0, 0], result.items.Select(i => i.rarity));
        Assert.Equal([false, true, false, false], result.items.Select(i => i.isVideo));
        // The first entry does send a name, and it is not read.
        Assert.All(result.items, i => Assert.Equal("", i.name));
    }

    [Fact]
    public void FailedListHasNoItems()
    {
        var result = new LumoItem.ListItemResult();
        // The data holds a valid item, so an empty list proves that the success flag is checked
        // before the content is used.
        result.ParseFromJsonString("""{"success":false,"data":{"items":[{"id":"1"}]}}""");
        Assert.Empty(result.items);
    }

    [Fact]
    public void CollectionListReadsCollectionsAndDates()
    {
        // The data also has a member called itemCollections, like the property, but the records
        // come from collections; the entry x must not appear.
        var result = new LumoItemCollection.ListItemCollectionResult();
        result.ParseFromJsonString("""
            {"success":true,"data":{"itemCollections":[{"id":"x"}],"collections":[
              {"id":"c1","key":"dawn","title":"Dawn","detail":"d","itemIDs":["1","2"],"createdOn":"2026-01-02T03:04:05.5Z","collectionType":"normal"},
              {"id":"c2","key":"gnmn","collectionType":"event"}]}}
            """);
        Assert.Equal(["c1", "c2"], result.itemCollections.Select(c => c.id));
        Assert.Equal(["1", "2"], result.itemCollections[0].itemIDs);
        // Missing ids give an empty array and not null, so callers can loop over it without a
        // check.
        Assert.Empty(result.itemCollections[1].itemIDs);
        // DateTime equality compares ticks and not the kind, so this pins the clock time as sent:
        // .5 becomes 500 milliseconds with no shift to local time.
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5, 500), result.itemCollections[0].createdOn);
        Assert.Equal(default, result.itemCollections[1].createdOn);
        Assert.Equal(("normal", "event"), (result.itemCollections[0].collectionType, result.itemCollections[1].collectionType));
    }

    [Fact]
    public void ProfileResolvesOwnedItemsThroughTheCatalogue()
    {
        _rt.UseCatalogue(("1", "mira-dawn-normal-001"), ("2", "mira-dawn-rare-003"));
        var result = new LumoUserProfileResult();
        result.ParseFromJsonString("""
            {"success":true,"data":{"id":"p","name":"Mai","coin":"3","gem":120,"customField":"c","itemIDs":["2","unknown","1","2"],"updatedOn":"2026-12-01T00:00:00Z"}}
            """);
        var profile = result.profile!;
        // The coin arrives as the string "3" and is read as the number 3.
        Assert.Equal(("p", "Mai", 3, 120, "c"), (profile.id, profile.name, profile.coin, profile.gem, profile.customField));
        Assert.Equal(["2", "unknown", "1", "2"], profile.itemIDs);
        // itemIDs keeps the four raw ids, while the item list drops the one the catalogue does not
        // know. Order and duplicates survive: 2, unknown, 1, 2 becomes 2, 1, 2.
        Assert.Equal(["2", "1", "2"], profile.ItemList().Select(i => i.id));
        Assert.Equal(DateTime.MinValue, profile.createdOn);

        var failed = new LumoUserProfileResult();
        failed.ParseFromJsonString("""{"success":false,"data":{"gem":5}}""");
        // After a failure the profile is null, not an empty object, so a caller must check before
        // using it.
        Assert.Null(failed.profile);
    }

    [Fact]
    public void CopyFromKeepsTheIdAndLeavesTheItemListUntilRebuilt()
    {
        _rt.UseCatalogue(("1", "mira-dawn-normal-001"));
        var target = new LumoUserProfile { id = "mine", gem = 1, itemIDs = ["x"] };
        var source = new LumoUserProfile { id = "other", name = "N", gem = 50, itemIDs = ["1"] };
        // Taken before the copy so that the test can later see whether the same list object is
        // reused. It starts empty because x is not in the catalogue.
        var list = target.ItemList();

        target.CopyFrom(source);
        Assert.Equal(("mine", "N", 50), (target.id, target.name, target.gem));
        Assert.Empty(target.ItemList());
        // CopyFrom alone leaves the item list stale, so a rebuild must follow it. The rebuild
        // refills the existing list, and code that already holds a reference sees the new items.
        target.RebuildItemList();
        Assert.Same(list, target.ItemList());
        Assert.Equal(["1"], list.Select(i => i.id));
    }

    [Fact]
    public void DrawResultAndFreeItemClaim()
    {
        var draw = new LumoGachaponResult();
        draw.ParseFromJsonString("""{"success":true,"data":{"gachaItems":[{"itemID":"1","isNewItem":true},{"itemID":"2"}],"compensateGem":65,"paidGem":"100"}}""");
        // A missing isNewItem reads as false, and paidGem is accepted as a string.
        Assert.Equal([("1", true), ("2", false)], draw.gachaponItems.Select(g => (g.itemID, g.isNewItem)));
        Assert.Equal((65, 100), (draw.compensateGem, draw.paidGem));

        var empty = new LumoGachaponResult();
        empty.ParseFromJsonString("""{"success":true,"data":{"gachaItems":[],"compensateGem":1,"paidGem":2}}""");
        // An empty draw is still a successful answer, and its gem amounts are read all the same.
        Assert.Empty(empty.gachaponItems);
        Assert.Equal((1, 2), (empty.compensateGem, empty.paidGem));

        var claim = new ItemsResult();
        claim.ParseFromJsonString("""{"success":true,"data":{"userItems":["a","b"]}}""");
        Assert.Equal(["a", "b"], claim.itemIDs);
        var none = new ItemsResult();
        none.ParseFromJsonString("""{"success":true,"data":{}}""");
        Assert.Empty(none.itemIDs);

        Assert.Equal("gacha1", LumoGachapon.LumoGachaponKeyEnumToString(LumoGachaponKeyEnum.Gachapon1Item));
        Assert.Equal("gacha10", LumoGachapon.LumoGachaponKeyEnumToString((LumoGachaponKeyEnum)1));
        // A value outside the two known draws throws, so a new enum member needs its own service
        // key before it can be sent.
        Assert.Throws<NotSupportedException>(() => LumoGachapon.LumoGachaponKeyEnumToString((LumoGachaponKeyEnum)2));
    }

    [Fact]
    public void MediaRecordsReadSizesSignExtendedAndTheVideoIdFromTheAudioMember()
    {
        var image = new LumoImageFile.LumoGetImageFileByNameResult();
        image.ParseFromJsonString("""{"success":true,"data":{"file":{"name":"k","imageFileSize":-1,"thumbnailFileSize":12,"imageFileID":"f","thumbnailFileID":"t"},"url":"http://h/f"}}""");
        // The size of -1 is widened with its sign to 64 bits and then taken as unsigned, which
        // gives 18446744073709551615. The reader does not clamp it to 0.
        Assert.Equal((ulong.MaxValue, 12UL, "f", "t", "http://h/f"),
            (image.imageFile.imageFileSize, image.imageFile.thumbnailFileSize, image.imageFile.imageFileID, image.imageFile.thumbnailImageFileID, image.imageFile.downloadUrl));

        var video = new LumoVideoFile.LumoGetVideoFileByNameResult();
        video.ParseFromJsonString("""{"success":true,"data":{"file":{"videoFileSize":9,"audioFileID":"from-audio","videoFileID":"ignored","videoLength":30}}}""");
        // The video's id comes from audioFileID, even when videoFileID is present with another
        // value.
        Assert.Equal(("from-audio", 9UL, 30UL), (video.videoFile.videoFileID, video.videoFile.videoFileSize, video.videoFile.videoLength));
        Assert.Null(video.videoFile.downloadUrl);

        var audio = new LumoAudioFile.LumoGetAudioFileByNameResult();
        audio.ParseFromJsonString("""{"success":true,"data":{}}""");
        // Without a file member there is still a record, with an empty name and size 0, but the
        // address is null and must be checked before a download.
        Assert.Equal(("", 0UL, null), (audio.audioFile.name, audio.audioFile.audioFileSize, audio.audioFile.downloadUrl));
    }

    /// <summary>
    /// Separators such as ?, =, &amp; and # pass unchanged, so a name that contains them would
    /// alter the address. Other characters become their UTF-8 bytes: the two Thai code points take
    /// three bytes each and give six escapes. A lone % becomes %25.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/media/image/byname/mira dawn", "/api/v1/media/image/byname/mira%20dawn")]
    [InlineData("/api/v1/media/image/byname/มิ", "/api/v1/media/image/byname/%E0%B8%A1%E0%B8%B4")]
    [InlineData("/a/b?c=d&e#f", "/a/b?c=d&e#f")]
    [InlineData("/a/100%", "/a/100%25")]
    [InlineData("/a/\"<>|{}^`", "/a/%22%3C%3E%7C%7B%7D%5E%60")]
    public void ByNamePathsAreEscapedAsAUri(string path, string expected) => Assert.Equal(expected, LumoMediaObject.EscapeUriPath(path));
}
