/*
 * Tests the push client's registration, delivery and reconnecting over real HTTP. Two tests talk
 * to the backend that the class fixture runs, while the third uses a small local server that can
 * drop a stream on purpose. Network work goes on in the background, but its results are seen once
 * frames run, so the tests wait by calling Pump with a condition. A broadcast enters through the
 * server's own services and comes back out as a MessageReceived event.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Platform.Push;
using Zentra.App.Tests.Fixtures;
using Zentra.Server;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using PushHub = Zentra.Server.Infrastructure.Push.PushHub;

namespace Zentra.App.Tests.Platform.Push;

public sealed class SsePushClientTests : IClassFixture<BackendServer>
{
    private readonly BackendServer _server;

    public SsePushClientTests(BackendServer server) => _server = server;

    [Fact]
    public void ABroadcastToASubscribedTopicArrivesOnTheFrameThread()
    {
        using var client = new ClientRuntime();
        using var logs = new LogCapture();
        using var push = new SsePushClient(new SsePushOptions { BaseAddress = _server.BaseAddress }, client.Runtime);
        // The thread is noted inside the handler, because which thread raises the event is part of
        // what is tested.
        var messages = new List<(PushMessage Message, int Thread)>();
        var tokens = new List<string>();
        push.MessageReceived += (_, m) => messages.Add((m, Environment.CurrentManagedThreadId));
        push.TokenReceived += (_, t) => tokens.Add(t);
        var subscribed = push.SubscribeAsync("testAndroid");
        push.Start();
        // Both conditions are needed before the broadcast: the topic must be subscribed and the
        // channel open, or the message would test the catching up instead of live delivery.
        Pump(client, () => subscribed.IsCompleted && push.IsConnected);
        // The task is already complete, so this does not block; it rethrows the error if
        // subscribing failed.
        subscribed.GetAwaiter().GetResult();

        Broadcast("testAndroid", "noti-mira-01", "");
        Pump(client, () => messages.Count > 0);
        var (message, thread) = Assert.Single(messages);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal("testAndroid", message.From);
        Assert.Equal("noti-mira-01", message.Get("voiceFileName"));
        // Broadcast was given an empty alarm id, which must read as absent on the client.
        Assert.Null(message.Get("alarmID"));

        var token = Assert.Single(tokens);
        // The token is kept in protected storage for later starts, and the next check makes sure
        // that it does not show up in the logs.
        Assert.Equal(token, client.Runtime.ProtectedStorage.GetString(SsePushClient.kTokenKey));
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains(token, StringComparison.Ordinal));
    }

    [Fact]
    public void ASavedRegistrationIsUsedAgain()
    {
        using var client = new ClientRuntime();
        string first;
        // The first client is disposed at the end of this block while the runtime lives on, so its
        // protected storage carries the token over to the second client.
        using (var push = new SsePushClient(new SsePushOptions { BaseAddress = _server.BaseAddress }, client.Runtime))
        {
            push.Start();
            Pump(client, () => push.IsConnected);
            first = client.Runtime.ProtectedStorage.GetString(SsePushClient.kTokenKey);
        }
        using var again = new SsePushClient(new SsePushOptions { BaseAddress = _server.BaseAddress }, client.Runtime);
        var tokens = new List<string>();
        again.TokenReceived += (_, t) => tokens.Add(t);
        again.Start();
        Pump(client, () => again.IsConnected);
        // TokenReceived announces a new registration; staying silent shows that the saved token
        // was used.
        Assert.Empty(tokens);
        Assert.Equal(first, client.Runtime.ProtectedStorage.GetString(SsePushClient.kTokenKey));
    }

    [Fact]
    public void ADroppedChannelIsReconnectedAndItsMessagesStillArrive()
    {
        using var fake = LoopbackHttpServer.Start();
        var streams = 0;
        fake.Route(new Dictionary<string, Func<HttpContext, Task>>
        {
            ["/api/v1/push/register"] = LoopbackHttpServer.Json("{\"success\":true,\"data\":{\"registrationToken\":\"tok\"}}"),
            ["/api/v1/push/stream"] = async ctx =>
            {
                // Requests run on server threads, so the count is raised atomically. Stream 1 gets
                // its ready event and is then aborted; stream 2 and later ones get the message.
                var n = Interlocked.Increment(ref streams);
                ctx.Response.ContentType = "text/event-stream";
                await ctx.Response.WriteAsync("event: ready\ndata: {}\n\n");
                await ctx.Response.Body.FlushAsync();
                if (n == 1)
                {
                    ctx.Abort();
                    return;
                }
                await ctx.Response.WriteAsync("id: 5\nevent: message\ndata: {\"id\":\"5\",\"topic\":\"testAndroid\",\"data\":{\"alarmID\":\"280001\"}}\n\n");
                await ctx.Response.Body.FlushAsync();
                // The response has to stay open until the client leaves, since returning would end
                // the stream and look like another drop.
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
                catch (OperationCanceledException) { }
            },
        });
        using var client = new ClientRuntime();
        using var logs = new LogCapture();
        // A first wait of 20 ms keeps the reconnect short.
        using var push = new SsePushClient(new SsePushOptions { BaseAddress = fake.BaseAddress, InitialBackoff = TimeSpan.FromMilliseconds(20) }, client.Runtime);
        var messages = new List<PushMessage>();
        push.MessageReceived += (_, m) => messages.Add(m);
        push.Start();
        Pump(client, () => messages.Count > 0);
        Assert.Equal("280001", messages[0].Get("alarmID"));
        Assert.True(streams >= 2);
        Assert.Contains(fake.Requests, r => r.Path == "/api/v1/push/stream" && r.PathAndQuery.Contains("registrationToken=tok", StringComparison.Ordinal));
        // The stream address carries the token, so logging that address would fail here. The match
        // is on three letters, so a log line with a longer word that contains them fails as well.
        Assert.DoesNotContain(logs.Lines, l => l.Text.Contains("tok", StringComparison.Ordinal));
    }

    /// <summary>
    /// The database context comes from a scope that ends with this method. The hub is the running
    /// server's own, as that is the one the open streams are attached to.
    /// </summary>
    private void Broadcast(string topic, string voice, string alarmId)
    {
        using var scope = _server.Service<IServiceScopeFactory>().CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        PushApi.SendAsync(db, _server.Service<PushHub>(), TimeProvider.System, topic, voice, alarmId, null, CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs frames on the calling thread, which makes the test thread the frame thread, until the
    /// condition holds. The limit of 20 seconds turns a hang into a failure, and the short sleep
    /// leaves time for the network.
    /// </summary>
    private static void Pump(ClientRuntime client, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the push channel did not get there");
            client.Runtime.Loop.RunFrame();
            Thread.Sleep(5);
        }
    }
}
