/*
 * Runs admin commands in process against the fixture's data and checks their effects through the
 * HTTP API or the database. Most tests go through RunAsync, which points a command at the running
 * server's storage. The last two call AdminCommand directly with temporary folders, because they
 * test how the data folder itself is found, refused or created.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Admin;

public sealed class AdminTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Needs at least the command name in args, and returns the exit code with the captured output
    /// and error text.
    /// </summary>
    private async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // Puts the storage options between the command and its own options: "list-users --limit 5"
        // becomes "list-users --data-dir D --limit 5", with --db added when the fixture has a
        // separate database.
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
        // The balance equals the grant because the account starts with no gems on this server.
        Assert.Equal(250, (await server.Client.GetAsync("/api/v1/userprofile", account.Token)).Ok().GetProperty("gem").GetInt32());
        // The high limit keeps the new account in the list however many users other tests have
        // made.
        var list = await RunAsync("list-users", "--limit", "100000");
        Assert.Contains(account.Email, list.Output);
    }

    [Fact]
    public async Task AddCardPutsANewCardIntoTheCatalogueWithItsMedia()
    {
        string seed = Path.Combine(AppContext.BaseDirectory, "seed");
        // Gives a last part of 010 to 098, three digits as in the seed keys.
        string key = "mira-dawn-rare-0" + Random.Shared.Next(10, 99);
        var result = await RunAsync("add-card", "--key", key, "--photo", Path.Combine(seed, "media", "photos", "mira-dawn-rare-003.png"),
            "--voice", Path.Combine(seed, "media", "voices", "mira-dawn-rare-003.mp3"));
        Assert.True(result.Code == 0, result.Error);
        var items = (await server.Client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray().ToList();
        string id = items.Single(i => i.GetProperty("key").GetString() == key).GetProperty("id").GetString()!;
        var dawn = (await server.Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().Single(c => c.GetProperty("key").GetString() == "dawn");
        // The command also puts the card into the collection named in its key, at the end of the
        // list.
        Assert.Equal(id, dawn.GetProperty("itemIDs").EnumerateArray().Last().GetString());
        var (owner, ownerId) = await server.Client.GuestAsync();
        // Media records of cards need an owner's session, so the guest is given the card first.
        // The thumbnail below is fetched without a session.
        await server.GrantCardsAsync(ownerId, key);
        (await server.Client.GetAsync($"/api/v1/media/audio/byname/{key}", owner)).Ok();
        (await server.Client.GetAsync($"/api/v1/media/clientasset?name={key}&tag=thumbnail")).Ok();
        string updateList = (await server.Client.GetAsync("/api/v1/clientconfig/updateList")).Ok().GetProperty("config").GetProperty("data").GetString()!;
        Assert.Contains($"thumbnails/{key}.png", updateList);
        // A key that was just added cannot be added again.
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
        // The rows cover a malformed key, an unknown rarity, an unknown account, a negative
        // amount, missing options and an unknown command.
        var result = await RunAsync(args);
        Assert.Equal(2, result.Code);
        Assert.StartsWith("admin:", result.Error);
    }

    [Theory]
    [InlineData("mira", "no card 'mira'")]
    [InlineData("mira-dawn-normal-999", "no card 'mira-dawn-normal-999'")]
    [InlineData("noti-evening", "no notification video named 'noti-evening'")]
    [InlineData("kaito-gnmn-superrare-004", null)]
    [InlineData("noti-morning", null)]
    public async Task BroadcastTakesOnlyAClipTheCatalogueHolds(string voice, string? refusal)
    {
        // Counting before and after makes the result independent of broadcasts left by earlier
        // cases on the shared server.
        int before = await server.WithDbAsync(db => db.Broadcasts.CountAsync());
        var result = await RunAsync("broadcast", "--voice", voice);
        int added = await server.WithDbAsync(db => db.Broadcasts.CountAsync()) - before;
        if (refusal is null)
        {
            Assert.True(result.Code == 0, result.Error);
            // One accepted command stores two broadcast rows.
            Assert.Equal(2, added);
            return;
        }
        Assert.Equal(2, result.Code);
        Assert.Contains("the catalogue holds " + refusal, result.Error);
        // A refused voice must leave no row behind.
        Assert.Equal(0, added);
    }

    [Fact]
    public async Task TheAppsDataFolderLeadsToItsEmbeddedBackend()
    {
        // The app's data folder, with its backend where the app starts it: in the "server" subfolder.
        string appDir = Directory.CreateTempSubdirectory("zentra-appdata-").FullName;
        try
        {
            // Port 0 lets the system choose, so the real address is read back from the started
            // host.
            await using var backend = await ZentraServerHost.StartAsync(new ServerStartOptions
            {
                Urls = "http://127.0.0.1:0", DataDir = Path.Combine(appDir, AdminDataDir.AppBackendFolder),
                Configuration = new Dictionary<string, string?> { ["Zentra:PushPollMilliseconds"] = "100" },
                ConfigureLogging = l => l.ClearProviders(),
            });
            using var client = new ApiClient(ZentraServerHost.Addresses(backend)[0]);
            var account = await client.RegisterAndLoginAsync();

            var output = new StringWriter();
            var error = new StringWriter();
            // The command is given the parent folder, not the backend's own, and has to find the
            // "server" subfolder and say so on the error writer.
            Assert.Equal(0, await AdminCommand.RunAsync(["list-users", "--data-dir", appDir], output, error));
            Assert.Contains(account.Email, output.ToString());
            Assert.Contains("using the app's backend in " + Path.Combine(appDir, "server"), error.ToString());
            Assert.Equal(0, await AdminCommand.RunAsync(["broadcast", "--voice", "noti-morning", "--data-dir", appDir], output, error));

            // Reading the record through the running backend shows that the command wrote to the
            // database this backend uses.
            var records = (await client.GetAsync("/api/v1/remotenotification/records?topic=broadcastVideoCall")).Ok().GetProperty("records");
            Assert.Equal("noti-morning", records[0].GetProperty("payload").GetProperty("voiceFileName").GetString());
            // A database or media folder in the parent would mean the command had set up a second,
            // unused store there.
            Assert.False(File.Exists(Path.Combine(appDir, "zentra.db")));
            Assert.False(Directory.Exists(Path.Combine(appDir, "media")));
        }
        finally
        {
            // The backend and client are declared inside the try block, so they are disposed
            // before this deletes their files.
            Directory.Delete(appDir, recursive: true);
        }
    }

    [Fact]
    public async Task AFolderWithoutADatabaseIsRefusedUnlessANewOneIsAskedFor()
    {
        string empty = Directory.CreateTempSubdirectory("zentra-nodb-").FullName;
        try
        {
            var error = new StringWriter();
            // Without the option the command must fail and leave the folder empty, so that a
            // mistyped path does not create a database.
            Assert.Equal(2, await AdminCommand.RunAsync(["list-users", "--data-dir", empty], new StringWriter(), error));
            Assert.StartsWith("admin: no backend database in " + empty, error.ToString());
            Assert.Contains("--create-database", error.ToString());
            Assert.Empty(Directory.EnumerateFileSystemEntries(empty));

            var created = new StringWriter();
            Assert.Equal(0, await AdminCommand.RunAsync(["list-users", "--data-dir", empty, "--create-database"], created, error));
            // With no users yet, the output still begins with the header row.
            Assert.StartsWith("id\temail", created.ToString());
            Assert.True(File.Exists(Path.Combine(empty, "zentra.db")));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}
