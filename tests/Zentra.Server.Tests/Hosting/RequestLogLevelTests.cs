using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Hosting;

/// <summary>
/// The one line per request is written at the configured level, so the logging filters decide whether it shows
/// (a busy instance logs it at Debug and leaves it out), or not at all.
/// </summary>
public sealed class RequestLogLevelTests
{
    [Theory]
    [InlineData(null, null, "Information")]
    [InlineData("Debug", null, null)]
    [InlineData("Debug", "Debug", "Debug")]
    [InlineData("None", "Trace", null)]
    public async Task TheRequestLineFollowsTheSetting(string? setting, string? filter, string? expectedLevel)
    {
        var settings = new Dictionary<string, string?>();
        if (setting is not null) settings["Zentra:RequestLogLevel"] = setting;
        if (filter is not null) settings["Logging:LogLevel:Zentra.Server.Infrastructure.Http.RequestLogMiddleware"] = filter;
        await ConfiguredServer.RunAsync(settings, async server =>
        {
            await server.Client.GetAsync("api/v1/appconfig/verifyappversion?version=1.0.0");
            await Task.Delay(100);
            var lines = server.Log.Lines.Where(l => l.Contains("RequestLogMiddleware") && l.Contains("verifyappversion")).ToList();
            if (expectedLevel is null) Assert.Empty(lines);
            else Assert.StartsWith(expectedLevel + " ", Assert.Single(lines));
        });
    }
}
