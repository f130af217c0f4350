/*
 * Tests media storage in an S3 bucket at two levels, each test starting its own local S3 server.
 * The first test calls S3MediaStore directly to write, open, seek and delete. The other two start
 * the real server with settings that point at the bucket, let it seed, and fetch a thumbnail whose
 * bytes are compared with the seed file on disk. One has the server pass the bytes through, the
 * other has it redirect to the store.
 */
using System.Net;
using Microsoft.EntityFrameworkCore;
using Zentra.Server.Infrastructure.Media;
using Zentra.Server.Infrastructure.Seed;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Content;

/// <summary>The S3 kind of the media store, against a local S3-compatible server: the store itself, and the real
/// server seeding into the bucket and serving downloads from it.</summary>
public sealed class S3MediaStoreTests
{
    /// <summary>
    /// Gives 32 hexadecimal digits without hyphens, a form the store takes as an id, unlike the
    /// path-like text tried further down.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("N");

    [S3Fact]
    public async Task AWrittenFileOpensWithItsLengthReadsFromAnyPositionAndIsGoneAfterDelete()
    {
        using var s3 = new S3StandIn();
        var settings = new MediaStoreSettings { Kind = "s3", ServiceUrl = s3.ServiceUrl, Bucket = S3StandIn.Bucket, Prefix = "media/", AccessKey = S3StandIn.AccessKey, SecretKey = S3StandIn.SecretKey };
        using var store = new S3MediaStore(settings, Path.Combine(s3.Folder, "scratch"));
        // The pattern repeats every 256 bytes: position 0 holds 0 and position 250,000 holds 240.
        // A read from a wrong position therefore shows, unless it is off by a multiple of 256.
        byte[] bytes = [.. Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7))];
        string id = NewId();
        Assert.Equal(bytes.Length, await store.WriteAsync(id, s => s.WriteAsync(bytes).AsTask(), default));
        Assert.Equal(1, s3.CountObjects("media"));

        var file = (await store.OpenAsync(id, default))!;
        // The content is closed before the delete and before the scratch folder is checked, so an
        // open read cannot account for a leftover file.
        await using (file.Content)
        {
            Assert.Equal(bytes.Length, file.Length);
            file.Content.Position = 250_000;
            var tail = new MemoryStream();
            await file.Content.CopyToAsync(tail);
            Assert.Equal(bytes[250_000..], tail.ToArray());
            // Goes back after reading to the end, so the stream has to seek in both directions, as
            // ranged downloads need.
            file.Content.Position = 10;
            byte[] head = new byte[5];
            await file.Content.ReadExactlyAsync(head);
            Assert.Equal(bytes[10..15], head);
        }
        await store.DeleteAsync(id, default);
        // A deleted id, one never written and a text that is no id at all must look alike to the
        // caller: null, not an exception.
        Assert.Null(await store.OpenAsync(id, default));
        Assert.Null(await store.OpenAsync(NewId(), default));
        Assert.Null(await store.OpenAsync("../not-an-id", default));
        // Writing and reading may use the scratch folder, but nothing may stay in it.
        Assert.Empty(Directory.GetFiles(Path.Combine(s3.Folder, "scratch")));
    }

    [S3Fact]
    public async Task TheServerSeedsIntoTheBucketAndServesWholeRangedHeadAndConditionalDownloadsFromIt()
    {
        using var s3 = new S3StandIn();
        await ConfiguredServer.RunAsync(s3.Settings("zentra/"), async server =>
        {
            // Seeding must leave one object in the bucket for each row of the two tables, neither
            // missing nor extra.
            int records = await server.WithDbAsync(async db => await db.MediaFiles.CountAsync() + await db.ClientAssets.CountAsync());
            Assert.Equal(records, s3.CountObjects("zentra"));
            // The local media folder must exist, since GetFiles throws otherwise, but hold no
            // files: nothing was stored beside the bucket.
            Assert.Empty(Directory.GetFiles(Path.Combine(server.DataDir, "media")));

            string url = (await server.Client.GetAsync("/api/v1/media/clientasset?name=sora-gnmn-normal-002&tag=thumbnail")).Ok().GetProperty("url").GetString()!;
            byte[] expected = await File.ReadAllBytesAsync(Path.Combine(ContentSeeder.DefaultSeedDir, "assets", "thumbnails", "sora-gnmn-normal-002.png"));
            using var http = new HttpClient();
            using var whole = await http.GetAsync(url);
            Assert.Equal(expected, await whole.Content.ReadAsByteArrayAsync());

            using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
            ranged.Headers.TryAddWithoutValidation("Range", "bytes=100-199");
            using var part = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            // Bytes 100 to 199 inclusive are 100 bytes, hence the exclusive end of 200.
            Assert.Equal(expected[100..200], await part.Content.ReadAsByteArrayAsync());

            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
            Assert.Equal(expected.Length, head.Content.Headers.ContentLength);
            Assert.Equal(whole.Headers.ETag, head.Headers.ETag);

            using var conditional = new HttpRequestMessage(HttpMethod.Get, url);
            conditional.Headers.TryAddWithoutValidation("If-None-Match", whole.Headers.ETag!.ToString());
            Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(conditional)).StatusCode);
        });
    }

    [S3Fact]
    public async Task WithRedirectsADownloadIsSentToTheStoresOwnSignedAddressWhichServesRanges()
    {
        using var s3 = new S3StandIn();
        var settings = s3.Settings();
        // Sets how redirects are used for this server: with 300 here, a download is answered by a
        // redirect and not by the bytes.
        settings["Zentra:MediaStore:RedirectSeconds"] = "300";
        await ConfiguredServer.RunAsync(settings, async server =>
        {
            string url = (await server.Client.GetAsync("/api/v1/media/clientasset?name=sora-gnmn-normal-002&tag=thumbnail")).Ok().GetProperty("url").GetString()!;
            byte[] expected = await File.ReadAllBytesAsync(Path.Combine(ContentSeeder.DefaultSeedDir, "assets", "thumbnails", "sora-gnmn-normal-002.png"));
            // Following redirects is turned off; otherwise the client would fetch the file from
            // the store and the 302 and its Location would never be seen.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            using var answer = await http.GetAsync(url);
            Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
            var direct = answer.Headers.Location!;
            Assert.StartsWith(s3.ServiceUrl, direct.AbsoluteUri);

            // Goes straight to the store's address, so the range and the media type below are
            // answered by the store without the server's help.
            using var ranged = new HttpRequestMessage(HttpMethod.Get, direct);
            ranged.Headers.TryAddWithoutValidation("Range", "bytes=0-99");
            using var part = await http.SendAsync(ranged);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal(expected[..100], await part.Content.ReadAsByteArrayAsync());
            Assert.Equal("image/png", part.Content.Headers.ContentType?.MediaType);

            // A forged address is refused by the server before any redirect.
            using var forged = await http.GetAsync(url.Replace("sig=", "sig=x", StringComparison.Ordinal));
            // Putting an x before the signature's value leaves the rest of the address as it was,
            // so the refusal comes from the signature alone.
            Assert.Equal(HttpStatusCode.Forbidden, forged.StatusCode);
        });
    }
}
