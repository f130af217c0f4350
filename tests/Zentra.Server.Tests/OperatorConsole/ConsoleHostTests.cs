using System.Net;

namespace Zentra.Server.Tests.OperatorConsole;

/// <summary>A console bound to its own address is not served on the address the apps use.</summary>
public sealed class ConsoleHostTests(ConsoleElsewhereServer server) : IClassFixture<ConsoleElsewhereServer>
{
    [Theory]
    [InlineData("console.internal.test", HttpStatusCode.OK)]
    [InlineData(null, HttpStatusCode.NotFound)]
    public async Task TheConsoleAnswersOnlyOnItsHost(string? host, HttpStatusCode expected)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "console/signin");
        if (host is not null) request.Headers.Host = host;
        using var response = await server.Client.Http.SendAsync(request);
        Assert.Equal(expected, response.StatusCode);
        // The apps' API is there either way.
        (await server.Client.GetAsync("/api/v1/items")).Ok();
    }
}
