/*
 * Checks two properties of the server's answers: the fixed security headers, and download
 * addresses that ignore the Host header a client sends. Both tests use the default fixture, which
 * has no public address configured, so addresses must start with the server's own loopback
 * address.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

public sealed class ResponseHeaderTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("/health")]
    [InlineData("/api/v1/me")]
    [InlineData("/no/such/route")]
    [InlineData("/media/download/00ff?exp=1&sig=x")]
    public async Task EveryAnswerCarriesTheSecurityHeaders(string path)
    {
        // The status is deliberately not checked: the paths cover a plain success as well as
        // requests that fail in different ways, and the headers must be on each.
        using var response = await server.Client.Http.GetAsync(path.TrimStart('/'));
        // GetValues throws when the header is missing, and Single fails when it was sent twice.
        Assert.Equal("nosniff", Assert.Single(response.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("no-referrer", Assert.Single(response.Headers.GetValues("Referrer-Policy")));
        string policy = Assert.Single(response.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.Contains("frame-ancestors 'none'", policy);
    }

    [Theory]
    [InlineData("evil.example")]
    [InlineData("evil.example:80")]
    [InlineData("localhost:1")]
    public async Task DownloadAddressesDoNotCopyAForeignHost(string host)
    {
        var guest = await server.Client.GuestAsync();
        var data = (await server.Client.GetAsync("/api/v1/media/clientasset?name=kaito&tag=starProfileImage", guest.Token,
            new Dictionary<string, string> { ["Host"] = host })).Ok();
        string url = data.GetProperty("url").GetString()!;
        Assert.StartsWith(server.BaseUrl + "/media/download/", url);
        using var http = new HttpClient();
        // A new client without a session fetches the address, which shows that it works on its own
        // and not only looks right.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(url)).StatusCode);
    }
}
