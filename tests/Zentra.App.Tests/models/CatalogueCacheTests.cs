/*
 * Runs the catalogue, profile, client configuration and asset downloads over HTTP against a
 * loopback server, then checks the caches, files, preferences and log lines they leave. Every test
 * gets a new runtime and server, and the static lookups such as LumoItem.AllItems start empty with
 * that runtime. Work is driven to its end by _rt.Run, or by _rt.Complete where the test needs the
 * response handed to the callback. Answers must be queued or routed before the call that uses
 * them, and a LogCapture is opened just before the step whose lines are counted.
 */
using LumoReminderServer.Models;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using static Zentra.App.Tests.Fixtures.LoopbackHttpServer;

namespace Zentra.App.Tests.Models;

/// <summary>The catalogue caches, profile sync and update list against the loopback server.</summary>
public sealed class CatalogueCacheTests : IDisposable
{
    private readonly ClientRuntime _rt = new();
    private readonly LoopbackHttpServer _server = Start();
    private readonly XCore _core;

    /// <summary>
    /// Field initializers run first, so the server is already listening when its endpoint is read
    /// here.
    /// </summary>
    public CatalogueCacheTests() => _core = _rt.Core(_server.Endpoint);

    public void Dispose()
    {
        _server.Dispose();
        _rt.Dispose();
    }

    /// <summary>
    /// Joins raw JSON entries into a successful item list answer, so a test can send duplicates or
    /// leave members out.
    /// </summary>
    private static string Items(params string[] entries) => """{"success":true,"data":{"items":[""" + string.Join(",", entries) + "]}}";

    /// <summary>
    /// With no update run, lookups answer null and the list is empty, so callers may ask before the
    /// first download without an exception.
    /// </summary>
    [Fact]
    public void BeforeAnyUpdateTheCachesAreEmpty()
    {
        Assert.Empty(LumoItem.AllItems());
        Assert.Equal(0, LumoItem.CountItems());
        Assert.Null(LumoItem.GetByID("1"));
        Assert.Null(LumoItem.GetLumoItemByKey("k"));
        Assert.Null(LumoItemCollection.GetLumoItemCollectionByKey("dawn"));
    }

    [Fact]
    public void UpdateFillsListAndIndexesWithTheLaterDuplicateInTheIndex()
    {
        // Two entries share the id 1 but differ in key, and the third has no rarity.
        _server.Answer(Json(Items("""{"id":"1","key":"a-x-normal-001","rarity":1}""", """{"id":"1","key":"b-x-rare-002","rarity":2}""",
            """{"id":"3","key":"c-x-superrare-003"}""")));
        using var log = new LogCapture();

        // Success is not reported through the callback either, so a caller must wait for the
        // update itself to finish and not for its completion.
        _rt.Run(LumoItem.UpdateItemCaches(_core, _ => Assert.Fail("the completion of a cache update is never called")));

        Assert.Equal(("GET", "/api/v1/items"), (_server.Requests.Single().Method, _server.Requests.Single().Path));
        Assert.Equal(3, LumoItem.CountItems());
        // The two lookups by id disagree on duplicates: GetByID returns the first match,
        // a-x-normal-001, while GetLumoItemByID returns the entry that came later, b-x-rare-002.
        // The count of 3 shows that the list keeps both.
        Assert.Equal("a-x-normal-001", LumoItem.GetByID("1")!.key);
        Assert.Equal("b-x-rare-002", LumoItem.GetLumoItemByID("1")!.key);
        Assert.Equal("3", LumoItem.GetByKey("c-x-superrare-003")!.id);
        Assert.Equal(["List LumoItem", "List LumoItem Finish"], log.Texts(LogType.Log));

        // Skipping two lines drops those logged by the update. A missing rarity is read as 0,
        // which has no enum name and therefore prints as a number.
        LumoItem.DebugItemCaches();
        Assert.Equal(["[LumoItem] debug item caches...", "[LumoItem] key: a-x-normal-001 rarity: Normal",
            "[LumoItem] key: b-x-rare-002 rarity: Rare", "[LumoItem] key: c-x-superrare-003 rarity: 0"], log.Texts(LogType.Log).Skip(2));
    }

    [Fact]
    public void FailedUpdateKeepsTheCachesAndLogsTheErrorOnce()
    {
        _server.AnswerInTurn(Json(Items("""{"id":"1","key":"k1"}""")), Status(500, """{"success":false,"error":{"id":1,"message":"db down"}}"""));
        _rt.Run(LumoItem.UpdateItemCaches(_core, null));
        // Opened after the first update has filled the caches, so the captured lines belong to the
        // failing one alone.
        using var log = new LogCapture();

        _rt.Run(LumoItem.UpdateItemCaches(_core, null));

        Assert.Equal(["db down"], log.Texts(LogType.Error));
        Assert.Equal("k1", LumoItem.GetLumoItemByID("1")!.key);
    }

