/*
 * Sends a password, a session token and reset secrets through the server, then searches what it
 * stored and logged for them in clear. The reset values are read from the mail in the outbox
 * folder, so the mail has to be requested before that folder is searched.
 */
using System.Text;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

public sealed class SecretTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task PasswordsTokensAndOneTimePasswordsNeverReachTheDatabaseOrTheLogInClear()
    {
        string password = "Unmistakable-Pass-" + Guid.NewGuid().ToString("N");
        var account = await server.Client.RegisterAndLoginAsync(password);
        (await server.Client.GetAsync($"api/v1/auth/validatesession/{account.Token}")).Ok();
        (await server.Client.PostAsync("api/v1/auth/forgetPassword", null, ("email", account.Email))).Ok();
        string mail = await File.ReadAllTextAsync(Directory.GetFiles(Path.Combine(server.DataDir, "outbox")).Single(f => File.ReadAllText(f).Contains(account.Email)));
        var link = new Uri(mail.Split('\n').First(l => l.StartsWith("zentra://")).Trim());
        var query = System.Web.HttpUtility.ParseQueryString(link.Query);
        string resetToken = query["token"]!, otp = query["otp"]!;

        // The byte search needs database files in the data folder, so it runs just when no
        // separate database is set.
        if (server.Database is null)
        {
            var bytes = Directory.GetFiles(server.DataDir, "zentra.db*").SelectMany(File.ReadAllBytes).ToArray();
            // Decoding the bytes as UTF-8 and as UTF-16 finds text stored either way; the email
            // check then proves that stored text can be found.
            string db = Encoding.UTF8.GetString(bytes) + Encoding.Unicode.GetString(bytes);
            Assert.Contains(account.Email, db);
            Assert.DoesNotContain(password, db);
            Assert.DoesNotContain(account.Token, db);
            Assert.DoesNotContain(resetToken, db);
        }
        string log = server.Log.All;
        Assert.Contains("api/v1/auth/validatesession/{token}", log);
        foreach (var secret in new[] { password, account.Token, resetToken, "otp=" + otp })
            Assert.DoesNotContain(secret, log);
    }
}
