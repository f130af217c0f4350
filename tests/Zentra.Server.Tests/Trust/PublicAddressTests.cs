/*
 * Asks for a download address under a foreign Host header, on a server with a configured public
 * address, which must win.
 */
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Trust;

public sealed class PublicAddressTests(PublicAddressServer server) : IClassFixture<PublicAddressServer>
{
    [Fact]
    public async Task DownloadAddressesUseTheConfiguredPublicAddress()
    {
        var guest = await server.Client.GuestAsync();
        var data = (await server.Client.GetAsync("/api/v1/media/clientasset?name=kaito&tag=starProfileImage", guest.Token,
            new Dictionary<string, string> { ["Host"] = "evil.example" })).Ok();
        // The setting ends in a slash and this constant does not, so a doubled slash before
        // "media" would fail here.
        Assert.StartsWith(PublicAddressServer.PublicBaseUrl + "/media/download/", data.GetProperty("url").GetString());
    }
}
