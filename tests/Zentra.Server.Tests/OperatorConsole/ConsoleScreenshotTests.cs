using Zentra.Server.Domain;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>
/// Every console page as the real browser draws it, saved as PNG to look at (ZENTRA_SHOTS names the folder; a
/// temporary one otherwise). The pages must draw without the error page and without anything from elsewhere.
/// </summary>
public sealed class ConsoleScreenshotTests(ConsoleServer server, ConsoleBrowserFixture browsers) : IClassFixture<ConsoleServer>, IClassFixture<ConsoleBrowserFixture>
{
    [Fact]
    public async Task EveryPageDrawsWithItsStyleAndIsSaved()
    {
        var browser = browsers.Browser;
        var user = await server.Client.RegisterAndLoginAsync();
        await server.GrantGemsAsync(user.Id, 1100);
        var dawn = (await server.Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().First().GetProperty("id").GetString()!;
        (await server.Client.PostAsync("/api/v1/userprofile/gachaponitem", user.Token, ("gachaponKey", "gacha10"), ("collectionID", dawn))).Ok();
        await server.WithDbAsync(db =>
        {
            db.Purchases.Add(new PurchaseRecord { UserId = user.Id, ProductId = "gem_pack_2", StoreTransactionId = "GPA.3391-2207-1184", Platform = "android", Price = 4.99m, CurrencyCode = "USD", Gems = 330, CreatedOn = server.Clock.GetUtcNow().UtcDateTime });
            return db.SaveChangesAsync();
        });
        server.Clock.Advance(TimeSpan.FromDays(1));
        (await server.Client.PostAsync("/api/v1/userprofile/gachaponitem", user.Token, ("gachaponKey", "gacha1"), ("collectionID", dawn))).Ok();

        string folder = Environment.GetEnvironmentVariable("ZENTRA_SHOTS") is { Length: > 0 } shots ? shots : Path.Combine(server.DataDir, "shots");
        Directory.CreateDirectory(folder);
        browser.Reset(server.ConsoleUrl("/signin"));
        browser.Go(server.ConsoleUrl("/signin"));
        browser.Screenshot(Path.Combine(folder, "console-signin.png"));
        string admin = await server.OperatorAsync(OperatorRoles.Admin);
        browser.SignIn(server, admin);
        browser.Go(server.ConsoleUrl("/redeem"));
        browser.Fill("#gems", "25");
        browser.Fill("#maxUses", "100");
        browser.Fill("#note", "Launch week");
        browser.ClickAndWait("#create-code");
        foreach (var (name, path) in new[]
        {
            ("overview", ""), ("users", "/users"), ("user", $"/users/{user.Id}"), ("redeem", "/redeem"), ("broadcasts", "/broadcasts"),
            ("catalogue", "/catalogue"), ("purchases", "/purchases"), ("audit", "/audit"),
        })
        {
            browser.Go(server.ConsoleUrl(path));
            Assert.True(browser.Has("header nav"), $"{name} has the console's navigation");
            // The style sheet applied: the header is laid out as a row, which only the console's CSS does.
            Assert.Equal("flex", browser.Find("header").GetCssValue("display"));
            browser.Screenshot(Path.Combine(folder, $"console-{name}.png"));
            // Nothing from elsewhere: no address beyond the backend's own, no script, and a policy that lets the
            // browser load only the console's own style sheet.
            using (var http = browser.HttpWithCookies(server.BaseUrl))
            using (var page = await http.GetAsync("/console" + path))
            {
                string html = await page.Content.ReadAsStringAsync();
                Assert.Equal(Zentra.Server.OperatorConsole.ConsoleSetup.ContentSecurityPolicy, page.Headers.GetValues("Content-Security-Policy").Single());
                Assert.DoesNotMatch(@"(src|href|action)=""(https?:)?//", html);
                Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
            }
            Assert.True(new FileInfo(Path.Combine(folder, $"console-{name}.png")).Length > 5000);
        }
        browser.Go(server.ConsoleUrl(""));
        Assert.Equal(2, browser.FindAll("#draws-chart rect").Count(r => r.GetAttribute("height") is { } h && h != "0"));
    }
}
