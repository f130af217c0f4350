using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Accounts;

/// <summary>With an SMTP server configured, reset mails go to it, once each, and nothing to the outbox folder.</summary>
public sealed class SmtpMailTests
{
    [Fact]
    public async Task AResetMailIsSentOnceThroughTheSmtpServer()
    {
        await using var smtp = await SmtpStandIn.StartAsync();
        await ConfiguredServer.RunAsync(new Dictionary<string, string?>
        {
            ["Zentra:Mail:SmtpHost"] = "127.0.0.1",
            ["Zentra:Mail:SmtpPort"] = smtp.Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Zentra:Mail:Security"] = "None",
        }, async server =>
        {
            var account = await server.Client.RegisterAndLoginAsync();
            (await server.Client.PostAsync("api/v1/auth/forgetPassword", null, ("email", account.Email))).Ok();
            var mails = await smtp.WaitForAsync(1);
            // Waiting on after the first mail gives a second copy time to arrive, so that the
            // single-message check can catch it.
            await Task.Delay(300);
            string mail = Assert.Single(smtp.Messages);
            Assert.Contains(account.Email, mail);
            Assert.Contains("Reset your Zentra password", mail);
            // Undoes quoted-printable encoding before the search: a soft line break may split the
            // link, and "token=3Dab" stands for "token=ab".
            Assert.Contains("zentra://resetpassword?token=", mail.Replace("=\r\n", "", StringComparison.Ordinal).Replace("=3D", "=", StringComparison.Ordinal));
            Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "outbox")));
            Assert.Single(mails);
        });
    }

    [Fact]
    public async Task AMailServerThatCannotBeReachedIsAFailureNotASuccess()
    {
        // Port 0 lets the system pick a free port. Stopping the listener after reading its number
        // leaves a port that should refuse connections.
        using var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await ConfiguredServer.RunAsync(new Dictionary<string, string?>
        {
            ["Zentra:Mail:SmtpHost"] = "127.0.0.1",
            ["Zentra:Mail:SmtpPort"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Zentra:Mail:Security"] = "None",
        }, async server =>
        {
            var account = await server.Client.RegisterAndLoginAsync();
            var reply = await server.Client.PostAsync("api/v1/auth/forgetPassword", null, ("email", account.Email));
            // The caller has to learn that the mail did not go out.
            Assert.False(reply.Success);
        });
    }
}