    [Fact]
    public void LaterUpdateWithFewerItemsRemovesTheMissingOnes()
    {
        _server.AnswerInTurn(Json(Items("""{"id":"1","key":"k1"}""", """{"id":"2","key":"k2"}""")), Json(Items("""{"id":"2","key":"k2"}""")));
        _rt.Run(LumoItem.UpdateItemCaches(_core, null));
        var kept = LumoItem.AllItems();
        _rt.Run(LumoItem.UpdateItemCaches(_core, null));
        // An update replaces the caches and does not merge into them: k1 must be gone from the
        // list and from both indexes, or a withdrawn card would still be found by id or key.
        Assert.Equal(["2"], LumoItem.AllItems().Select(i => i.id));
        Assert.Null(LumoItem.GetLumoItemByID("1"));
        Assert.Null(LumoItem.GetLumoItemByKey("k1"));
    }

    [Fact]
    public void CollectionUpdateEndsWithTheCount()
    {
        _server.Answer(Json("""{"success":true,"data":{"collections":[{"id":"c1","key":"dawn"},{"id":"c2","key":"gnmn"}]}}"""));
        using var log = new LogCapture();
        _rt.Run(LumoItemCollection.UpdateItemCollectionCaches(_core, null));
        Assert.Equal("/api/v1/itemcollections", _server.Requests.Single().Path);
        Assert.Equal("c2", LumoItemCollection.GetLumoItemCollectionByKey("gnmn")!.id);
        Assert.Equal("dawn", LumoItemCollection.GetLumoItemCollectionByID("c1")!.key);
        // The count is appended straight to the dots, so two collections give "...2".
        Assert.Contains("[LumoItemCollection] debug item caches...2", log.Texts(LogType.Log));
    }

    [Fact]
    public void SyncUpdatesTheProfileInPlaceAndAFailureChangesNothing()
    {
        // Owned items are resolved through the catalogue, so it has to know id 1 before the sync;
        // otherwise the item count below would be 0.
        _rt.UseCatalogue(("1", "mira-dawn-normal-001"));
        XSession.SaveCurrentSession("tok");
        _server.AnswerInTurn(Json("""{"success":true,"data":{"id":"new-id","gem":70,"itemIDs":["1"]}}"""), Status(401, """{"success":false,"error":{"message":"signed out"}}"""));
        var profile = new LumoUserProfile { id = "p", gem = 10 };

        var ok = _rt.Complete<IWSResponse>(done => profile.Sync(_core, done));
        Assert.True(ok.Success());
        // The answer carries the id new-id, yet the profile stays p. Its gems go from 10 to 70 and
        // the one owned id becomes one item, all on the same object.
        Assert.Equal(("p", 70, 1), (profile.id, profile.gem, profile.ItemList().Count));
        Assert.Equal(("tok", "/api/v1/userprofile"), (_server.Requests.First().Header("X-Session-Token"), _server.Requests.First().Path));

        using var log = new LogCapture();
        var failed = _rt.Complete<IWSResponse>(done => profile.Sync(_core, done));
        Assert.False(failed.Success());
        Assert.Equal(["signed out"], log.Texts(LogType.Error));
        // The 401 leaves the values of the first sync in place: still 70 gems and one item.
        Assert.Equal((70, 1), (profile.gem, profile.ItemList().Count));
    }

    [Fact]
    public void DrawAndClaimSendTheirForms()
    {
        // One answer serves both calls. They run one after the other, so the recorded requests can
        // be told apart by position.
        _server.Answer(Json("""{"success":true,"data":{}}"""));
        _rt.Complete<IWSResponse>(done => LumoUserProfile.DrawGachaponItem("c1", LumoGachaponKeyEnum.Gachapon10Item, _core, done));
        _rt.Complete<IWSResponse>(done => LumoUserProfile.ClaimAllFreeItems(_core, done));
        var sent = _server.Requests.ToArray();
        Assert.Equal(("/api/v1/userprofile/gachaponitem", "collectionID=c1&gachaponKey=gacha10"), (sent[0].Path, sent[0].Body));
        // This core was built without settings of its own, so the code sent is the one in the
        // default settings.
        Assert.Equal(("/api/v1/userprofile/claimallfreeitems", "code=copper-daybreak"), (sent[1].Path, sent[1].Body));
    }

