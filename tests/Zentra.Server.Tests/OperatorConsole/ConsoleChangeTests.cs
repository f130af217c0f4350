/*
 * Drives the operator console in a real browser and checks the effect of each change through the
 * public API, as an app would see it. The tests share one server and one browser, so each signs in
 * again with an operator requested for it and works on its own code, card, collection or user.
 * Most steps fill a form, click, wait for the next page and read its notice. AssertAudited then
 * looks the change up on the audit page, which takes the browser away from the page under test, so
 * it comes last.
 */
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.EntityFrameworkCore;
using OpenQA.Selenium;
using Zentra.Server.Domain;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>
/// Changes made through the console's pages in a real browser reach the apps through the real API, and each one
/// is in the audit log with its operator.
/// </summary>
public sealed class ConsoleChangeTests(ConsoleServer server, ConsoleBrowserFixture browsers) : IClassFixture<ConsoleServer>, IClassFixture<ConsoleBrowserFixture>
{
    private static readonly string Seed = Path.Combine(AppContext.BaseDirectory, "seed", "media");

    /// <summary>
    /// The fixture creates the browser lazily, so the first use of this property starts Chromium.
    /// </summary>
    private ConsoleBrowser Browser => browsers.Browser;

    [Fact]
    public async Task ACodeMadeInTheConsoleIsRedeemedByTheAppAndItsUsesLeftGoDown()
    {
        string support = await server.OperatorAsync(OperatorRoles.Support);
        Browser.SignIn(server, support);
        Browser.Go(server.ConsoleUrl("/redeem"));
        // The random number keeps the code apart from others on the shared server, so the row
        // selector finds just this one.
        string code = "CONSOLE" + Random.Shared.Next(100000, 999999);
        Browser.Fill("#gems", "40");
        Browser.Fill("#maxUses", "3");
        // Typed in lower case but expected in upper case below, so the console has to convert it.
        Browser.Fill("#code", code.ToLowerInvariant());
        Browser.ClickAndWait("#create-code");
        Assert.Contains(code, Browser.Text("#notice"));
        Assert.Equal("3", Browser.Text($"tr[data-code={code}] .uses-left"));

        // The QR image is requested with the operator's browser cookies, and the four bytes
        // checked are the start of the PNG signature.
        using (var http = Browser.HttpWithCookies(server.BaseUrl))
        {
            using var qr = await http.GetAsync($"/console/redeem?handler=Qr&code={code}");
            Assert.Equal("image/png", qr.Content.Headers.ContentType?.MediaType);
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, (await qr.Content.ReadAsByteArrayAsync())[..4]);
        }

        var user = await server.Client.RegisterAndLoginAsync();
        var redeemed = (await server.Client.PostAsync("/api/v1/redeemcode/redeem", user.Token, ("code", code))).Ok();
        Assert.Equal(40, redeemed.GetProperty("gem").GetInt32());
        Browser.Go(server.ConsoleUrl("/redeem"));
        // One of the three uses is spent; the page had to be loaded again to show it.
        Assert.Equal("2", Browser.Text($"tr[data-code={code}] .uses-left"));

