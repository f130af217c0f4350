/*
 * Checks that changing or resetting one user's password touches only that user's sessions and
 * resets. Each test sets up two accounts, acts on the first, then probes the tokens of both
 * through SignedInAsync. Reset tokens and one-time passwords come from the mails the server writes
 * to its outbox folder, which RequestResetAsync reads and ConfirmAsync sends back.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

/// <summary>What a password change or a reset does to rows beside the account it is for: those of a second user stay.</summary>
public sealed class OtherAccountsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    /// <summary>
    /// Each call opens a further session, which stands for another device. Without a password it
    /// uses the one from registration, so after a change the new one must be passed in.
    /// </summary>
    private async Task<string> LoginAsync(Users.Account account, string? password = null) =>
        (await Client.PostAsync("api/v1/auth/login", null, ("email", account.Email), ("password", password ?? account.Password))).Ok()
        .GetProperty("sessionToken").GetString()!;

    /// <summary>
    /// Compares the status instead of calling Ok, so an ended session yields false and the caller
    /// can assert either outcome.
    /// </summary>
    private async Task<bool> SignedInAsync(string token) => (await Client.GetAsync("api/v1/me", token)).Status == HttpStatusCode.OK;

    private async Task<(string Token, string Otp)> RequestResetAsync(string email)
    {
        (await Client.PostAsync("api/v1/auth/forgetPassword", null, ("email", email))).Ok();
        // Picks the newest mail to this address. Nothing waits for the file, so it must be on disk
        // when the reply arrives; with no match, Last throws.
        string file = Directory.GetFiles(Path.Combine(server.DataDir, "outbox"), "*.eml")
            .Where(f => File.ReadAllText(f).Contains("To: " + email)).OrderBy(File.GetLastWriteTimeUtc).Last();
        // Trim drops the carriage return that splitting on '\n' leaves when the mail uses CRLF
        // line ends.
        var link = new Uri((await File.ReadAllTextAsync(file)).Split('\n').First(l => l.StartsWith("zentra://resetpassword?")).Trim());
        var query = System.Web.HttpUtility.ParseQueryString(link.Query);
        return (query["token"]!, query["otp"]!);
    }

    private Task<Reply> ConfirmAsync((string Token, string Otp) reset, string password) =>
        Client.PostAsync("api/v1/auth/confirmResetPassword", null, ("token", reset.Token), ("oneTimePassword", reset.Otp), ("newPassword", password));

    [Fact]
    public async Task APasswordChangeSignsOutTheUsersOtherDevicesOnly()
    {
        var me = await Client.RegisterAndLoginAsync();
        // Both users get two sessions before the change, so ending too few and ending too many can
        // both be seen.
        string myOtherDevice = await LoginAsync(me);
        var other = await Client.RegisterAndLoginAsync();
        string othersSecondDevice = await LoginAsync(other);

        (await Client.PostAsync("api/v1/auth/changePassword", me.Token, ("oldPassword", me.Password), ("newPassword", "new-horse-battery"))).Ok();

        Assert.True(await SignedInAsync(me.Token), "the session that changed the password was ended");
        Assert.False(await SignedInAsync(myOtherDevice), "another device of the user still signed in with the old password");
        Assert.True(await SignedInAsync(other.Token), "a second user was signed out");
        Assert.True(await SignedInAsync(othersSecondDevice), "a second user's other device was signed out");
    }

    [Fact]
    public async Task ConfirmingOneResetLeavesOtherUsersResetsAndSessions()
    {
        var me = await Client.RegisterAndLoginAsync();
        var other = await Client.RegisterAndLoginAsync();
        // The other user's reset is requested first and must still be open after mine is
        // confirmed.
        var othersReset = await RequestResetAsync(other.Email);
        var myReset = await RequestResetAsync(me.Email);

        (await ConfirmAsync(myReset, "my-fresh-password")).Ok();
        Assert.False(await SignedInAsync(me.Token));
        Assert.True(await SignedInAsync(other.Token), "the reset signed out a second user");

        (await ConfirmAsync(othersReset, "their-fresh-password")).Ok();
        // LoginAsync fails the test if the login is refused, so these two calls are the check that
        // each reset set its own user's password.
        await LoginAsync(other, "their-fresh-password");
        await LoginAsync(me, "my-fresh-password");
    }
}
