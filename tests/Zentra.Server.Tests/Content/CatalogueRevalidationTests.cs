/*
 * Checks conditional requests and compression on the catalogue and configuration endpoints. The
 * tests use a bare HttpClient because they need the raw status, headers and body bytes. The first
 * two follow an entity tag from one answer into the next request, before and after a catalogue
 * change; the last compares compressed answers with the plain one.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Content;

/// <summary>Entity tags with 304 answers and compressed forms of the catalogue and configuration reads.</summary>
public sealed class CatalogueRevalidationTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// With automatic decompression off, the handler adds no Accept-Encoding of its own and leaves
    /// the body and its Content-Encoding header as received.
    /// </summary>
    private HttpClient NewHttp() => new(new HttpClientHandler { AutomaticDecompression = DecompressionMethods.None }) { BaseAddress = new Uri(server.BaseUrl) };

    [Theory]
    [InlineData("/api/v1/items")]
    [InlineData("/api/v1/itemcollections")]
    [InlineData("/api/v1/clientconfig/starNameList")]
    public async Task AnUnchangedAnswerIsA304WithoutBodyForItsTag(string path)
    {
        using var http = NewHttp();
        using var first = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag;
        Assert.NotNull(tag);
        // A strong tag promises byte-for-byte equality, which the comparison at the end of this
        // test relies on.
        Assert.False(tag.IsWeak);

        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(tag);
        using var notModified = await http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Equal(tag, notModified.Headers.ETag);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // A tag that does not match must bring the full answer again, with the same bytes as the
        // first.
        using var other = new HttpRequestMessage(HttpMethod.Get, path);
        other.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"something-else\""));
        using var full = await http.SendAsync(other);
        Assert.Equal(HttpStatusCode.OK, full.StatusCode);
        Assert.Equal(await first.Content.ReadAsByteArrayAsync(), await full.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task AChangedCatalogueGetsANewTagAndTheOldTagAFullAnswer()
    {
        using var http = NewHttp();
        using var before = await http.GetAsync("/api/v1/items");
        var oldTag = before.Headers.ETag!;
        // The row is added through the database context and not through an API call, so the tag
        // has to follow the stored data.
        await server.WithDbAsync(async db =>
        {
            db.Items.Add(new Domain.Item { Key = "mira-dawn-normal-099", Rarity = 1, CreatedOn = DateTime.UtcNow, UpdatedOn = DateTime.UtcNow });
            return await db.SaveChangesAsync();
        });

        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/v1/items");
        request.Headers.IfNoneMatch.Add(oldTag);
        using var after = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.NotEqual(oldTag, after.Headers.ETag);
        // The new key in the body shows that the content is fresh as well as the tag.
        Assert.Contains("mira-dawn-normal-099", await after.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// In "gzip, br;q=0.5" gzip has the default weight 1 and wins. "br;q=0, identity" forbids
    /// Brotli and leaves the plain form, written as null. With equal weights, "gzip, deflate, br"
    /// gives Brotli.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/items", "br", "br")]
    [InlineData("/api/v1/items", "gzip", "gzip")]
    [InlineData("/api/v1/items", "gzip, br;q=0.5", "gzip")]
    [InlineData("/api/v1/items", "br;q=0, identity", null)]
    [InlineData("/api/v1/itemcollections", "gzip, deflate, br", "br")]
    [InlineData("/api/v1/clientconfig/nameLocalize", "br", "br")]
    public async Task AnswersComeInTheBestEncodingTheClientTakesAndDecodeToTheSameBytes(string path, string acceptEncoding, string? expected)
    {
        using var http = NewHttp();
        // Fetched without Accept-Encoding, so this is the uncompressed reference.
        byte[] plain = await http.GetByteArrayAsync(path);
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        // Sends the header text exactly as the row gives it, weights included.
        request.Headers.TryAddWithoutValidation("Accept-Encoding", acceptEncoding);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected is null ? [] : [expected], response.Content.Headers.ContentEncoding);
        // Vary is required on the plain answer too, or a cache could hand one client's encoding to
        // another.
        Assert.Contains("Accept-Encoding", response.Headers.Vary);
        await using var body = await response.Content.ReadAsStreamAsync();
        // For a plain answer this is the body stream itself, which is then disposed twice; streams
        // allow that.
        await using Stream decoded = expected switch
        {
            "br" => new BrotliStream(body, CompressionMode.Decompress),
            "gzip" => new GZipStream(body, CompressionMode.Decompress),
            _ => body,
        };
        using var bytes = new MemoryStream();
        await decoded.CopyToAsync(bytes);
        Assert.Equal(plain, bytes.ToArray());
    }
}