        Browser.ClickAndWait($"tr[data-code={code}] .disable");
        Assert.Contains("disabled", Browser.Text("#notice"));
        // A second account with two uses still left: neither an earlier redemption nor a used-up
        // code can explain the refusal, only the disabling.
        var other = await server.Client.RegisterAndLoginAsync();
        (await server.Client.PostAsync("/api/v1/redeemcode/redeem", other.Token, ("code", code))).Fails(104, System.Net.HttpStatusCode.Gone);
        AssertAudited(support, "redeem.create", code);
        AssertAudited(support, "redeem.disable", code);
    }

    [Fact]
    public async Task ABroadcastSentFromTheConsoleReachesAConnectedPushClient()
    {
        string registration = (await server.Client.PostAsync("/api/v1/push/register")).Ok().GetProperty("registrationToken").GetString()!;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Without a client timeout, the 60-second token is the one limit on the stream.
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        await using var stream = await http.GetStreamAsync($"{server.BaseUrl}/api/v1/push/stream?registrationToken={registration}&topics=broadcastVideoCall", cts.Token);
        var events = Channel.CreateUnbounded<(string Event, string Data)>();
        // Runs beside the test and keeps events in the channel, because the browser calls block
        // while the broadcast may already be arriving.
        _ = ReadEventsAsync(stream, events.Writer, cts.Token);
        // Waiting for ready makes sure the client is connected before the broadcast is sent.
        Assert.Equal("ready", (await events.Reader.ReadAsync(cts.Token)).Event);

        string support = await server.OperatorAsync(OperatorRoles.Support);
        Browser.SignIn(server, support);
        Browser.Go(server.ConsoleUrl("/broadcasts"));
        Browser.Find("#voice option[value='noti-morning']").Click();
        Browser.Fill("#topics", "broadcastVideoCall");
        Browser.ClickAndWait("#send");
        Assert.Contains("noti-morning", Browser.Text("#notice"));

        var (name, data) = await events.Reader.ReadAsync(cts.Token);
        Assert.Equal("message", name);
        using var message = JsonDocument.Parse(data);
        Assert.Equal("noti-morning", message.RootElement.GetProperty("data").GetProperty("voiceFileName").GetString());
        // The list shows the call with the apps it was addressed to: at least the one connected here.
        Assert.True(int.Parse(Browser.FindAll("#broadcasts .apps")[0].Text) >= 1);
        // The audit target names the kind of address as well as the topic.
        AssertAudited(support, "broadcast.send", "topic broadcastVideoCall");
    }

    [Fact]
    public async Task ACardUploadedInTheConsoleIsDrawnAfterItsBoxDrawsOnlyItsRarity()
    {
        string admin = await server.OperatorAsync(OperatorRoles.Admin);
        Browser.SignIn(server, admin);
        Browser.Go(server.ConsoleUrl("/catalogue"));
        string key = $"mira-dawn-superrare-{Random.Shared.Next(100, 999)}";
        Browser.Fill("#key", key);
        // Typing a path into a file input selects the file without a dialog. The media of an
        // existing card will do, as the new card goes by its key.
        Browser.Find("#photo").SendKeys(Path.Combine(Seed, "photos", "mira-dawn-superrare-004.png"));
        Browser.Find("#voice").SendKeys(Path.Combine(Seed, "voices", "mira-dawn-superrare-004.mp3"));
        Browser.ClickAndWait("#upload");
        Assert.Contains(key, Browser.Text("#notice"));
        Assert.Contains(key, Browser.Text("#cards"));

        // Weights 0, 0 and 1 give super rare the whole chance, and the rarities without a chance
        // are left out of the published rates instead of shown as 0.
        SetRates("dawn", 0, 0, 1);
        var dawn = await PublishedCollectionAsync("dawn");
        Assert.Equal(1.0, dawn.GetProperty("drawRates").GetProperty("superrare").GetDouble());
        Assert.False(dawn.GetProperty("drawRates").TryGetProperty("normal", out _));

        // Five draws of ten from four super rare cards: missing the new one every time is about one in two million.
        var (token, userId) = await server.Client.GuestAsync();
        // Enough for five draws of ten at the full price of each card, so the loop cannot run out
        // of gems.
        await server.GrantGemsAsync(userId, 5 * 10 * dawn.GetProperty("price").GetInt32());
        string id = (await server.Client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray().Single(i => i.GetProperty("key").GetString() == key).GetProperty("id").GetString()!;
        var drawn = new List<string>();
        // Stops as soon as the new card turns up.
        for (int i = 0; i < 5 && !drawn.Contains(id); i++)
        {
            var draw = (await server.Client.PostAsync("/api/v1/userprofile/gachaponitem", token, ("gachaponKey", "gacha10"), ("collectionID", dawn.GetProperty("id").GetString()!))).Ok();
            drawn.AddRange(draw.GetProperty("gachaItems").EnumerateArray().Select(g => g.GetProperty("itemID").GetString()!));
        }
        Assert.Contains(id, drawn);
        (await server.Client.GetAsync($"/api/v1/media/audio/byname/{key}", token)).Ok();
        AssertAudited(admin, "card.add", key);
        AssertAudited(admin, "rates.set", "dawn");
    }

    [Fact]
    public async Task ChangedRatesChangeThePublishedOddsAndTheAuditLogKeepsBeforeAndAfter()
    {
        string admin = await server.OperatorAsync(OperatorRoles.Admin);
        Browser.SignIn(server, admin);
        Browser.Go(server.ConsoleUrl("/catalogue"));
        // The weights add up to 4, so the odds are 1/4, 1/4 and 2/4, shown as 50.0% on the page
        // and as 0.5 in the API.
        SetRates("gnmn", 1, 1, 2);
        Assert.Contains("superrare 50.0%", Browser.Text("tr[data-collection=gnmn] .odds"));
        var rates = (await PublishedCollectionAsync("gnmn")).GetProperty("drawRates");
        Assert.Equal([0.25, 0.25, 0.5], new[] { "normal", "rare", "superrare" }.Select(r => rates.GetProperty(r).GetDouble()));

        // A box left with nothing to draw is refused, and nothing changes.
        SetRates("gnmn", 0, 0, 0);
        Assert.True(Browser.Has("#failure"));
        Assert.Equal(0.5, (await PublishedCollectionAsync("gnmn")).GetProperty("drawRates").GetProperty("superrare").GetDouble());

        // SingleAsync also proves that the refused change left no entry. It needs an operator no
        // other test uses, since the card test sets rates as an admin too.
        var entry = await server.WithDbAsync(db => db.AuditLog.Where(e => e.Actor == admin && e.Action == "rates.set").SingleAsync());
        Assert.Equal("gnmn", entry.Target);
        // The log keeps weights, not percentages. The 5 is the weight before this test, so no
        // other test of the class may change gnmn.
        Assert.Contains("\"superrare\":5", entry.Before);
        Assert.Contains("\"superrare\":2", entry.After);
    }

    [Fact]
    public async Task GemsGrantedAndTakenWithAReasonShowInTheLedgerAndTheAuditLog()
    {
        var user = await server.Client.RegisterAndLoginAsync();
        string support = await server.OperatorAsync(OperatorRoles.Support);
        Browser.SignIn(server, support);
        Browser.Go(server.ConsoleUrl("/users"));
        // Part of the address in capitals: the search has to match a fragment and ignore case.
        Browser.Fill("#search", user.Email[..12].ToUpperInvariant());
        Browser.ClickAndWait("#search-go");
        Browser.ClickAndWait(Browser.Driver.FindElement(By.LinkText(user.Email)));
        Browser.Fill("#gems", "120");
        Browser.Fill("#reason", "missed event reward");
        Browser.ClickAndWait("#grant");
        Assert.Equal("120", Browser.Text("#balance"));
        Browser.Fill("#gems", "500");
        Browser.Fill("#reason", "too many");
        Browser.ClickAndWait("#take");
        // With a balance of 120, taking 500 is refused as a whole; the next step takes 20 from the
        // untouched 120 and leaves 100.
        Assert.Contains("fewer than the 500", Browser.Text("#failure"));
        Browser.Fill("#gems", "20");
        Browser.Fill("#reason", "double grant");
        Browser.ClickAndWait("#take");
        Assert.Equal("100", Browser.Text("#balance"));
        Assert.Contains("missed event reward", Browser.Text("#ledger"));
        // The app's own profile has to agree with the balance shown in the console.
        Assert.Equal(100, (await server.Client.GetAsync("/api/v1/userprofile", user.Token)).Ok().GetProperty("gem").GetInt32());
        AssertAudited(support, "gems.grant", user.Email);
        AssertAudited(support, "gems.take", user.Email);
    }

    /// <summary>
    /// Loads the catalogue page itself and leaves the browser on the page that answers the save,
    /// where callers read the odds or the failure.
    /// </summary>
    private void SetRates(string collection, int normal, int rare, int superRare)
    {
        Browser.Go(server.ConsoleUrl("/catalogue"));
        // The input names repeat from row to row, so each selector starts at the row of the
        // collection.
        string row = $"tr[data-collection={collection}]";
        Browser.Fill($"{row} input[name=normal]", normal.ToString());
        Browser.Fill($"{row} input[name=rare]", rare.ToString());
        Browser.Fill($"{row} input[name=superRare]", superRare.ToString());
        Browser.ClickAndWait($"{row} .save-rates");
    }

    /// <summary>The audit page, read in the browser, lists the change with its operator.</summary>
    private void AssertAudited(string actor, string action, string target)
    {
        Browser.Go(server.ConsoleUrl($"/audit?actor={Uri.EscapeDataString(actor)}&action={action}"));
        // Skips the heading row and turns each other row into its cell texts; cells 1, 2 and 3
        // hold operator, action and target.
        var rows = Browser.FindAll("#audit tr").Skip(1).Select(r => r.FindElements(By.TagName("td")).Select(td => td.Text).ToList()).ToList();
        Assert.Contains(rows, r => r[1] == actor && r[2] == action && r[3] == target);
        // Read-only: the page has no form that changes anything, only its filter and the sign-out.
        Assert.All(Browser.FindAll("main form"), f => Assert.Equal("get", f.GetAttribute("method")));
    }

    /// <summary>
    /// Read without signing in, as an app would; Single throws unless exactly one collection has
    /// the key.
    /// </summary>
    private async Task<JsonElement> PublishedCollectionAsync(string key) =>
        (await server.Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().Single(c => c.GetProperty("key").GetString() == key);

    private static async Task ReadEventsAsync(Stream stream, ChannelWriter<(string, string)> events, CancellationToken ct)
    {
        using var reader = new StreamReader(stream);
        // An event without a name counts as message, as in the server-sent events standard, so the
        // name goes back to that after each event.
        string name = "message", data = "";
        try
        {
            // Collects the fields until a blank line ends the event: "event: ready", a data line
            // and an empty line become one pair with the name ready. Blank lines without data
            // before them are passed over, and a null line means the stream has ended.
            while (await reader.ReadLineAsync(ct) is { } line)
            {
                if (line.StartsWith("event: ")) name = line[7..];
                else if (line.StartsWith("data: ")) data = line[6..];
                else if (line.Length == 0 && data.Length > 0) { await events.WriteAsync((name, data), ct); name = "message"; data = ""; }
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        // Closing the channel makes a waiting reader fail at once instead of waiting for its token
        // to expire.
        events.TryComplete();
    }
}