    [Fact]
    public void ClaimSendsTheCampaignCodeOfTheClientsSettings()
    {
        _server.Answer(Json("""{"success":true,"data":{}}"""));
        // Copies the default settings and changes the campaign code alone, which shows that the
        // claim reads it from the core it is given.
        var configured = _rt.Core(_server.Endpoint, XServiceSettings.Default with { FreeItemsCampaignCode = "amber-nightfall" });
        _rt.Complete<IWSResponse>(done => LumoUserProfile.ClaimAllFreeItems(configured, done));
        Assert.Equal("code=amber-nightfall", _server.Requests.Single().Body);
    }

    /// <summary>
    /// The list is serialized here and then embedded by Config as a JSON string, so the client has
    /// to parse twice: first the answer, then the text inside it.
    /// </summary>
    private static string UpdateList(string date, params string[] files) =>
        Config(System.Text.Json.JsonSerializer.Serialize(new { updateDateString = date, fileList = files }));

    [Fact]
    public void UpdateListAppliesOnceAndAgainOnlyAfterANewerDate()
    {
        Zentra.App.Media.DataManager.CheckDirectory();
        var banner = _rt.DataPath + "/Resources/banner/dawn.png";
        var thumb = _rt.DataPath + "/Resources/thumbnails/k1.png";
        var vault = _rt.DataPath + "/data/1i";
        // Recreates the three files, so that a deletion by the next run shows up.
        void Write() { foreach (var f in new[] { banner, thumb, vault }) File.WriteAllText(f, "x"); }
        Write();
        // The first list names an existing file, a missing one and a path that climbs out of
        // Resources into the data folder. The second repeats the same instant without
        // milliseconds, and the third is later.
        _server.AnswerInTurn(
            Json(UpdateList("2026-12-01T00:00:00.000Z", "banner/dawn.png", "thumbnails/missing.png", "../data/1i")),
            Json(UpdateList("2026-12-01T00:00:00Z", "banner/dawn.png")),
            Json(UpdateList("2026-12-02T08:00:00.5Z", "thumbnails/k1.png")));
        using var log = new LogCapture();

        _rt.Run(ClientConfig.DownloadUpdateList(_core, null));
        // Of the three names in the first list, just the banner is deleted. The missing thumbnail
        // does not stop the run, and ../data/1i leaves the vault file alone.
        Assert.False(File.Exists(banner));
        Assert.True(File.Exists(thumb));
        Assert.True(File.Exists(vault));
        // The date is stored exactly as received, milliseconds included.
        Assert.Equal("2026-12-01T00:00:00.000Z", _rt.Runtime.Preferences.GetString("DataUpdateTime"));
        Assert.Contains("banner/dawn.png Deleted", log.Texts(LogType.Log));
        Assert.StartsWith("lastestUpdate ", log.Texts(LogType.Log).First());

        Write();
        _rt.Run(ClientConfig.DownloadUpdateList(_core, null));
        // The stored 00:00:00.000Z and the received 00:00:00Z differ as text but are the same
        // moment, so the list counts as applied and the restored banner survives.
        Assert.True(File.Exists(banner));
        Assert.Contains("Already Updated", log.Texts(LogType.Log));

        _rt.Run(ClientConfig.DownloadUpdateList(_core, null));
        // The newer date lets the third list through, and it removes what it names: k1.png goes
        // while the banner from the earlier list stays.
        Assert.False(File.Exists(thumb));
        Assert.True(File.Exists(banner));
        Assert.Equal("2026-12-02T08:00:00.5Z", _rt.Runtime.Preferences.GetString("DataUpdateTime"));
        Assert.Equal("/api/v1/clientconfig/updateList", _server.Requests.Last().Path);
    }

    [Fact]
    public void FailedUpdateListDeletesNothingAndKeepsTheDate()
    {
        // A date is stored beforehand so that the test can tell a kept value from one that was
        // cleared or overwritten.
        _rt.Runtime.Preferences.SetString("DataUpdateTime", "2026-01-01T00:00:00Z");
        _server.Answer(Status(404, """{"success":false,"error":{"message":"no such config"}}"""));
        using var log = new LogCapture();
        _rt.Run(ClientConfig.DownloadUpdateList(_core, null));
        Assert.Equal("2026-01-01T00:00:00Z", _rt.Runtime.Preferences.GetString("DataUpdateTime"));
        Assert.Single(log.Texts(LogType.Error));
    }

    [Fact]
    public void NameDocumentsFillTheTablesAndAFailedMemberListCallsNothing()
    {
        // The second route fails with plain text instead of JSON, so the client also has to cope
        // with a body it cannot parse.
        _server.Route(new()
        {
            ["/api/v1/clientconfig/nameLocalize"] = Json(Config("""{"localizeTexts":[{"english":"mira","thai":"มิระ"}]}""")),
            ["/api/v1/clientconfig/starNameList"] = Status(500, "oops", "text/plain"),
        });
        _rt.Run(ClientConfig.DownloadNameLocalize(_core, null));
        Assert.Equal("มิระ 1", NameManager.GetFullNameString("mira-dawn-normal-001"));

        var called = false;
        // On failure the callback is not invoked at all, not even with an error, so code that
        // waits for it would wait without end.
        _rt.Run(ClientConfig.DownloadStarNameList(_core, _ => called = true));
        Assert.False(called);
    }

