/*
 * Compares the message ids the server gave out with those the client raised, in the same order.
 * Broadcast sends through the server's own services and returns the ids, and Pump or CallWorld
 * runs frames until the client has caught up. CuttingRelay sits between the two and ends a stream
 * after a set number of events, or leaves it open for null. The client's saved last event id links
 * one connection, or one run of the app, to the next.
 */
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Zentra.App.Alarms.Notifications;
using Zentra.App.Call;
using Zentra.App.Platform.Push;
using Zentra.App.Tests.Call;
using Zentra.App.Tests.Fixtures;
using Zentra.Server.Features;
using Zentra.Server.Infrastructure;
using Zentra.Testing;
using PushHub = Zentra.Server.Infrastructure.Push.PushHub;

namespace Zentra.App.Tests.Platform.Push;

/// <summary>
/// The app's push client against the real backend through a relay that drops the channel: what was sent while it
/// was down arrives once it is back, each message once and in order, across reconnects and restarts.
/// </summary>
public sealed class SsePushResumeTests(BackendServer server) : IClassFixture<BackendServer>
{
    [Fact]
    public void EveryMessageArrivesOnceInOrderWhenTheChannelIsCutBeforeTheFirstAndInABurst()
    {
        // The server is shared by the tests of this class, so a random topic keeps their messages
        // apart.
        string topic = "resume-" + Guid.NewGuid().ToString("N")[..12];
        // Stream 0 is cut right after "ready", stream 1 in the middle of a burst of 150; the third stays.
        using var relay = new CuttingRelay(server.BaseAddress, n => n switch { 0 => 1, 1 => 1 + 3 + 40, _ => null });
        int firstCut = 0;
        relay.Cut += n => { if (n == 0) Interlocked.Exchange(ref firstCut, 1); };
        using var client = new ClientRuntime();
        using var push = new SsePushClient(new SsePushOptions { BaseAddress = relay.BaseAddress }, client.Runtime);
        var received = new List<long>();
        push.MessageReceived += (_, m) => received.Add(long.Parse(m.MessageId, System.Globalization.CultureInfo.InvariantCulture));
        var subscribed = push.SubscribeAsync(topic);
        push.Start();
        // Waiting for the first cut means the client has been given no message yet, so there is no
        // earlier message id from which it could resume.
        Pump(client, () => subscribed.IsCompleted && Volatile.Read(ref firstCut) == 1);

        var sent = Broadcast(topic, 3);
        Pump(client, () => received.Count >= 3);
        // Stream 1 ends after 44 events: ready, the three messages and 40 of this burst. The other
        // 110 have to come over the third stream.
        sent.AddRange(Broadcast(topic, 150));
        Pump(client, () => received.Count >= 153);
        // One more message after the burst shows that the third stream delivers live as well.
        sent.AddRange(Broadcast(topic, 1));
        Pump(client, () => received.Count >= 154);
        // An extra frame gives a late duplicate the chance to show up before the lists are
        // compared.
        client.Runtime.Loop.RunFrame();

        Assert.Equal(sent, received);
        Assert.Equal(2, relay.Cuts);
        // The last id handled is saved in the preferences, where a later connection or start can
        // pick it up.
        Assert.Equal(sent[^1].ToString(System.Globalization.CultureInfo.InvariantCulture), HandledBroadcasts.LoadLastEventId(client.Runtime.Preferences));
    }

