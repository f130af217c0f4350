/*
 * Exercises the push API of the fixture's server: registering, subscribing, streaming, resuming
 * and listing past records. Broadcasts are written by AdminCommand straight into the server's data
 * folder or database, so a message reaches a stream only if the server picks up a write that no
 * HTTP request made. The streaming tests let EventStream.ReadAsync fill a channel in the
 * background and take "ready" from it before any message. Server, database and clock are shared by
 * the whole class, so tests keep apart by topic and registration, and a test that moves the clock
 * has to move it back.
 */
using System.Text.Json;
using System.Threading.Channels;
using Zentra.Server.Admin;
using Zentra.Server.Tests.Support;

namespace Zentra.Server.Tests.Push;

public sealed class PushTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private ApiClient Client => server.Client;

    private static Task ReadEventsAsync(Stream stream, ChannelWriter<(string Event, string Data)> events, CancellationToken ct) =>
        EventStream.ReadAsync(stream, events, ct);

    private async Task<string> RegisterAsync() =>
        (await Client.PostAsync("/api/v1/push/register")).Ok().GetProperty("registrationToken").GetString()!;

    /// <summary>
    /// Puts the options for the server's location right after the command name, so args needs at
    /// least that name: "broadcast", "--voice", "x" becomes broadcast --data-dir DIR --voice x,
    /// with --db DATABASE added only when the fixture names a database. The result is the exit
    /// code, 0 on success; what the command prints is dropped.
    /// </summary>
    private async Task<int> AdminAsync(params string[] args) =>
        await AdminCommand.RunAsync([args[0], "--data-dir", server.DataDir, .. (server.Database is { } db ? new[] { "--db", db } : []), .. args[1..]], new StringWriter(), new StringWriter());

    [Fact]
    public async Task ABroadcastReachesASubscribedClientOverTheEventChannel()
    {
        string registration = await RegisterAsync();
        string other = await RegisterAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var subscribed = Channel.CreateUnbounded<(string, string)>();
        var notSubscribed = Channel.CreateUnbounded<(string, string)>();
        // The topics in the address subscribe the registration as the stream opens, so no separate
        // subscribe call is made here.
        using var s1 = await http.GetStreamAsync($"{server.BaseUrl}/api/v1/push/stream?registrationToken={registration}&topics=testAndroid", cts.Token);
        using var s2 = await http.GetStreamAsync($"{server.BaseUrl}/api/v1/push/stream?registrationToken={other}&topics=elsewhere", cts.Token);
        _ = ReadEventsAsync(s1, subscribed.Writer, cts.Token);
        _ = ReadEventsAsync(s2, notSubscribed.Writer, cts.Token);
        // Both streams must have reported "ready" before the broadcast; otherwise silence on the
        // second one could just mean that it was not open yet.
        Assert.Equal("ready", (await subscribed.Reader.ReadAsync(cts.Token)).Item1);
        Assert.Equal("ready", (await notSubscribed.Reader.ReadAsync(cts.Token)).Item1);

        // The admin command writes the broadcast from outside the server process's request path.
        Assert.Equal(0, await AdminAsync("broadcast", "--voice", "noti-morning"));
        var (name, data) = await subscribed.Reader.ReadAsync(cts.Token);
        Assert.Equal("message", name);
        using var message = JsonDocument.Parse(data);
        // No topic was passed to the command, so this also pins down the one it falls back to.
        Assert.Equal("testAndroid", message.RootElement.GetProperty("topic").GetString());
        Assert.Equal("noti-morning", message.RootElement.GetProperty("data").GetProperty("voiceFileName").GetString());

        // A message to one registration carries an alarm id; the other stream still has nothing.
        Assert.Equal(0, await AdminAsync("broadcast", "--alarm-id", "4021", "--registration", registration));
        (name, data) = await subscribed.Reader.ReadAsync(cts.Token);
        // The alarm id travels as a string inside "data", as the voice name does, and not as a
        // JSON number.
        using var direct = JsonDocument.Parse(data);
        Assert.Equal("4021", direct.RootElement.GetProperty("data").GetProperty("alarmID").GetString());
        // TryRead does not wait: it looks at what the second stream has received by the time both
        // messages have arrived on the first.
        Assert.False(notSubscribed.Reader.TryRead(out _));
        cts.Cancel();
    }

    /// <summary>
    /// Twelve requests, six of each kind, use one registration and one topic, so whichever comes
    /// second finds the row already there or being written.
    /// </summary>
    [Fact]
    public async Task StreamsAndSubscribesOfOneTopicAtOnceAllSucceed()
    {
        string registration = await RegisterAsync();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        // Streams and subscribes racing to write the same subscription row: each must answer, none with a server error.
        var streams = Enumerable.Range(0, 6).Select(_ => http.SendAsync(
            new HttpRequestMessage(HttpMethod.Get, $"{server.BaseUrl}/api/v1/push/stream?registrationToken={registration}&topics=raceTopic"),
            HttpCompletionOption.ResponseHeadersRead, cts.Token)).ToList();
        // ToList starts the requests of each query at once. Left lazy, the subscribes would only
        // begin after all the streams had answered, and the race would be gone.
        var subscribes = Enumerable.Range(0, 6).Select(_ =>
            Client.PostAsync("/api/v1/push/subscribe", null, ("registrationToken", registration), ("topic", "raceTopic"))).ToList();
        foreach (var response in await Task.WhenAll(streams))
        {
            // The status is known as soon as the headers arrive; disposing the response then ends
            // a stream that would otherwise stay open.
            Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
            response.Dispose();
        }
        foreach (var answer in await Task.WhenAll(subscribes)) answer.Ok();
        cts.Cancel();
    }

    [Fact]
    public async Task AReconnectWithLastEventIdGetsWhatItMissed()
    {
        string registration = await RegisterAsync();
        (await Client.PostAsync("/api/v1/push/subscribe", null, ("registrationToken", registration), ("topic", "missedTopic"))).Ok();
        // Both messages are written before any stream exists, so the second can only arrive by
        // replay.
        Assert.Equal(0, await AdminAsync("broadcast", "--voice", "mira-dawn-normal-001", "--topic", "missedTopic"));
        Assert.Equal(0, await AdminAsync("broadcast", "--voice", "mira-dawn-normal-002", "--topic", "missedTopic"));
        var records = (await Client.GetAsync("api/v1/remotenotification/records?topic=missedTopic")).Ok().GetProperty("records");
        // Records come newest first, so index 1 is the older of the two. Naming it as the last one
        // received leaves just the second message missed.
        long older = long.Parse(records[1].GetProperty("id").GetString()!);

        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{server.BaseUrl}/api/v1/push/stream?registrationToken={registration}");
        request.Headers.Add("Last-Event-ID", older.ToString());
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
        var events = Channel.CreateUnbounded<(string, string)>();
        _ = ReadEventsAsync(await response.Content.ReadAsStreamAsync(cts.Token), events.Writer, cts.Token);
        Assert.Equal("ready", (await events.Reader.ReadAsync(cts.Token)).Item1);
        var (name, data) = await events.Reader.ReadAsync(cts.Token);
        Assert.Equal("message", name);
        // The replay starts strictly after the given id; were that id included, the message ending
        // in 001 would come first and fail here.
        Assert.Contains("mira-dawn-normal-002", data);
        cts.Cancel();
    }

    [Fact]
    public async Task CatchUpListsTheNewestRecordOfTheTopicFirst()
    {
        Assert.Equal(0, await AdminAsync("broadcast", "--voice", "mira-dawn-superrare-004", "--topic", "broadcastVideoCall"));
        Assert.Equal(0, await AdminAsync("broadcast", "--voice", "noti-morning", "--topic", "broadcastVideoCall"));
        var records = (await Client.GetAsync("api/v1/remotenotification/records?topic=broadcastVideoCall")).Ok().GetProperty("records");
        Assert.True(records.GetArrayLength() >= 2);
        Assert.Equal("noti-morning", records[0].GetProperty("payload").GetProperty("voiceFileName").GetString());
        // Ids are sent as strings and must be compared as numbers: as text, "10" would sort before
        // "9".
        Assert.True(long.Parse(records[0].GetProperty("id").GetString()!) > long.Parse(records[1].GetProperty("id").GetString()!));
        // A topic without records gives a successful answer with an empty list, not an error.
        Assert.Empty((await Client.GetAsync("api/v1/remotenotification/records?topic=nobody-listens")).Ok().GetProperty("records").EnumerateArray());
    }

    [Fact]
    public async Task OldRecordsAreNotCaughtUp()
    {
        Assert.Equal(0, await AdminAsync("broadcast", "--voice", "noti-morning", "--topic", "oldTopic"));
        // Moves the server's clock instead of waiting. At 25 hours the record has to be outside
        // the span that the endpoint lists. The finally below restores the shared clock even when
        // the assertion fails, since later tests in the class depend on it.
        server.Clock.Advance(TimeSpan.FromHours(25));
        try { Assert.Empty((await Client.GetAsync("api/v1/remotenotification/records?topic=oldTopic")).Ok().GetProperty("records").EnumerateArray()); }
        finally { server.Clock.Advance(TimeSpan.FromHours(-25)); }
    }

    /// <summary>
    /// Each row has one thing wrong: a registration the server does not know, or a topic with a
    /// space and an exclamation mark.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/push/subscribe", "unknown-registration", "testAndroid")]
    [InlineData("/api/v1/push/subscribe", null, "bad topic!")]
    public async Task SubscriptionErrors(string path, string? registration, string topic)
    {
        // Attribute arguments must be constants, so null stands for a real registration made here.
        // That leaves the topic as the only possible cause of the refusal.
        string token = registration ?? await RegisterAsync();
        var reply = await Client.PostAsync(path, null, ("registrationToken", token), ("topic", topic));
        // Only the failure is asserted, not its code, so a change of error code would go unnoticed
        // here.
        Assert.False(reply.Success);
    }

    /// <summary>
    /// A client may register again on each start: sending its token back must return that same
    /// token rather than a new one.
    /// </summary>
    [Fact]
    public async Task RegistrationTokenIsKeptWhenSentBack()
    {
        string token = await RegisterAsync();
        var again = (await Client.PostAsync("/api/v1/push/register", null, ("registrationToken", token))).Ok();
        Assert.Equal(token, again.GetProperty("registrationToken").GetString());
    }
}
