using System.Text.Json;
using Zentra.App.Service;
using Zentra.Server.Admin;

namespace Zentra.Desktop.Tests;

/// <summary>The embedded backend passes on at once what another process writes into its database.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-embedded-").FullName;

    public void Dispose() => Directory.Delete(mFolder, recursive: true);

    [Fact]
    public async Task ABroadcastTheAdminCommandWritesReachesAnOpenChannelWithoutWaitingForTheChannelsLook()
    {
        // The channel's own look at the database is an hour away: only the watch on the database's writes can
        // bring the message within the test's minute.
        await using var backend = await EmbeddedBackend.StartAsync(mFolder, 0, watchedPushPoll: TimeSpan.FromHours(1));
        using var http = new HttpClient { BaseAddress = backend.Address };
        http.DefaultRequestHeaders.Add(XCore.PlatformHeader, XCore.PlatformValue);
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(1));

        var registered = await http.PostAsync("api/v1/push/register", new FormUrlEncodedContent([]), limit.Token);
        using var answer = JsonDocument.Parse(await registered.Content.ReadAsStringAsync(limit.Token));
        var token = answer.RootElement.GetProperty("data").GetProperty("registrationToken").GetString()!;
        using var stream = await http.GetStreamAsync("api/v1/push/stream?topics=broadcastVideoCall&registrationToken=" + Uri.EscapeDataString(token), limit.Token);
        using var reader = new StreamReader(stream);
        await ReadUntil(reader, "event: ready", limit.Token);

        var output = new StringWriter();
        Assert.Equal(0, await AdminCommand.RunAsync(["broadcast", "--voice", "noti-morning", "--data-dir", mFolder], output, output, limit.Token));

        await ReadUntil(reader, "event: message", limit.Token);
        var message = await ReadUntil(reader, "data: ", limit.Token);
        Assert.Contains("noti-morning", message, StringComparison.Ordinal);
    }

    // The first line that starts with the prefix; a keep-alive comment or another field is passed over.
    private static async Task<string> ReadUntil(StreamReader reader, string prefix, CancellationToken cancellation)
    {
        while (await reader.ReadLineAsync(cancellation) is { } line)
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        throw new EndOfStreamException($"the push channel closed before a line starting \"{prefix}\"");
    }
}
