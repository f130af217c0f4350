/*
 * Checks what a push stream tells a client about its position and what it replays after a drop,
 * against the server the fixture runs. Each test registers and subscribes over HTTP, writes
 * broadcasts through PushApi.SendAsync, and compares the ids that arrive on the stream with the
 * ids those writes returned. Three tests read the raw stream through OpenAsync and Field, so they
 * see the exact id, retry and data fields. The last one runs the standard client under Node,
 * behind a relay that cuts its connections.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Threading.Channels;
using Microsoft.Extensions.DependencyInjection;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Server.Infrastructure.Push;
using Zentra.Server.Tests.Support;
using Zentra.Testing;

namespace Zentra.Server.Tests.Push;

/// <summary>The push channel across drops: its position, the retry field, and the replay of everything missed.</summary>
public sealed partial class PushResumeTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The fixture's server and database are shared by the whole class, so the random topic keeps a
    /// test's stream free of messages that other tests send.
    /// </summary>
    private async Task<(string Registration, string Topic)> SubscribedAsync()
    {
        string registration = (await server.Client.PostAsync("/api/v1/push/register")).Ok().GetProperty("registrationToken").GetString()!;
        string topic = "resume-" + Guid.NewGuid().ToString("N")[..12];
        (await server.Client.PostAsync("/api/v1/push/subscribe", null, ("registrationToken", registration), ("topic", topic))).Ok();
        return (registration, topic);
    }

    /// <summary>
    /// Sends one message at a time and awaits each, so the returned ids stand in the order of
    /// writing and can be compared directly with the order of receipt.
    /// </summary>
    private async Task<List<long>> BroadcastAsync(string topic, int count)
    {
        var ids = new List<long>();
        await using var scope = server.App.Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        for (int i = 0; i < count; i++)
            ids.Add((await PushApi.SendAsync(db, server.Service<PushHub>(), server.Clock, topic, $"noti-{i:000}", "", null, default)).Id);
        return ids;
    }

    /// <summary>Opens the stream directly; the events (raw blocks) arrive in the channel.</summary>
    private async Task<(HttpClient Http, ChannelReader<string> Blocks)> OpenAsync(string registration, string? lastEventId, CancellationToken ct)
    {
        // The stream stays open for as long as the test wants it, so only the caller's token
        // limits it. The caller also owns the returned client and disposes it.
        var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var request = new HttpRequestMessage(HttpMethod.Get, $"{server.BaseUrl}/api/v1/push/stream?registrationToken={registration}");
        if (lastEventId is not null) request.Headers.Add("Last-Event-ID", lastEventId);
        // Returning at the headers is essential: the default would wait for the end of a body that
        // does not end while the stream is open.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        var blocks = Channel.CreateUnbounded<string>();
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync(ct));
        // Collects lines in the background until a blank line ends the block: "id: 7", "event:
        // ready", "" becomes the one string "id: 7\nevent: ready\n".
        _ = Task.Run(async () =>
        {
            var block = new System.Text.StringBuilder();
            try
            {
                while (await reader.ReadLineAsync(ct) is { } line)
                {
                    if (line.Length > 0) { block.Append(line).Append('\n'); continue; }
                    // A line starting with a colon is a comment in the event-stream format; a
                    // block that opens with one is dropped, so tests read only events.
                    if (block.Length > 0 && !block.ToString().StartsWith(':')) await blocks.Writer.WriteAsync(block.ToString(), ct);
                    block.Clear();
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
            // Completing the channel makes a test still waiting for a block fail at once when the
            // stream ends, rather than wait for its token to expire.
            blocks.Writer.TryComplete();
        }, ct);
        return (http, blocks.Reader);
    }

    /// <summary>
    /// Returns the rest of the first line that starts with the name, a colon and a space, or ""
    /// when there is none. For "id" the prefix is 4 characters long, so "id: 7" gives "7".
    /// </summary>
    private static string Field(string block, string name) =>
        block.Split('\n').FirstOrDefault(l => l.StartsWith(name + ": ", StringComparison.Ordinal))?[(name.Length + 2)..] ?? "";

    [Fact]
    public async Task ReadyCarriesTheChannelsPositionAndARetryAndTheNextMessageFollowsIt()
    {
        var (registration, topic) = await SubscribedAsync();
        // At least one record must exist, because the Max below throws on an empty table.
        await BroadcastAsync(topic, 1);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var (http, blocks) = await OpenAsync(registration, null, cts.Token);
        using var _ = http;
        string ready = await blocks.ReadAsync(cts.Token);
        Assert.Equal("ready", Field(ready, "event"));
        Assert.Equal(PushApi.ReconnectMilliseconds.ToString(System.Globalization.CultureInfo.InvariantCulture), Field(ready, "retry"));
        long position = long.Parse(Field(ready, "id"), System.Globalization.CultureInfo.InvariantCulture);
        // The maximum is taken over all topics: the position belongs to the channel as a whole,
        // not to this registration's topics.
        long newest = await server.WithDbAsync(db => Task.FromResult(db.Broadcasts.Max(b => b.Id)));
        Assert.Equal(newest, position);

        var sent = await BroadcastAsync(topic, 1);
        string message = await blocks.ReadAsync(cts.Token);
        Assert.Equal(sent[0].ToString(System.Globalization.CultureInfo.InvariantCulture), Field(message, "id"));
        using var data = JsonDocument.Parse(Field(message, "data"));
        Assert.Matches(WireTime(), data.RootElement.GetProperty("sentOn").GetString()!);
        cts.Cancel();
    }

    [Fact]
    public async Task AResumeGetsEveryMissedMessageOnceInOrderBeyondOnePage()
    {
        var (registration, topic) = await SubscribedAsync();
        long before = (await BroadcastAsync(topic, 1))[0];
        // Two full pages and a partial one of 37, so a replay that stopped after its first or
        // second page would come up short.
        var missed = await BroadcastAsync(topic, PushApi.ReplayPageSize * 2 + 37);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var (http, blocks) = await OpenAsync(registration, before.ToString(System.Globalization.CultureInfo.InvariantCulture), cts.Token);
        using var _ = http;
        string ready = await blocks.ReadAsync(cts.Token);
        // On a resume "ready" repeats the id the client sent, not the newest one. With the newest,
        // a client dropped in mid-replay would resume past messages it had not received.
        Assert.Equal(before.ToString(System.Globalization.CultureInfo.InvariantCulture), Field(ready, "id"));
        // Sent while the replay may still be running; these must come after the missed ones, with
        // none lost or doubled where replay and live delivery meet.
        var live = await BroadcastAsync(topic, 3);
        var got = new List<long>();
        // Reads exactly the expected number of messages. A duplicate would push a later id out and
        // break the comparison, and a lost message would leave the read waiting until the token
        // cancels it.
        while (got.Count < missed.Count + live.Count)
            got.Add(long.Parse(Field(await blocks.ReadAsync(cts.Token), "id"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal([.. missed, .. live], got);
        cts.Cancel();
    }

    [Fact]
    public async Task AnIdPastTheNewestRecordCountsAsNone()
    {
        var (registration, topic) = await SubscribedAsync();
        await BroadcastAsync(topic, 1);
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // The id of a database that was reset since: the client starts again from the channel's position.
        var (http, blocks) = await OpenAsync(registration, "999999999", cts.Token);
        using var _ = http;
        string ready = await blocks.ReadAsync(cts.Token);
        long newest = await server.WithDbAsync(db => Task.FromResult(db.Broadcasts.Max(b => b.Id)));
        Assert.Equal(newest.ToString(System.Globalization.CultureInfo.InvariantCulture), Field(ready, "id"));
        // Shows that the stream delivers ids far below the 999999999 that was sent, so that value
        // is not kept as a lower bound.
        var sent = await BroadcastAsync(topic, 1);
        Assert.Equal(sent[0].ToString(System.Globalization.CultureInfo.InvariantCulture), Field(await blocks.ReadAsync(cts.Token), "id"));
        cts.Cancel();
    }

    /// <summary>
    /// The second stream's cut point, 1 + 3 + 40 = 44, is its "ready", the three messages missed
    /// during the first cut, and 40 of the burst; the remaining 110 have to come over a third
    /// stream.
    /// </summary>
    [NodeFact]
    public async Task TheStandardClientGetsEveryMessageOnceInOrderAcrossCuts()
    {
        var (registration, topic) = await SubscribedAsync();
        // Stream 0 is cut right after "ready", before any message; stream 1 in the middle of a burst of 150.
        await using var relay = new CuttingRelay(new Uri(server.BaseUrl), n => n switch { 0 => 1, 1 => 1 + 3 + 40, _ => null });
        // The handler is attached before Node starts, so the first cut cannot be missed.
        // Asynchronous continuations keep the rest of the test from running inside the relay's
        // event.
        var firstCut = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        relay.Cut += n => { if (n == 0) firstCut.TrySetResult(); };
        using var node = NodeEventSource.Start($"{relay.BaseAddress}api/v1/push/stream?registrationToken={registration}");
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var events = Channel.CreateUnbounded<JsonElement>();
        _ = Task.Run(async () =>
        {
            while (await node.StandardOutput.ReadLineAsync(cts.Token) is { } line) await events.Writer.WriteAsync(JsonDocument.Parse(line).RootElement.Clone(), cts.Token);
        }, cts.Token);
        var messages = new List<long>();
        var readies = new List<string>();
        // The count is a running total, not an increment, hence 3, then 153, then 154 below.
        async Task UntilAsync(int count)
        {
            while (messages.Count < count)
            {
                var e = await events.Reader.ReadAsync(cts.Token);
                string type = e.GetProperty("type").GetString()!;
                if (type == "ready") readies.Add(e.GetProperty("id").GetString()!);
                // Error lines carry only a type, so they must be skipped before "data" is read.
                if (type != "message") continue;
                using var data = JsonDocument.Parse(e.GetProperty("data").GetString()!);
                messages.Add(long.Parse(data.RootElement.GetProperty("id").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        try
        {
            // Broadcasting only after the cut makes sure that these three messages can reach the
            // client only through a reconnect.
            await firstCut.Task.WaitAsync(cts.Token);
            var sent = await BroadcastAsync(topic, 3);
            await UntilAsync(3);
            sent.AddRange(await BroadcastAsync(topic, 150));
            await UntilAsync(153);
            // One more message after the burst proves the last stream is live; a late duplicate
            // would take its place and fail the comparison.
            sent.AddRange(await BroadcastAsync(topic, 1));
            await UntilAsync(154);
            Assert.Equal(sent, messages);
            Assert.Equal(2, relay.Cuts);
            Assert.True(readies.Count >= 2 && readies.All(id => id.Length > 0), "every ready carries the channel's position");
        }
        finally
        {
            // End of input makes listen.cjs close its source and exit; the kill is for a process
            // that has not done so within five seconds.
            node.StandardInput.Close();
            if (!node.WaitForExit(5000)) node.Kill();
            cts.Cancel();
        }
    }

    /// <summary>
    /// Demands exactly three fractional digits and a final Z, so a time without milliseconds or
    /// with an offset such as +00:00 is refused.
    /// </summary>
    [GeneratedRegex(@"^\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z$")]
    private static partial Regex WireTime();
}
