using System.Net;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

/// <summary>
/// Behind a balancer the client address of the rate limits comes from X-Forwarded-For, but only when the request
/// comes from the balancer's addresses; anyone else could pick a fresh address for every guess.
/// </summary>
public sealed class ForwardedHeadersTests
{
    [Theory]
    [InlineData("", HttpStatusCode.OK)] // loopback is the balancer: each forwarded address has its own limit
    [InlineData("10.9.9.9", HttpStatusCode.TooManyRequests)] // loopback is not: the header is ignored
    [InlineData("10.9.0.0/16, 192.0.2.1", HttpStatusCode.TooManyRequests)]
    public async Task ForwardedAddressesCountOnlyFromTheBalancer(string balancer, HttpStatusCode third)
    {
        await ConfiguredServer.RunAsync(new Dictionary<string, string?>
        {
            ["Zentra:TrustForwardedHeaders"] = "true",
            ["Zentra:ForwardedHeadersFrom"] = balancer,
            ["Zentra:NewGuestLimit:PermitLimit"] = "2",
            ["Zentra:NewGuestLimit:WindowSeconds"] = "3600",
        }, async server =>
        {
            Reply Guest(string from) => server.Client.SendAsync(HttpMethod.Post, "api/v1/auth/guestRegister", null, [],
                new Dictionary<string, string> { ["X-Forwarded-For"] = from }).GetAwaiter().GetResult();
            Assert.Equal(HttpStatusCode.OK, Guest("203.0.113.7").Status);
            Assert.Equal(HttpStatusCode.OK, Guest("203.0.113.7").Status);
            Assert.Equal(third, Guest("203.0.113.8").Status);
            Assert.Equal(HttpStatusCode.TooManyRequests, Guest("203.0.113.7").Status);
        });
    }

    [Fact]
    public async Task AForwardedFromSettingThatIsNoAddressStopsTheStart()
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ConfiguredServer.RunAsync(new Dictionary<string, string?>
        {
            ["Zentra:TrustForwardedHeaders"] = "true",
            ["Zentra:ForwardedHeadersFrom"] = "balancer.example",
        }, _ => Task.CompletedTask));
        Assert.Contains("balancer.example", e.Message);
    }
}
