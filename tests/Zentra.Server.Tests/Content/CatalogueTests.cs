/*
 * Checks the seeded catalogue, its media downloads, client assets, configuration documents and the
 * free-item claim over HTTP. A media lookup returns a file record with a signed address, and the
 * tests then fetch that address with a separate HttpClient that sends no session. Stored media is
 * encrypted, so tests compare it after decryption or against openssl's output, while client assets
 * are compared as plain bytes. The server and its clock are shared by the class, so a test that
 * moves the clock must put it back.
 */
using System.Net;
using System.Text.Json;
using Zentra.Server.Infrastructure.Security;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Content;

public sealed class CatalogueTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;
    /// <summary>
    /// xUnit builds a new instance for each test case, so a collector is made at most once per case
    /// and only if media is requested; repeated awaits share the one task.
    /// </summary>
    private readonly Lazy<Task<string>> _collector = new(server.CollectorAsync);

    /// <summary>Media records of cards need an owner's session.</summary>
    private async Task<Reply> MediaAsync(string path) => await Client.GetAsync(path, await _collector.Value);
    /// <summary>
    /// The seed files lie beside the test binaries and serve as the expected content.
    /// </summary>
    private static string SeedDir => Path.Combine(AppContext.BaseDirectory, "seed");

    [Fact]
    public async Task ItemsHaveFourPartKeysOfEveryRarityAndCollectionsListThem()
    {
        var items = (await Client.GetAsync("/api/v1/items")).Ok().GetProperty("items").EnumerateArray().ToList();
        // Two collections of 12 cards give 24, so a change to the seed has to be followed here.
        Assert.Equal(24, items.Count);
        foreach (var item in items)
        {
            // In "mira-dawn-superrare-004" the third part is the rarity, which must agree with the
            // numeric field: 1, 2 or 3. Another number maps to "?" and fails.
            var parts = item.GetProperty("key").GetString()!.Split('-');
            Assert.Equal(4, parts.Length);
            int rarity = item.GetProperty("rarity").GetInt32();
            Assert.Equal(rarity switch { 1 => "normal", 2 => "rare", 3 => "superrare", _ => "?" }, parts[2]);
            // Super rare cards are the ones with a video, and no others.
            Assert.Equal(rarity == 3, item.GetProperty("isVideo").GetBoolean());
        }
        var ids = items.Select(i => i.GetProperty("id").GetString()).ToHashSet();
        var collections = (await Client.GetAsync("/api/v1/itemcollections")).Ok().GetProperty("collections").EnumerateArray().ToList();
        // Sorted before comparing, so the order of the answer does not matter.
        Assert.Equal(["dawn", "gnmn"], collections.Select(c => c.GetProperty("key").GetString()).Order());
        foreach (var c in collections)
        {
            Assert.Equal(12, c.GetProperty("itemIDs").GetArrayLength());
            Assert.All(c.GetProperty("itemIDs").EnumerateArray(), id => Assert.Contains(id.GetString(), ids));
            var rates = c.GetProperty("drawRates");
            double sum = rates.EnumerateObject().Sum(r => r.Value.GetDouble());
            // The rates are fractions of one; three decimals of precision absorb floating-point
            // error in the sum.
            Assert.Equal(1.0, sum, 3);
            Assert.True(c.GetProperty("price").GetInt32() > 0);
        }
    }

    /// <summary>
    /// The last row is a notification video, which has a plain name and no four-part card key.
    /// </summary>
    [Theory]
    [InlineData("image", "mira-dawn-normal-001", "photos", ".png", "imageFileSize")]
    [InlineData("audio", "kaito-gnmn-rare-003", "voices", ".mp3", "audioFileSize")]
    [InlineData("video", "sora-dawn-superrare-004", "videos", ".mp4", "videoFileSize")]
    [InlineData("video", "noti-morning", "videos", ".mp4", "videoFileSize")]
    public async Task MediaByNameGivesASignedAddressThatDeliversTheVaultForm(string kind, string name, string folder, string ext, string sizeMember)
    {
        var data = (await MediaAsync($"/api/v1/media/{kind}/byname/{name}")).Ok();
        var file = data.GetProperty("file");
        Assert.Equal(name, file.GetProperty("name").GetString());
        string url = data.GetProperty("url").GetString()!;
        using var http = new HttpClient();
        byte[] stored = await http.GetByteArrayAsync(url);
        // The reported size is that of the stored, encrypted form, not of the original file.
        Assert.Equal(file.GetProperty(sizeMember).GetInt64(), stored.Length);
        byte[] plain = await File.ReadAllBytesAsync(Path.Combine(SeedDir, "media", folder, name + ext));
        Assert.Equal(plain, server.Service<VaultCipher>().Decrypt(stored));
        // For a video, the last path segment of the address has to equal audioFileID:
        // ".../abc?exp=1" gives "abc".
        if (kind == "video") Assert.Equal(file.GetProperty("audioFileID").GetString(), url.Split('/').Last().Split('?')[0]);
    }

    [Fact]
    public async Task VaultFormMatchesOpensslWithTheDerivedKey()
    {
        // The passphrase and salt must match those the server encrypts with, since the result is
        // compared with its stored bytes.
        var (key, iv) = VaultCipher.DeriveKeyAndIv("quietlamprose", Convert.FromHexString("7a3e91c4"));
        // Key and IV overlap: bytes 8 to 15 of the key are the first 8 of the IV.
        Assert.Equal(key.AsSpan(8, 8).ToArray(), iv.AsSpan(0, 8).ToArray());
        string source = Path.Combine(SeedDir, "media", "voices", "mira-dawn-normal-001.mp3");
        string output = Path.Combine(server.DataDir, "openssl.bin");
        // Needs an openssl program on the path of the machine running the tests.
        var psi = new System.Diagnostics.ProcessStartInfo("openssl") { RedirectStandardError = true };
        // -K and -iv pass the raw key and IV as hex, so openssl derives nothing itself and writes
        // bare ciphertext without a salt header.
        foreach (var a in new[] { "enc", "-aes-256-cbc", "-K", Convert.ToHexString(key), "-iv", Convert.ToHexString(iv), "-in", source, "-out", output })
            psi.ArgumentList.Add(a);
        using (var p = System.Diagnostics.Process.Start(psi)!) { await p.WaitForExitAsync(); Assert.Equal(0, p.ExitCode); }

        var data = (await MediaAsync("/api/v1/media/audio/byname/mira-dawn-normal-001")).Ok();
        using var http = new HttpClient();
        byte[] stored = await http.GetByteArrayAsync(data.GetProperty("url").GetString());
        byte[] expected = await File.ReadAllBytesAsync(output);
        // The stored form is a four-byte ciphertext length followed by the ciphertext, so the file
        // is four bytes longer than openssl's output. The prefix is checked here and skipped in
        // the next comparison.
        Assert.Equal(expected.Length, BitConverter.ToInt32(stored, 0));
        Assert.Equal(expected, stored[4..]);
    }

    [Fact]
    public async Task UnknownMediaNameIsAnError() =>
        (await MediaAsync("/api/v1/media/image/byname/nobody-dawn-normal-001")).Fails(301, HttpStatusCode.NotFound);

    /// <summary>
    /// Names of the changes made in the switch below; "nosig" falls to its default arm.
    /// </summary>
    public static TheoryData<string> Tamperings => new() { "sig", "exp", "file", "nosig" };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public async Task TamperedDownloadAddressIsForbidden(string what)
    {
        string url = (await MediaAsync("/api/v1/media/image/byname/mira-dawn-normal-002")).Ok().GetProperty("url").GetString()!;
        string other = (await MediaAsync("/api/v1/media/image/byname/kaito-dawn-normal-002")).Ok().GetProperty("url").GetString()!;
        var uri = new Uri(url);
        var query = System.Web.HttpUtility.ParseQueryString(uri.Query);
        string path = uri.GetLeftPart(UriPartial.Path);
        // The cases replace the end of the signature, move the expiry 3600 seconds on under the
        // old signature, put a valid signature on another file's path, or drop the query. Together
        // they require the signature to cover both the file and the expiry.
        string tampered = what switch
        {
            "sig" => $"{path}?exp={query["exp"]}&sig={query["sig"]![..^2]}AA",
            "exp" => $"{path}?exp={long.Parse(query["exp"]!) + 3600}&sig={query["sig"]}",
            "file" => $"{new Uri(other).GetLeftPart(UriPartial.Path)}?exp={query["exp"]}&sig={query["sig"]}",
            _ => path,
        };
        using var http = new HttpClient();
        using var response = await http.GetAsync(tampered);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    [Fact]
    public async Task ExpiredDownloadAddressIsForbidden()
    {
        string url = (await MediaAsync("/api/v1/media/audio/byname/sora-dawn-rare-003")).Ok().GetProperty("url").GetString()!;
        using var http = new HttpClient();
        // The address is obtained first and the clock moved afterwards, so it was valid when
        // issued and has expired two hours later.
        server.Clock.Advance(TimeSpan.FromHours(2));
        try
        {
            using var response = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        }
        finally { server.Clock.Advance(TimeSpan.FromHours(-2)); }
    }

    [Fact]
    public async Task DownloadsSupportHeadAndRanges()
    {
        var data = (await MediaAsync("/api/v1/media/video/byname/mira-gnmn-superrare-004")).Ok();
        string url = data.GetProperty("url").GetString()!;
        long size = data.GetProperty("file").GetProperty("videoFileSize").GetInt64();
        using var http = new HttpClient();
        // HEAD has to report the full length without sending the body.
        using (var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url)))
        {
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(size, head.Content.Headers.ContentLength);
        }
        var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // Both ends of a range are inclusive, so 4 to 19 is 19 - 4 + 1 = 16 bytes.
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4, 19);
        using var part = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(16, (await part.Content.ReadAsByteArrayAsync()).Length);
    }

    [Theory]
    [InlineData("mira-dawn-normal-001", "thumbnail", "thumbnails/mira-dawn-normal-001.png")]
    [InlineData("gnmn", "collectionImage", "banner/gnmn.png")]
    [InlineData("kaito", "starProfileImage", "memberIcon/kaito.png")]
    public async Task ClientAssetsArePlainFilesOfTheReportedSize(string name, string tag, string seedFile)
    {
        // These requests carry no session, unlike the card media above.
        var data = (await Client.GetAsync($"/api/v1/media/clientasset?name={name}&tag={tag}")).Ok();
        using var http = new HttpClient();
        byte[] bytes = await http.GetByteArrayAsync(data.GetProperty("url").GetString());
        Assert.Equal(data.GetProperty("file").GetProperty("assetFileSize").GetInt32(), bytes.Length);
        // The bytes equal the seed file directly, with no decryption step.
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(SeedDir, "assets", seedFile)), bytes);
    }

    [Theory]
    [InlineData("", "starProfileImage")]
    [InlineData("mira", "thumbnail")]
    public async Task UnknownClientAssetIsAnError(string name, string tag) =>
        (await Client.GetAsync($"/api/v1/media/clientasset?name={name}&tag={tag}")).Fails(308, HttpStatusCode.NotFound);

    [Theory]
    [InlineData("starNameList", "name")]
    [InlineData("nameLocalize", "localizeTexts")]
    [InlineData("collectionLocalize", "localizeTexts")]
    [InlineData("starNameMatch", "starNamePairs")]
    [InlineData("characterNameMatch", "characterNamePairs")]
    [InlineData("updateList", "fileList")]
    public async Task ConfigDocumentsCarryTheirJsonAsText(string name, string member)
    {
        var config = (await Client.GetAsync($"/api/v1/clientconfig/{name}")).Ok().GetProperty("config");
        Assert.True(config.GetProperty("versionCode").GetInt32() >= 1);
        // The "data" member is a string that holds JSON, so it needs a second parse before its
        // array can be checked.
        using var doc = JsonDocument.Parse(config.GetProperty("data").GetString()!);
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty(member).ValueKind);
    }

    [Fact]
    public async Task MemberNamesAreLocalizedInThai()
    {
        var text = (await Client.GetAsync("/api/v1/clientconfig/nameLocalize")).Ok().GetProperty("config").GetProperty("data").GetString()!;
        using var doc = JsonDocument.Parse(text);
        // Single also fails if the name is missing or listed twice.
        var mira = doc.RootElement.GetProperty("localizeTexts").EnumerateArray().Single(e => e.GetProperty("english").GetString() == "mira");
        Assert.Equal("มิระ", mira.GetProperty("thai").GetString());
    }

    [Fact]
    public async Task UnknownConfigIsAnError() =>
        (await Client.GetAsync("/api/v1/clientconfig/nothing")).Fails(307, HttpStatusCode.NotFound);

    [Fact]
    public async Task FreeItemsAreClaimedOnceAndOnlyWithTheCampaignCode()
    {
        var account = await Client.RegisterAndLoginAsync();
        (await Client.PostAsync("/api/v1/userprofile/claimallfreeitems", account.Token, ("code", "wrong-code"))).Fails(306, HttpStatusCode.NotFound);
        // The wrong code before this must not use up the claim, so the right one still gives three
        // items.
        var first = (await Client.PostAsync("/api/v1/userprofile/claimallfreeitems", account.Token, ("code", "copper-daybreak"))).Ok();
        Assert.Equal(3, first.GetProperty("userItems").GetArrayLength());
        var second = (await Client.PostAsync("/api/v1/userprofile/claimallfreeitems", account.Token, ("code", "copper-daybreak"))).Ok();
        // A repeated claim succeeds but adds nothing, rather than failing.
        Assert.Equal(0, second.GetProperty("userItems").GetArrayLength());
        var profile = (await Client.GetAsync("/api/v1/userprofile", account.Token)).Ok();
        // Both lists are sorted because their order is not promised; equality also shows that the
        // second claim left no duplicates.
        Assert.Equal(first.GetProperty("userItems").EnumerateArray().Select(e => e.GetString()).Order(),
            profile.GetProperty("itemIDs").EnumerateArray().Select(e => e.GetString()).Order());
        // Claiming cards must not change the gem balance, which starts at zero here.
        Assert.Equal(0, profile.GetProperty("gem").GetInt32());
    }
}
