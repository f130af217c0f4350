/*
 * Exercises the console's sign-in, sessions and role checks through a browser, with database reads
 * to confirm what was or was not changed. Tests that need a refused or accepted post send it
 * through PostAsync, which borrows the browser's cookies and, by default, the anti-forgery token
 * of the page it has open. Expiry is tested by advancing the server's clock instead of waiting.
 * Server, clock and browser are shared by the tests here, so each one creates its own operator and
 * signs in again.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Domain;
using Zentra.Server.Operations;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>Signing in to the console in a real browser: passwords, lock-out, sessions that end, roles, anti-forgery.</summary>
public sealed class ConsoleSignInTests(ConsoleServer server, ConsoleBrowserFixture browsers) : IClassFixture<ConsoleServer>, IClassFixture<ConsoleBrowserFixture>
{
    private ConsoleBrowser Browser => browsers.Browser;

    [Fact]
    public async Task AnOperatorSignsInAndOutAndAPageAskedForSignedOutLeadsToTheSignIn()
    {
        string name = await server.OperatorAsync(OperatorRoles.Viewer);
        Browser.Reset(server.ConsoleUrl("/signin"));
        Browser.Go(server.ConsoleUrl("/users"));
        // Only the start of the address is compared, because the redirect may add to it, such as
        // the page to return to.
        Assert.StartsWith(server.ConsoleUrl("/signin"), Browser.Driver.Url);
        Browser.Fill("#name", name);
        Browser.Fill("#password", ConsoleServer.Password);
        Browser.ClickAndWait("#sign-in");
        // Signing in leads back to the page first asked for, not to the console's start page.
        Assert.Equal(server.ConsoleUrl("/users"), Browser.Driver.Url);
        Assert.Contains(name, Browser.Text("#operator"));
        // Made while the session is live, so the same cookies can be tried again after the
        // sign-out. The last check expects to see the redirect itself, so this client must not
        // follow redirects.
        using var kept = Browser.HttpWithCookies(server.BaseUrl);
        Assert.Equal(System.Net.HttpStatusCode.OK, (await kept.GetAsync("/console/users")).StatusCode);
        Browser.ClickAndWait("#sign-out");
        Browser.Go(server.ConsoleUrl("/users"));
        Assert.StartsWith(server.ConsoleUrl("/signin"), Browser.Driver.Url);
        // A copy of the cookie taken before the sign-out no longer opens a page either.
        Assert.Equal(System.Net.HttpStatusCode.Redirect, (await kept.GetAsync("/console/users")).StatusCode);
    }

    [Fact]
    public async Task WrongPasswordsAreRefusedAndTheFifthLocksTheAccountUntilTheLockOutEnds()
    {
        string name = await server.OperatorAsync(OperatorRoles.Support);
        Browser.SignIn(server, name, "not the password");
        Assert.Contains("Wrong name or password", Browser.Text("#signin-error"));
        // An unknown name gets the same message as a wrong password, so the answer does not reveal
        // which accounts exist.
        Browser.SignIn(server, "nobody-" + Guid.NewGuid().ToString("N")[..8], ConsoleServer.Password);
        Assert.Contains("Wrong name or password", Browser.Text("#signin-error"));
        // Counting starts at 2 because the first wrong password was already sent above; with a
        // limit of five this sends attempts 2, 3, 4 and 5. The try with the unknown name does not
        // count against this account.
        for (int i = 2; i <= OperatorAccounts.MaxFailedSignIns; i++) Browser.SignIn(server, name, "still not it");
        Assert.Contains("locked", Browser.Text("#signin-error"));
        // The right password does not open a locked account.
        Browser.SignIn(server, name, ConsoleServer.Password);
        Assert.Contains("locked", Browser.Text("#signin-error"));
        Assert.Contains(await server.WithDbAsync(db => db.AuditLog.Where(e => e.Target == name).Select(e => e.Action).ToListAsync()), a => a == "operator.locked");

        // One second past the lock-out keeps the check off the exact boundary.
        server.Clock.Advance(OperatorAccounts.LockoutTime + TimeSpan.FromSeconds(1));
        Browser.SignIn(server, name, ConsoleServer.Password);
        // No page was asked for before this sign-in, so it ends on the console's start page.
        Assert.Equal(server.ConsoleUrl(""), Browser.Driver.Url);
    }

    [Fact]
    public async Task ASessionEndsAfterItsIdleTime()
    {
        string name = await server.OperatorAsync(OperatorRoles.Viewer);
        Browser.SignIn(server, name);
        Browser.Go(server.ConsoleUrl("/audit"));
        Assert.Equal(server.ConsoleUrl("/audit"), Browser.Driver.Url);
        // The next test keeps a session alive with gaps of 20 minutes, so together the two tests
        // place the idle limit above 20 minutes and below or at 31.
        server.Clock.Advance(TimeSpan.FromMinutes(31));
        Browser.Go(server.ConsoleUrl("/audit"));
        Assert.StartsWith(server.ConsoleUrl("/signin"), Browser.Driver.Url);
    }

    [Fact]
    public async Task ABusySessionStillEndsAtItsLongestLength()
    {
        string name = await server.OperatorAsync(OperatorRoles.Viewer);
        Browser.SignIn(server, name);
        // The total must be counted from the sign-in. The loop goes on while the next step stays
        // under 11.9 hours, or 714 minutes, so it makes 35 visits and stops at 700. The final 25
        // minutes bring it to 725, five minutes past twelve hours.
        var signedIn = server.Clock.GetUtcNow();
        // A page every 20 minutes keeps the session from idling out, but not past twelve hours.
        while (server.Clock.GetUtcNow() - signedIn + TimeSpan.FromMinutes(20) < TimeSpan.FromHours(11.9))
        {
            server.Clock.Advance(TimeSpan.FromMinutes(20));
            Browser.Go(server.ConsoleUrl("/audit"));
            // The exact address matters on each visit: a session that ended early would show the
            // sign-in page here and fail the test before the final step.
            Assert.Equal(server.ConsoleUrl("/audit"), Browser.Driver.Url);
        }
        // Twenty-five minutes on: not idle, but over twelve hours.
        server.Clock.Advance(TimeSpan.FromMinutes(25));
        Browser.Go(server.ConsoleUrl("/audit"));
        Assert.StartsWith(server.ConsoleUrl("/signin"), Browser.Driver.Url);
    }

    [Fact]
    public async Task AViewerSeesNoChangeButtonsAndItsPostsAreRefused()
    {
        var user = await server.Client.RegisterAndLoginAsync();
        string viewer = await server.OperatorAsync(OperatorRoles.Viewer);
        Browser.SignIn(server, viewer);
        // The catalogue is listed twice because it has two separate forms to look for.
        foreach (var (page, form) in new[] { ($"/users/{user.Id}", "#gems-form"), ("/redeem", "#redeem-form"), ("/broadcasts", "#broadcast-form"), ("/catalogue", "#card-form"), ("/catalogue", ".save-rates") })
        {
            Browser.Go(server.ConsoleUrl(page));
            // Proves that the page was drawn, as a form would also be missing from a page that
            // failed to load.
            Assert.True(Browser.Has("main h1"), page);
            Assert.False(Browser.Has(form), $"{page} shows {form} to a viewer");
        }
        // The same request a support operator's button sends is refused for the viewer.
        Browser.Go(server.ConsoleUrl("/redeem"));
        // The post carries a valid token from the page just opened, so the 403 comes from the
        // role; a missing token gives 400 instead.
        var refused = await PostAsync("/console/redeem?handler=Create", ("gems", "5"), ("code", "VIEWER" + Random.Shared.Next(10000, 99999)));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Browser.Go(server.ConsoleUrl($"/users/{user.Id}"));
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync($"/console/users/{user.Id}?handler=Grant", ("gems", "50"), ("reason", "viewer try"))).StatusCode);
        // A new user starts with no gems, so zero means that the refused grant changed nothing.
        Assert.Equal(0, await server.WithDbAsync(db => db.Users.Where(u => u.Id == user.Id).Select(u => u.Gem).SingleAsync()));
        Assert.False(await server.WithDbAsync(db => db.RedeemCodes.AnyAsync(c => c.Code.StartsWith("VIEWER"))));

        string support = await server.OperatorAsync(OperatorRoles.Support);
        Browser.SignIn(server, support);
        Browser.Go(server.ConsoleUrl($"/users/{user.Id}"));
        // An accepted form post answers with a redirect. Apart from amount and reason this is the
        // request refused above, so the operator's role makes the difference, and the balance must
        // then be exactly 50.
        Assert.Equal(HttpStatusCode.Redirect, (await PostAsync($"/console/users/{user.Id}?handler=Grant", ("gems", "50"), ("reason", "support may"))).StatusCode);
        Assert.Equal(50, await server.WithDbAsync(db => db.Users.Where(u => u.Id == user.Id).Select(u => u.Gem).SingleAsync()));
        // Support changes users' things, not the catalogue.
        Browser.Go(server.ConsoleUrl("/catalogue"));
        Assert.False(Browser.Has(".save-rates"));
        // The same support operator was just allowed to grant gems, so this refusal shows that
        // rights are checked for each action.
        Assert.Equal(HttpStatusCode.Forbidden, (await PostAsync("/console/catalogue?handler=Rates", ("collection", "dawn"), ("normal", "1"), ("rare", "1"), ("superRare", "1"))).StatusCode);
    }

    [Fact]
    public async Task AFormPostedWithoutItsAntiForgeryTokenIsRefused()
    {
        var user = await server.Client.RegisterAndLoginAsync();
        string admin = await server.OperatorAsync(OperatorRoles.Admin);
        Browser.SignIn(server, admin);
        Browser.Go(server.ConsoleUrl($"/users/{user.Id}"));
        // An admin is used so that the role cannot be the cause of the refusal; only the token is
        // missing.
        var refused = await PostAsync($"/console/users/{user.Id}?handler=Grant", withToken: false, ("gems", "70"), ("reason", "forged"));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal(0, await server.WithDbAsync(db => db.Users.Where(u => u.Id == user.Id).Select(u => u.Gem).SingleAsync()));
    }

    /// <summary>
    /// Most callers want the token, so this overload supplies true; passing a bool as the second
    /// argument picks the other one.
    /// </summary>
    private Task<HttpResponseMessage> PostAsync(string path, params (string Name, string Value)[] fields) => PostAsync(path, true, fields);

    /// <summary>Posts a form with the browser's cookies, as another page or a script would, with or without the page's token.</summary>
    private async Task<HttpResponseMessage> PostAsync(string path, bool withToken, params (string Name, string Value)[] fields)
    {
        var all = fields.Select(f => KeyValuePair.Create(f.Name, f.Value)).ToList();
        // The token is read from the page the browser has open, so callers must open a console
        // page before posting.
        if (withToken) all.Add(KeyValuePair.Create("__RequestVerificationToken", Browser.FormToken()));
        using var http = Browser.HttpWithCookies(server.BaseUrl);
        return await http.PostAsync(path, new FormUrlEncodedContent(all));
    }
}