    [Fact]
    public void AMessageSentWhileTheAppWasClosedArrivesAtTheNextStartAndAnEarlierOneDoesNotAgain()
    {
        string topic = "restart-" + Guid.NewGuid().ToString("N")[..12];
        // Both runtimes use this folder, so the second one finds what the first one saved.
        var folder = Directory.CreateTempSubdirectory("zentra-push-restart-").FullName;
        try
        {
            List<long> first;
            using (var client = new ClientRuntime(folder))
            using (var push = new SsePushClient(new SsePushOptions { BaseAddress = server.BaseAddress }, client.Runtime))
            {
                var got = new List<string>();
                push.MessageReceived += (_, m) => got.Add(m.MessageId);
                var subscribed = push.SubscribeAsync(topic);
                push.Start();
                Pump(client, () => subscribed.IsCompleted && push.IsConnected);
                first = Broadcast(topic, 1);
                // The message must be handled before the client closes, or it would rightly arrive
                // again at the next start.
                Pump(client, () => got.Count == 1);
            }

            // Closed: this one goes out meanwhile.
            var missed = Broadcast(topic, 2);
            using var again = new ClientRuntime(folder);
            using var next = new SsePushClient(new SsePushOptions { BaseAddress = server.BaseAddress }, again.Runtime);
            var received = new List<long>();
            next.MessageReceived += (_, m) => received.Add(long.Parse(m.MessageId, System.Globalization.CultureInfo.InvariantCulture));
            // There is no subscribe call in this run: the topic has to be known from the run
            // before.
            next.Start();
            Pump(again, () => received.Count >= 2);
            // The wait and the frame after it let a wrongly repeated message arrive; without them
            // the test could pass too early.
            Thread.Sleep(300);
            again.Runtime.Loop.RunFrame();
            Assert.Equal(missed, received);
            Assert.DoesNotContain(first[0], received);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void AnAlarmBroadcastSentWhileTheChannelIsDownRingsTheCallOnceItIsBack()
    {
        // The broadcast below names this key as its voice file, so the server gets the video
        // first.
        server.AddNotificationVideo(CallMediaFiles.NotificationKey, CallMediaFiles.PathOf(CallMediaFiles.NotificationKey, ".mp4"));
        using var relay = new CuttingRelay(server.BaseAddress, n => n == 0 ? 1 : null);
        int cut = 0;
        // The handler only sets a flag, atomically, because the test reads it from its own thread.
        relay.Cut += _ => Interlocked.Exchange(ref cut, 1);
        using var world = new CallWorld();
        using var push = new SsePushClient(new SsePushOptions { BaseAddress = relay.BaseAddress }, world.Runtime);
        // Instance is static, so it is cleared in the finally block and does not leak into other
        // tests.
        PushMessaging.Instance = push;
        // Only the channel may bring the call: the catch-up request is off.
        RemoteNotificationManager.CatchUpEnabled = false;
        try
        {
            // The test subscribes to nothing itself; the subscription to the voice call topic has
            // to come from Init.
            RemoteNotificationManager.Init();
            push.Start();
            // The cut alone is not enough: the client must also have noticed it, so that the
            // broadcast goes out while the channel is down.
            world.UntilFrames(() => Volatile.Read(ref cut) == 1 && !push.IsConnected);

            var sent = Broadcast(RemoteNotificationManager.kVoiceCallTopic, 1, CallMediaFiles.NotificationKey);

            world.UntilRinging();
            Assert.Equal(CallScene.Name, world.Scene);
            Assert.Equal(CallMediaFiles.NotificationKey, world.Incoming.Entry!.voiceFileName);
            // At least two connections prove that the call came after a reconnect.
            Assert.True(push.Connections >= 2);
            Assert.Equal(sent[0].ToString(System.Globalization.CultureInfo.InvariantCulture), HandledBroadcasts.LoadLastEventId(world.Runtime.Preferences));
        }
        finally
        {
            PushMessaging.Instance = null;
        }
    }

    /// <summary>
    /// Waits for each send before the next, so the returned ids are in sending order. Without a
    /// voice the names count up as noti-000, noti-001 and so on.
    /// </summary>
    private List<long> Broadcast(string topic, int count, string? voice = null)
    {
        using var scope = server.Service<IServiceScopeFactory>().CreateScope();
        var db = scope.ServiceProvider.GetRequiredService<ZentraDbContext>();
        var ids = new List<long>();
        for (int i = 0; i < count; i++)
            ids.Add(PushApi.SendAsync(db, server.Service<PushHub>(), TimeProvider.System, topic, voice ?? $"noti-{i:000}", "", null, CancellationToken.None).GetAwaiter().GetResult().Id);
        return ids;
    }

    /// <summary>
    /// Runs frames on the test thread until the condition holds, and throws after 40 seconds rather
    /// than hang.
    /// </summary>
    private static void Pump(ClientRuntime client, Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(40)) throw new TimeoutException("the push channel did not get there");
            client.Runtime.Loop.RunFrame();
            Thread.Sleep(5);
        }
    }
}
