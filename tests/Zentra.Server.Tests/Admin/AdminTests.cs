using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Admin;

public sealed class AdminTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] all = [args[0], "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []), .. args[1..]];
        int code = await AdminCommand.RunAsync(all, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task GrantGemsAndListUsers()
    {
        var account = await server.Client.RegisterAndLoginAsync();
        var granted = await RunAsync("grant-gems", "--email", account.Email, "--gems", "250");
        Assert.Equal(0, granted.Code);
        Assert.Contains("250 gems", granted.Output);
        Assert.Equal(250, (await server.Client.GetAsync("/api/v1/userprofile", account.Token)).Ok().GetProperty("gem").GetInt32());
        var list = await RunAsync("list-users", "--limit", "100000");
        Assert.Contains(account.Email, list.Output);
    }

    [Theory]
    [InlineData("grant-gems", "--email", "nobody@example.test", "--gems", "5")]
    [InlineData("grant-gems", "--email", "x@example.test", "--gems", "-5")]
    [InlineData("broadcast", "--topic", "t")]
    [InlineData("no-such-command")]
    public async Task BadCommandsFailWithAMessage(params string[] args)
    {
        var result = await RunAsync(args);
        Assert.Equal(2, result.Code);
        Assert.StartsWith("admin:", result.Error);
    }
}