    /// <summary>
    /// The config's data member is a string that holds a JSON document. Serializing a string adds
    /// the quotes and escapes the inner ones, which plain concatenation would not.
    /// </summary>
    private static string Config(string document) =>
        """{"success":true,"data":{"config":{"versionCode":3,"data":""" + System.Text.Json.JsonSerializer.Serialize(document) + "}}}";

    [Fact]
    public void ThumbnailsAlreadyPresentCostNoRequestAndProgressEndsAtOne()
    {
        _rt.UseCatalogue(("1", "k1"), ("2", "k2"), ("3", "k3"), ("4", "k4"));
        Zentra.App.Media.DataManager.CheckDirectory();
        foreach (var key in new[] { "k1", "k2", "k3", "k4" }) File.WriteAllText(_rt.DataPath + $"/Resources/thumbnails/{key}.png", "x");
        var progress = new List<float>();

        _rt.Run(ClientAsset.DownloadThumbnails(_core, progress.Add));

        // Files already on disk still count as progress: four items give steps of 1/4, and these
        // values are exact as floats, so they can be compared directly.
        Assert.Equal([0.25f, 0.5f, 0.75f, 1f], progress);
        Assert.Equal(0, _server.RequestCount);
    }

    [Fact]
    public void FailedAssetQueryEndsTheDownloadWhereItStood()
    {
        // Ten items make one finished thumbnail worth 0.1 of the progress.
        var items = Enumerable.Range(1, 10).Select(i => (i.ToString(), "k" + i)).ToArray();
        _rt.UseCatalogue(items);
        Zentra.App.Media.DataManager.CheckDirectory();
        var png = File.ReadAllBytes(FixtureFiles.PathOf("vault/photo.png"));
        // The asset query answers by its name parameter: k3 gets a 404, and other names get an
        // address on this server together with the true length of the picture.
        _server.Route(new()
        {
            ["/api/v1/media/clientasset"] = async ctx =>
            {
                if (ctx.Request.Query["name"] == "k3") { await Status(404, """{"success":false,"error":{"message":"no asset"}}""")(ctx); return; }
                await Json("{\"success\":true,\"data\":{\"url\":\"" + _server.Endpoint + "/files/" + ctx.Request.Query["name"]
                    + "\",\"file\":{\"assetFileSize\":" + png.Length + "}}}")(ctx);
            },
            ["/files/k1"] = Bytes(png),
            ["/files/k2"] = Bytes(png),
        });
        var progress = new List<float>();

        _rt.Run(ClientAsset.DownloadThumbnails(_core, progress.Add));

        // Two of ten are done when k3 fails. No further progress is reported, so a caller that
        // waits for 1 would not see it, while the finished files stay on disk.
        Assert.Equal([0.1f, 0.2f], progress);
        // Sorted first, because Directory.GetFiles promises no order.
        Assert.Equal(["k1.png", "k2.png"], Directory.GetFiles(_rt.DataPath + "/Resources/thumbnails").Select(Path.GetFileName).Order());
        var query = _server.Requests.First(r => r.Path == "/api/v1/media/clientasset");
        Assert.Equal("/api/v1/media/clientasset?name=k1&tag=thumbnail", query.PathAndQuery);
        // Download addresses are fetched without the service's headers.
        var download = _server.Requests.First(r => r.Path == "/files/k1");
        Assert.Null(download.Header("platform"));
        Assert.Null(download.Header("X-Session-Token"));
    }

    [Fact]
    public void MemberIconsUseTheirTagAndAnEmptyListCallsNothing()
    {
        Zentra.App.Media.DataManager.CheckDirectory();
        _server.Answer(Status(404, """{"success":false}"""));
        var progress = new List<float>();
        // An empty name is not filtered out: it is sent as name= and its failure reports no
        // progress.
        _rt.Run(ClientAsset.DownloadMemberIcon(_core, [""], progress.Add));
        Assert.Equal("/api/v1/media/clientasset?name=&tag=starProfileImage", _server.Requests.Single().PathAndQuery);
        Assert.Empty(progress);

        // No collections were loaded in this test, so there is nothing to fetch; the request count
        // stays at the one made for the icon.
        _rt.Run(ClientAsset.DownloadBanners(_core, progress.Add));
        Assert.Empty(progress);
        Assert.Single(_server.Requests);
    }
}
