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

    [Fact]
    public async Task AddCardPutsANewCardIntoTheCatalogueWithItsMedia()
    {
        string seed = Path.Combine(AppContext.BaseDirectory, "seed");
        string key = "mira-dawn-rare-0" + Random.Shared.Next(10, 99);
        var result = await RunAsync("add-card", "--key", key, "--photo", Path.Combine(seed, "media", "photos", "mira-dawn-rare-003.png"),
            "--voice", Path.Combine(seed, "media", "voices", "mira-dawn-rare-003.mp3"));
        Assert.True(result.Code == 0, result.Error);
        var items = (await server.Client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray().ToList();
        string id = items.Single(i => i.GetProperty("key").GetString() == key).GetProperty("id").GetString()!;
        var dawn = (await server.Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().Single(c => c.GetProperty("key").GetString() == "dawn");
        Assert.Equal(id, dawn.GetProperty("itemIDs").EnumerateArray().Last().GetString());
        var (owner, ownerId) = await server.Client.GuestAsync();
        await server.GrantCardsAsync(ownerId, key);
        (await server.Client.GetAsync($"/api/v1/media/audio/byname/{key}", owner)).Ok();
        (await server.Client.GetAsync($"/api/v1/media/clientasset?name={key}&tag=thumbnail")).Ok();
        string updateList = (await server.Client.GetAsync("/api/v1/clientconfig/updateList")).Ok().GetProperty("config").GetProperty("data").GetString()!;
        Assert.Contains($"thumbnails/{key}.png", updateList);
        Assert.Equal(2, (await RunAsync("add-card", "--key", key, "--photo", "x", "--voice", "y")).Code);
    }

    [Theory]
    [InlineData("add-card", "--key", "not-a-key")]
    [InlineData("add-card", "--key", "mira-dawn-legendary-001", "--photo", "a", "--voice", "b")]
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
