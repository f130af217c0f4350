/*
 * Drives the download route over real HTTP and compares each answer with what a plain GET of the
 * same file gave. A test first gets a download address from the API through AssetUrlAsync, then
 * sends requests to it through SendAsync with a plain HttpClient. The first answer supplies the
 * bytes, ETag and Last-Modified that later requests quote back and later answers are measured
 * against. The fixture's server is shared by the tests here, so the one that rewrites a stored
 * file works on an asset that the others do not download.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Media;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Content;

/// <summary>Downloads as resuming and caching clients use them: validators, ranges and conditional requests.</summary>
public sealed class DownloadRequestTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Sends no session token, since thumbnails are open. The address must come back absolute,
    /// because the HttpClients that fetch it have no base address.
    /// </summary>
    private async Task<string> AssetUrlAsync(string key) =>
        (await server.Client.GetAsync($"/api/v1/media/clientasset?name={key}&tag=thumbnail")).Ok().GetProperty("url").GetString()!;

    /// <summary>
    /// The body is read in full before returning, but the response is handed over undisposed
    /// because callers still read its headers; each caller has to dispose it.
    /// </summary>
    private static async Task<(HttpStatusCode Status, byte[] Body, HttpResponseMessage Response)> SendAsync(HttpClient http, HttpMethod method, string url,
        params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, url);
        // Unvalidated adding sends the value as written, without the client's own header parser
        // judging it. The result is ignored, so a content header such as Content-Type would be
        // dropped silently here.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response);
    }

    /// <summary>
    /// Header values name the file's own validators: "$tag" its ETag, "$weak" the same tag marked weak, "$date" its
    /// Last-Modified, "$early" a day before it, "$late" a day after. Expected bodies: "all", "none", or a range of
    /// the file in range notation ("0-9", "-5", "10-").
    /// </summary>
    [Theory]
    [InlineData("bytes=0-9", "", "", "", 206, "0-9")]
    [InlineData("bytes=-5", "", "", "", 206, "-5")]
    [InlineData("bytes=10-", "", "", "", 206, "10-")]
    [InlineData("bytes=99999999-", "", "", "", 416, "none")]
    [InlineData("items=0-5", "", "", "", 200, "all")]
    [InlineData("bytes=0-1,4-5", "", "", "", 200, "all")]
    [InlineData("bytes=0-9", "$tag", "", "", 206, "0-9")]
    [InlineData("bytes=0-9", "\"another\"", "", "", 200, "all")]
    [InlineData("bytes=0-9", "$weak", "", "", 200, "all")]
    [InlineData("bytes=0-9", "$date", "", "", 206, "0-9")]
    [InlineData("bytes=0-9", "$early", "", "", 200, "all")]
    [InlineData("", "", "$tag", "", 304, "none")]
    [InlineData("", "", "*", "", 304, "none")]
    [InlineData("", "", "\"another\", $tag", "", 304, "none")]
    [InlineData("", "", "\"another\"", "", 200, "all")]
    [InlineData("bytes=0-9", "", "$tag", "", 304, "none")]
    [InlineData("", "", "", "$date", 304, "none")]
    // A date after the server's own time is not a valid validator: ignored.
    [InlineData("", "", "", "$late", 200, "all")]
    [InlineData("", "", "", "$early", 200, "all")]
    // If-None-Match decides alone when both are sent.
    [InlineData("", "", "\"another\"", "$late", 200, "all")]
    public async Task RangesAndConditionsAnswerAsHttpSays(string range, string ifRange, string ifNoneMatch, string ifModifiedSince, int status, string body)
    {
        string url = await AssetUrlAsync("mira-dawn-normal-001");
        using var http = new HttpClient();
        // This unconditional GET is the baseline: the whole file and its validators, taken before
        // the request under test.
        var (_, file, first) = await SendAsync(http, HttpMethod.Get, url);
        using var _ = first;
        string tag = first.Headers.ETag!.ToString();
        var modified = first.Content.Headers.LastModified!.Value;
        // The tag's text includes its quotes, so "$weak" becomes W/"abc" for a tag "abc", and
        // "\"another\", $tag" becomes a list of two tags. "R" writes the date in the form HTTP
        // headers use, in UTC and whole seconds.
        string Expand(string v) => v.Replace("$weak", "W/" + tag, StringComparison.Ordinal).Replace("$tag", tag, StringComparison.Ordinal)
            .Replace("$date", modified.ToString("R", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$early", modified.AddDays(-1).ToString("R", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("$late", modified.AddDays(1).ToString("R", CultureInfo.InvariantCulture), StringComparison.Ordinal);
        var headers = new List<(string, string)>();
        // An empty string in a case means that the header is not sent at all, which differs from
        // sending it empty.
        if (range.Length > 0) headers.Add(("Range", range));
        if (ifRange.Length > 0) headers.Add(("If-Range", Expand(ifRange)));
        if (ifNoneMatch.Length > 0) headers.Add(("If-None-Match", Expand(ifNoneMatch)));
        if (ifModifiedSince.Length > 0) headers.Add(("If-Modified-Since", Expand(ifModifiedSince)));

        var (answer, bytes, response) = await SendAsync(http, HttpMethod.Get, url, [.. headers]);
        using var __ = response;
        Assert.Equal(status, (int)answer);
        // HTTP ranges include their last byte while C# ranges exclude it, so "0-9" is file[..10],
        // ten bytes. An unknown word throws, so that a mistyped case fails instead of passing.
        byte[] expected = body switch
        {
            "all" => file,
            "none" => [],
            "0-9" => file[..10],
            "-5" => file[^5..],
            "10-" => file[10..],
            _ => throw new ArgumentException(body),
        };
        Assert.Equal(expected, bytes);
        // Works out the first byte for Content-Range. For a 1000-byte file and "-5" it is 995, and
        // the last is 995 + 5 - 1 = 999, giving "bytes 995-999/1000".
        int from = body switch { "-5" => file.Length - 5, "10-" => 10, _ => 0 };
        if (status == 206) Assert.Equal($"bytes {from}-{from + expected.Length - 1}/{file.Length}", response.Content.Headers.ContentRange!.ToString());
        // A 304 has to carry the tag too, so that a cache knows which stored copy is still good.
        if (status is 200 or 206 or 304) Assert.Equal(tag, response.Headers.ETag!.ToString());
        // With no satisfiable range there are no positions to name, so a star takes their place
        // and the length tells the client what it may ask for.
        if (status == 416) Assert.Equal($"bytes */{file.Length}", response.Content.Headers.ContentRange!.ToString());
    }

    [Fact]
    public async Task TheTagIsStrongAndAClientAssetIsAPngWhileCardMediaAreNot()
    {
        string url = await AssetUrlAsync("kaito-dawn-normal-001");
        using var http = new HttpClient();
        var (status, bytes, response) = await SendAsync(http, HttpMethod.Get, url);
        using var _ = response;
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(response.Headers.ETag!.IsWeak);
        Assert.NotNull(response.Content.Headers.LastModified);
        Assert.Equal("image/png", response.Content.Headers.ContentType!.MediaType);
        // Checks the start of the PNG signature in the bytes themselves, so a right Content-Type
        // on wrong content would not pass.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);

        var (head, headBody, headResponse) = await SendAsync(http, HttpMethod.Head, url);
        using var __ = headResponse;
        Assert.Equal(HttpStatusCode.OK, head);
        Assert.Empty(headBody);
        // HEAD must announce the length of the body that GET would send, although no body arrives.
        Assert.Equal(bytes.Length, headResponse.Content.Headers.ContentLength);
        Assert.Equal(response.Headers.ETag, headResponse.Headers.ETag);

        // The card's audio has the same name as the thumbnail but is another file behind a
        // session, so both its type and its tag must differ.
        string token = await server.CollectorAsync();
        string media = (await server.Client.GetAsync("/api/v1/media/audio/byname/kaito-dawn-normal-001", token)).Ok().GetProperty("url").GetString()!;
        var (_, _, card) = await SendAsync(http, HttpMethod.Get, media);
        using var ___ = card;
        Assert.Equal("application/octet-stream", card.Content.Headers.ContentType!.MediaType);
        Assert.NotEqual(response.Headers.ETag, card.Headers.ETag);
    }

    [Fact]
    public async Task AFileWrittenAgainGetsANewTagSoAResumeWithTheOldOneGetsTheWholeNewFile()
    {
        string url = await AssetUrlAsync("sora-gnmn-normal-002");
        using var http = new HttpClient();
        var (_, old, first) = await SendAsync(http, HttpMethod.Get, url);
        using var _ = first;
        // The file's id is the last path segment without the query: ".../abc?x=1" gives "abc".
        string fileId = url.Split('/')[^1].Split('?')[0];
        // The old bytes stay as a prefix, so a partial answer from byte 10 would look plausible to
        // a resuming client; only the full comparison below shows that the whole new file came.
        byte[] replacement = [.. old, .. "more"u8.ToArray()];
        // The cast is needed for PathOf and holds only while the fixture's server keeps its media
        // in the local store.
        var store = (LocalMediaStore)server.Service<IMediaStore>();
        await store.WriteAsync(fileId, s => s.WriteAsync(replacement).AsTask(), default);
        // Moves the file's time well past the old one, so the two differ even when compared in
        // whole seconds.
        File.SetLastWriteTimeUtc(store.PathOf(fileId), DateTime.UtcNow.AddMinutes(1));

        var (status, bytes, response) = await SendAsync(http, HttpMethod.Get, url, ("Range", "bytes=10-"), ("If-Range", first.Headers.ETag!.ToString()));
        using var __ = response;
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(replacement, bytes);
        Assert.NotEqual(first.Headers.ETag, response.Headers.ETag);
        // The old tag must not bring a 304 either, or a cache would keep showing the replaced
        // file.
        var (again, _, third) = await SendAsync(http, HttpMethod.Get, url, ("If-None-Match", first.Headers.ETag!.ToString()));
        using var ___ = third;
        Assert.Equal(HttpStatusCode.OK, again);
    }
}
