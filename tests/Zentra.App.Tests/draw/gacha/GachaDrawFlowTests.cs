/*
 * Runs GachaDrawFlow against a loopback server with scripted answers, covering its three
 * operations: drawing with repeats, syncing the profile into the holder, and turning won item ids
 * into cards. Each test sets the server's answers first, starts one operation, lets mRt run the
 * task to its end, and then checks the result together with the requests the server saw and the
 * errors logged.
 */
using LumoReminderServer.Models;
using Zentra.App.Draw;
using Zentra.App.Service;
using Zentra.App.Tests.Fixtures;
using Zentra.Engine;
using static Zentra.App.Tests.Fixtures.LoopbackHttpServer;

namespace Zentra.App.Tests.Draw.Gacha;

/// <summary>The draw flow's repeats, profile sync and unknown items against a programmable loopback server.</summary>
public sealed class GachaDrawFlowTests : IDisposable
{
    /// <summary>
    /// The message "busy" comes back in the logged errors, which is how the tests know the server's
    /// own reason was passed on.
    /// </summary>
    private const string Refused = """{"success":false,"error":{"id":6,"message":"busy"}}""";
    private const string Won = """{"success":true,"data":{"gachaItems":[{"itemID":"it1","isNewItem":true}],"compensateGem":0,"paidGem":100}}""";
    private readonly ClientRuntime mRt = new();
    private readonly LoopbackHttpServer mServer = Start();
    private readonly XCore mCore;
    private readonly LumoItemCollection mBox = new() { id = "box1", key = "dawn" };

    /// <summary>
    /// The core needs the server's address, so it is built here, after the field initialisers have
    /// started the server.
    /// </summary>
    public GachaDrawFlowTests() => mCore = mRt.Core(mServer.Endpoint);

    public void Dispose()
    {
        mServer.Dispose();
        mRt.Dispose();
    }

    private DrawTryResult Draw(GachaDrawFlow flow)
    {
        var task = flow.Draw(mBox, LumoGachaponKeyEnum.Gachapon10Item, CancellationToken.None);
        // The task is run before Result is read; reading Result on an unfinished task would block
        // this thread.
        mRt.Run(task);
        return task.Result;
    }

    [Fact]
    public void AFlowSendsItsOneKeyOnEveryTryAndSucceedsOnTheSixth()
    {
        // Five refusals and then a win: the sixth try is the last one a flow makes, as the next
        // test shows.
        mServer.AnswerInTurn(Status(400, Refused), Status(400, Refused), Status(400, Refused), Status(400, Refused), Status(400, Refused), Json(Won));

        var result = Draw(new GachaDrawFlow(mCore));

        Assert.True(result.Succeeded);
        var keys = mServer.Requests.Select(r => r.Header("Idempotency-Key")).ToList();
        Assert.Equal(6, keys.Count);
        // Six requests with one distinct key let a server see the repeats as the same draw, not as
        // six draws to charge.
        Assert.Single(keys.Distinct());
        Assert.Matches("^[0-9a-f]{32}$", keys[0]);
        Assert.All(mServer.Requests, r => Assert.Equal("/api/v1/userprofile/gachaponitem", r.Path));
        // A new tap is a new draw: its key differs.
        Draw(new GachaDrawFlow(mCore));
        Assert.NotEqual(keys[0], mServer.Requests.Last().Header("Idempotency-Key"));
    }

    [Fact]
    public void SixRefusedTriesEndTheDrawWithTheLastError()
    {
        mServer.Answer(Status(400, Refused));
        using var log = new LogCapture();

        var result = Draw(new GachaDrawFlow(mCore));

        Assert.False(result.Succeeded);
        // The server would refuse forever, so exactly six requests prove that the flow itself
        // stops.
        Assert.Equal(6, mServer.RequestCount);
        Assert.Contains("Gachapon with key: Gachapon10Item failed due to error: busy", log.Texts(LogType.Error));
    }

    [Fact]
    public void ASyncThatFailsSixTimesKeepsTheHoldersProfile()
    {
        mServer.Answer(Status(400, Refused));
        var holder = new ProfileHolder();
        mRt.Runtime.Scenes.KeepAlive(holder);
        var old = new LumoUserProfile { gem = 240 };
        holder.SetProfile(old);
        using var log = new LogCapture();

        var sync = new GachaDrawFlow(mCore).SyncProfile(holder, CancellationToken.None);
        mRt.Run(sync);

        Assert.False(sync.Result);
        // Same compares the instance: a failed sync must leave the old object in place, not swap
        // in an empty or copied profile.
        Assert.Same(old, holder.profile);
        Assert.Equal(6, mServer.RequestCount);
        Assert.Contains("sync profile failed due to error: busy", log.Texts(LogType.Error));
    }

    [Theory]
    // The refreshed catalogue knows the card: it is shown as a card. It still does not: a plain card says so.
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnknownWonItemRefreshesTheCatalogueOnceThenIsShownAsItCan(bool refreshKnowsIt)
    {
        // The app starts out knowing only it1, so it9 and it7 are both unknown when the result
        // arrives.
        mRt.UseCatalogue(("it1", "mira-dawn-normal-001"));
        var refreshed = refreshKnowsIt
            ? """{"success":true,"data":{"items":[{"id":"it1","key":"mira-dawn-normal-001","rarity":1},{"id":"it9","key":"sora-dawn-rare-003","rarity":2}]}}"""
            : """{"success":true,"data":{"items":[{"id":"it1","key":"mira-dawn-normal-001","rarity":1}]}}""";
        mServer.Route(new() { ["/api/v1/items"] = Json(refreshed) });
        var result = new LumoGachaponResult();
        result.gachaponItems.AddRange([new() { itemID = "it9", isNewItem = true }, new() { itemID = "it1" }, new() { itemID = "it7", isNewItem = true }]);
        using var log = new LogCapture();

        var resolve = new GachaDrawFlow(mCore).ResolveItems(result, CancellationToken.None);
        mRt.Run(resolve);

        // Two of the three items are unknown, yet they share a single catalogue request.
        Assert.Equal(1, mServer.RequestCount);
        var items = resolve.Result;
        // With the refreshed catalogue it9 becomes its key and unknownItemID stays null; without
        // it the key is empty and unknownItemID keeps "it9".
        Assert.Equal(refreshKnowsIt ? "sora-dawn-rare-003" : "", items[0].itemID);
        Assert.Equal(refreshKnowsIt ? null : "it9", items[0].unknownItemID);
        // it1 was sent without isNewItem, which defaults to false, so it comes out as a duplicate.
        Assert.Equal(("mira-dawn-normal-001", true, (string?)null), (items[1].itemID, items[1].isDuplicated, items[1].unknownItemID));
        Assert.Equal("it7", items[2].unknownItemID);
        Assert.Contains(log.Texts(LogType.Error), t => t.Contains("no item with id it7", StringComparison.Ordinal));
    }
}
