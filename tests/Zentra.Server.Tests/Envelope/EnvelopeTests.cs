/*
 * Checks the JSON envelope around API answers, using one running server that the class shares
 * through its fixture. Ok and Fails on the reply do the common checks, and each test adds what is
 * particular to its case. Two tests go round the envelope: the health test reads the bare HTTP
 * response, and the taken-port test starts a second host against the fixture's port.
 */
using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Envelope;

public sealed class EnvelopeTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("0.0.1", true)]
    [InlineData("2.3", true)]
    [InlineData("1.0.0-beta", true)]
    [InlineData("not-a-version", false)]
    public async Task VersionCheckAnswersVerifiedAgainstTheMinimum(string version, bool verified)
    {
        // An unreadable version is still a successful answer with verified false, so Ok must hold
        // for all the rows; only leaving the header out is an error.
        var data = (await server.Client.GetAsync("/api/v1/appconfig/verifyappversion", null,
            new Dictionary<string, string> { ["clientPlatform"] = "2", ["clientVersion"] = version })).Ok();
        Assert.Equal(verified, data.GetProperty("verified").GetBoolean());
    }

    [Fact]
    public async Task VersionCheckWithoutVersionHeaderIsAnError() =>
        (await server.Client.GetAsync("/api/v1/appconfig/verifyappversion")).Fails(7, HttpStatusCode.BadRequest);

    [Theory]
    [InlineData("GET", "/api/v1/nothing-here", 4, HttpStatusCode.NotFound)]
    [InlineData("GET", "/api/v1/userprofile", 2, HttpStatusCode.Unauthorized)]
    [InlineData("POST", "/api/v1/auth/logout", 2, HttpStatusCode.Unauthorized)]
    [InlineData("GET", "/api/v1/media/sticker/byname/x", 4, HttpStatusCode.NotFound)]
    public async Task FailuresAreErrorEnvelopesWithTheirStatus(string method, string path, int id, HttpStatusCode status)
    {
        var reply = await server.Client.SendAsync(new HttpMethod(method), path, null, method == "POST" ? [("dummy", "")] : null);
        reply.Fails(id, status);
        Assert.Equal(reply.ErrorMessage, Assert.Single(reply.Json.GetProperty("errors").EnumerateArray()).GetString());
    }

    [Fact]
    public async Task SuccessEnvelopeHasDataAndNoErrorRecord()
    {
        var reply = await server.Client.GetAsync("/api/v1/items");
        reply.Ok();
        // The error property must be absent, not null, while errors must be present and empty,
        // since GetProperty throws on a missing name.
        Assert.False(reply.Json.TryGetProperty("error", out _));
        Assert.Empty(reply.Json.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public async Task HealthEndpointAnswers()
    {
        using var response = await server.Client.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task StartingOnATakenPortFailsWithAClearError()
    {
        var port = new Uri(server.BaseUrl).Port;
        // The fixture's server already holds this port, and the separate data directory leaves the
        // port as the thing the two hosts compete for.
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZentraServerHost.StartAsync(new ServerStartOptions
        {
            Urls = $"http://127.0.0.1:{port}",
            DataDir = Path.Combine(server.DataDir, "second"),
        }));
        Assert.Contains("already in use", e.Message);
    }
}
