/*
 * Tests the password reset from the request, through the mail, to the confirmation.
 * RequestResetAsync asks for a reset and takes the token and one-time password from the link in
 * the mail the server puts in its outbox folder; the tests then confirm with right, wrong, late or
 * repeated values. Error 213 means a wrong one-time password on an open reset, and 212 a reset
 * that cannot be used, whether unknown, expired or spent. Each test registers its own account,
 * because server, outbox and clock are shared by the class.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

public sealed class PasswordResetTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    private async Task<(string Token, string Otp, string Mail)> RequestResetAsync(string email)
    {
        (await Client.PostAsync("api/v1/auth/forgetPassword", null, ("email", email))).Ok();
        // The outbox also holds mails from other tests, so the files are filtered by recipient and
        // the latest written one wins. Last throws if the server wrote none.
        string file = Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml")
            .Where(f => File.ReadAllText(f).Contains("To: " + email)).OrderBy(File.GetLastWriteTimeUtc).Last();
        string mail = await File.ReadAllTextAsync(file);
        // Takes the first line that starts with the link and trims a trailing carriage return.
        // ParseQueryString then undoes the URL encoding, so the values can be sent back as they
        // are.
        var link = new Uri(mail.Split('\n').First(l => l.StartsWith("zentra://resetpassword?")).Trim());
        var query = System.Web.HttpUtility.ParseQueryString(link.Query);
        return (query["token"]!, query["otp"]!, mail);
    }

    [Fact]
    public async Task ResetMailCarriesALinkThatSetsANewPasswordOnce()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (token, otp, mail) = await RequestResetAsync(account.Email);
        Assert.Matches("^[0-9]{6}$", otp);
        Assert.Contains("Subject: Reset your Zentra password", mail);

        (await Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", token), ("oneTimePassword", otp), ("newPassword", "fresh-password"))).Ok();
        (await Client.PostAsync("api/v1/auth/login", null, ("email", account.Email), ("password", "fresh-password"))).Ok();
        (await Client.PostAsync("api/v1/auth/login", null, ("email", account.Email), ("password", account.Password))).Fails(203, HttpStatusCode.Unauthorized);
        // Old sessions end with the reset, and the link works only once.
        (await Client.GetAsync("api/v1/me", account.Token)).Fails(2, HttpStatusCode.Unauthorized);
        (await Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", token), ("oneTimePassword", otp), ("newPassword", "another-one"))).Fails(212, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Guards the counting of attempts under load. If two requests could read the same count before
    /// either stored it, more than five would be answered with 213.
    /// </summary>
    [Fact]
    public async Task ConcurrentWrongOneTimePasswordsAreJudgedExactlyUpToTheCap()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (token, otp, _) = await RequestResetAsync(account.Email);
        // Avoids the rare case where the fixed guess is the right one: for "000000" it sends
        // "000001", otherwise "000000".
        string wrongOtp = otp == "000000" ? "000001" : "000000";
        // Task.Run starts the requests on pool threads so that they overlap instead of arriving
        // one after another.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => Task.Run(() =>
            Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", token), ("oneTimePassword", wrongOtp), ("newPassword", "fresh-password")))));
        Assert.Equal(5, replies.Count(r => r.ErrorId == 213));
        // 5 + 195 = 200, so every request got one of the two expected answers and none ended in
        // another error.
        Assert.Equal(195, replies.Count(r => r.ErrorId == 212));
        // The right password comes too late: the reset is spent.
        (await Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", token), ("oneTimePassword", otp), ("newPassword", "fresh-password"))).Fails(212, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// Each case changes one thing in an otherwise valid confirmation, so the error number belongs
    /// to that change alone.
    /// </summary>
    [Theory]
    [InlineData("wrong-otp", 213)]
    [InlineData("wrong-token", 212)]
    [InlineData("no-token", 212)]
    [InlineData("short-password", 204)]
    [InlineData("expired", 212)]
    public async Task BadConfirmationsAreRefused(string what, int errorId)
    {
        var account = await Client.RegisterAndLoginAsync();
        var (token, otp, _) = await RequestResetAsync(account.Email);
        string wrongOtp = otp == "000000" ? "000001" : "000000";
        (string t, string o, string p) = what switch
        {
            "wrong-otp" => (token, wrongOtp, "fresh-password"),
            "wrong-token" => (token + "x", otp, "fresh-password"),
            "no-token" => ("", otp, "fresh-password"),
            "short-password" => (token, otp, "123456"),
            _ => (token, otp, "fresh-password"),
        };
        // The reset was requested before this point, so it is 31 minutes old when confirmed. The
        // finally block takes the same time off again, since other tests use this clock.
        if (what == "expired") server.Clock.Advance(TimeSpan.FromMinutes(31));
        try
        {
            (await Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", t), ("oneTimePassword", o), ("newPassword", p))).Fails(errorId, HttpStatusCode.BadRequest);
        }
        finally { if (what == "expired") server.Clock.Advance(TimeSpan.FromMinutes(-31)); }
        (await Client.PostAsync("api/v1/auth/login", null, ("email", account.Email), ("password", account.Password))).Ok();
    }

    /// <summary>
    /// The one-at-a-time version of the cap. The fifth wrong try still gets 213; only the sixth
    /// request finds the reset ended, and it gets 212 although its one-time password is right.
    /// </summary>
    [Fact]
    public async Task TooManyWrongOneTimePasswordsEndTheReset()
    {
        var account = await Client.RegisterAndLoginAsync();
        var (token, otp, _) = await RequestResetAsync(account.Email);
        string wrong = otp == "111111" ? "222222" : "111111";
        for (int i = 0; i < 5; i++)
            (await Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", token), ("oneTimePassword", wrong), ("newPassword", "fresh-password"))).Fails(213, HttpStatusCode.BadRequest);
        (await Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", token), ("oneTimePassword", otp), ("newPassword", "fresh-password"))).Fails(212, HttpStatusCode.BadRequest);
    }

    /// <summary>
    /// A malformed address is refused as bad input, while a well-formed one without an account
    /// gives 404. The second row relies on no test registering that address.
    /// </summary>
    [Theory]
    [InlineData("no-at-sign", 205, HttpStatusCode.BadRequest)]
    [InlineData("nobody-here@example.test", 211, HttpStatusCode.NotFound)]
    public async Task ForgetPasswordErrors(string email, int errorId, HttpStatusCode status) =>
        (await Client.PostAsync("api/v1/auth/forgetPassword", null, ("email", email))).Fails(errorId, status);
}
