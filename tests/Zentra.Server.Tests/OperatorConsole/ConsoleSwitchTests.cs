/*
 * Checks a server run with the fixture's default settings, where console addresses must not exist,
 * and the admin command that creates operators. The command is called in-process against the
 * fixture's own data directory and database, so its result can be read back from there. Each case
 * makes a unique name because the database is shared.
 */
using System.Net;
using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>The console is off unless switched on; operator accounts follow their rules whether or not it is on.</summary>
public sealed class ConsoleSwitchTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("/console")]
    [InlineData("/console/signin")]
    [InlineData("/console/console.css")]
    public async Task TheConsoleIsOffUnlessASettingTurnsItOn(string path)
    {
        // Without its leading slash the path is resolved relative to the client's base address.
        using var response = await server.Client.Http.GetAsync(path.TrimStart('/'));
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Each failing row breaks one rule only: "twelve chars!" has 13 characters and passes the
    /// length check, while "short" has 5.
    /// </summary>
    [Theory]
    [InlineData("viewer", "twelve chars!", 0, "")]
    [InlineData("owner", "twelve chars!", 2, "the role is one of viewer, support, admin")]
    [InlineData("admin", "short", 2, "a password has 12 to 128 characters")]
    public async Task OperatorCreateChecksRoleAndPassword(string role, string password, int exit, string message)
    {
        string name = "op-" + Guid.NewGuid().ToString("N")[..10];
        var error = new StringWriter();
        // The database option is added only when the fixture has one; otherwise the spread adds
        // nothing.
        string[] args = ["operator-create", "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []), "--name", name, "--role", role];
        // The password goes in as a line of standard input, not as an argument.
        Assert.Equal(exit, await AdminCommand.RunAsync(args, new StringReader(password + "\n"), new StringWriter(), error));
        Assert.Contains(message, error.ToString());
        // Only an accepted account can be checked for duplicates and for its stored hash.
        if (exit != 0) return;
        // Names are unique whatever their case; the hash is the users' kind, never the password itself.
        string[] again = [.. args.Select(a => a == name ? name.ToUpperInvariant() : a)];
        Assert.Equal(2, await AdminCommand.RunAsync(again, new StringReader(password + "\n"), new StringWriter(), error));
        Assert.Contains("exists already", error.ToString());
        string hash = await server.WithDbAsync(d => Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.SingleAsync(d.Operators, o => o.UserName == name).ContinueWith(t => t.Result.PasswordHash));
        Assert.DoesNotContain(password, hash);
        // Identity hashes are salted, so hashing the password again would give a different text;
        // the stored hash has to be verified instead.
        Assert.Equal(Microsoft.AspNetCore.Identity.PasswordVerificationResult.Success,
            new Microsoft.AspNetCore.Identity.PasswordHasher<Domain.OperatorAccount>().VerifyHashedPassword(new Domain.OperatorAccount(), hash, password));
    }
}
